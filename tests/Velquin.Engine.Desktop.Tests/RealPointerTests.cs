/*
 * Clicks one UI button in a real raylib window with X test events and checks which handlers run,
 * and in what order. The test builds window, renderer, input source, host and UI, moves the
 * pointer over the button, then sends all presses and releases before the next poll. ButtonLog
 * turns each callback into a word, and its list is compared with the row from Clicks. Without a
 * display or X test input the test is skipped.
 */
using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;
using Velquin.Testing;

namespace Velquin.Engine.Desktop.Tests;

using Color = Raylib_cs.Color;

/// <summary>A button in the real window, clicked with real X events sent between two frames.</summary>
[Collection(WindowCollection.Name)]
public class RealPointerTests
{
    private sealed class ButtonLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IScrollHandler
    {
        public List<string> Log { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Log.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Log.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Log.Add("click");

        public void OnScroll(PointerEventData eventData) => Log.Add("scroll " + eventData.scrollDelta);
    }

    /// <summary>
    /// Three clicks must give nine entries, so presses merged within one poll would show as a
    /// shorter list.
    /// </summary>
    public static TheoryData<int, string[]> Clicks => new()
    {
        { 1, ["down", "up", "click"] },
        { 3, ["down", "up", "click", "down", "up", "click", "down", "up", "click"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Clicks))]
    public void Clicks_pressed_and_released_within_one_frame_all_reach_the_button(int clicks, string[] expected)
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var x = XTestInput.TryOpen(out reason);
        Skip.If(x is null, reason);
        // Locals are disposed in reverse order, so the lock is let go only after the window has
        // closed.
        using var display = DisplayLock.Acquire();
        using var window = DesktopWindow.Open(DesktopSettings.Load());
        using var batch = new QuadBatch();
        using var renderer = new RaylibUiRenderer(batch, new Color(0, 0, 0, 255));
        var input = new RaylibInputSource(window);
        using var host = new EngineHost();
        using var ui = new UiContext(host, new UiContextOptions { Renderer = renderer, InputSource = input, WindowSize = (window.Width, window.Height) });
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button", new RectTransform());
        var rect = (RectTransform)button.transform;
        rect.SetParent(canvas.transform, false);
        rect.sizeDelta = new Vector2(300, 300);
        button.AddComponent<Velquin.Engine.UI.Image>();
        var log = button.AddComponent<ButtonLog>().Log;

        // Input is polled before the host steps, so that step works on readings already taken.
        void Frame()
        {
            input.Poll();
            window.BeginFrame();
            host.Step(1 / 60f);
            window.EndFrame();
        }

        // MoveTo takes screen coordinates, so the window's own position is added to the point
        // found within it.
        var origin = Raylib.GetWindowPosition();
        var centre = ui.screen.LayoutToWindow(new Vector2(360, 640)) + origin;
        x!.MoveTo((int)centre.X, (int)centre.Y);
        x.Sync();
        // These frames let the pointer's move be read before any click is sent.
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }

        for (int i = 0; i < clicks; i++)
        {
            x.Press();
            x.Release();
        }
        x.Sync();
        // The next frame's poll reads them all at once; the frame after hands them to the UI.
        Frame();
        Frame();

        Assert.Equal(expected, log);
    }
}
