namespace Velquin.Engine.Device;

/// <summary>Screenshots of the window, through the backend's <see cref="IScreenCapture"/>.</summary>
public static class ScreenCapture
{
    /// <summary>Set by the window backend; null without a window.</summary>
    public static IScreenCapture? provider { get; set; }
}
