using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop;

/// <summary>
/// The window's own events read as the window system delivers them, before raylib folds them into one state per
/// frame, so that no press, release or wheel step between two polls is lost.
/// </summary>
internal interface IWindowEventTap : IDisposable
{
    /// <summary>Whether the tap counts F12 itself (and keeps it from raylib); otherwise raylib's key queue has it.</summary>
    bool TakesScreenshotKey { get; }

    /// <summary>Moves the pointer readings gathered since the last call to <paramref name="into"/>, oldest first.</summary>
    void TakePointerReadings(List<PointerReading> into);

    /// <summary>How many times F12 went down since the last call; always 0 where <see cref="TakesScreenshotKey"/> is false.</summary>
    int TakeScreenshotRequests();

    /// <summary>Whether part of the window was uncovered (and lost what it showed) since the last call.</summary>
    bool TakeExposed();
}
