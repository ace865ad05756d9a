/*
 * Tests the desktop window on a real display: its minimum size, waiting for its events, and the
 * picture the demo draws. Each test skips without a display and holds DisplayLock while a window
 * is open. The picture test gets probes, text areas and a background sample from DesktopDemo.Run,
 * then checks them against the saved screenshot, counting text pixels with Ink. WindowCollection
 * keeps classes that open windows from running side by side.
 */
using Raylib_cs;

namespace Velquin.Engine.Desktop.Tests;

using Color = Raylib_cs.Color;

// One window per process: raylib keeps its window in globals.
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [SkippableFact]
    public void The_window_does_not_shrink_below_its_minimum_size()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using (Velquin.Testing.DisplayLock.Acquire())
        {
            var settings = DesktopSettings.Load();
            using var window = DesktopWindow.Open(settings);
            Raylib.SetWindowSize(30, 30);
            // The window system answers a resize in its own time, so a few frames pass before the
            // size is read.
            for (int frame = 0; frame < 5; frame++)
            {
                window.PollEvents();
                window.BeginFrame(new Color(0, 0, 0, 255));
                window.EndFrame();
            }
            Assert.Equal((settings.MinWindowWidth, settings.MinWindowHeight), (window.Width, window.Height));
        }
    }

    [SkippableFact]
    public void A_still_window_can_be_slept_on_until_its_next_event_comes()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using (Velquin.Testing.DisplayLock.Acquire())
        {
            using var window = DesktopWindow.Open(DesktopSettings.Load());
            Skip.If(window.EventsArrived is null, "The window's events cannot be watched here (not on X11).");
            // Let the events of the window's opening come and be read.
            for (int frame = 0; frame < 10; frame++)
            {
                window.PollEvents();
                window.BeginFrame(new Color(0, 0, 0, 255));
                window.EndFrame();
            }
            // Late events are given time to arrive and are polled away before the watch is armed;
            // one left over would look like a wake-up of a still window.
            Thread.Sleep(200);
            window.PollEvents();
            // True means the watch is armed with nothing waiting, so the wait below has to run its
            // full 300 ms without a signal.
            Assert.True(window.WatchEvents());
            Assert.False(window.EventsArrived.WaitOne(300), "A still window woke its loop.");
            // The server answers a resize with the window's new configuration: an event.
            Raylib.SetWindowSize(window.Width + 20, window.Height);
            // As the loop does: re-armed, the watch answers false when the event was already read into the client's queue.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            bool woke = false;
            while (!woke && waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                // The watch is re-armed only when the wait timed out, because || skips WatchEvents
                // after a signal. Either outcome counts as woken, and the loop gives up after five
                // seconds.
                woke = window.EventsArrived.WaitOne(100) || !window.WatchEvents();
            }
            Assert.True(woke, "The window's event did not wake its loop.");
        }
    }

    [SkippableTheory]
    [InlineData(0, 0)]       // the default 450 × 800
    [InlineData(900, 800)]   // wide: bars left and right
    [InlineData(450, 1200)]  // tall: bars top and bottom
    public unsafe void The_demo_frame_is_a_real_picture_with_text_where_it_was_drawn(int width, int height)
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        // The fresh Guid keeps runs from sharing a screenshot, and the outer finally deletes it
        // even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"velquin-demo-{Guid.NewGuid():N}.png");
        try
        {
            DemoResult result;
            // The lock covers only the demo's run; the screenshot is examined afterwards as a
            // plain image in memory, with no window needed.
            using (Velquin.Testing.DisplayLock.Acquire())
            {
                // A width of 0 means no resize is asked for, so the demo keeps its default size.
                result = DesktopDemo.Run(path, frames: 4, resizeTo: width == 0 ? null : (width, height));
            }
            if (width != 0)
            {
                Assert.Equal((width, height), (result.WindowWidth, result.WindowHeight));
            }
            Assert.Equal(width == 0 ? 9 : 10, result.Probes.Count);

            Assert.True(File.Exists(path) && new FileInfo(path).Length > 1000, "no screenshot written");
            var image = Raylib.LoadImage(path);
            Assert.Equal((result.WindowWidth, result.WindowHeight), (image.Width, image.Height));
            Color* pixels = Raylib.LoadImageColors(image);
            try
            {
                // Pixels are stored row by row: at width 450, the point (10, 2) is entry 2 * 450 +
                // 10 = 910.
                Color At(int x, int y) => pixels[y * image.Width + x];

                var distinct = new HashSet<uint>();
                for (int i = 0; i < image.Width * image.Height; i++)
                {
                    // Red, green and blue are packed into one number and alpha is left out, so
                    // colours differing only in alpha count once.
                    distinct.Add((uint)(pixels[i].R << 16 | pixels[i].G << 8 | pixels[i].B));
                }
                Assert.True(distinct.Count > 50, $"only {distinct.Count} colours: a blank or flat frame");

                foreach (var probe in result.Probes)
                {
                    var c = At(probe.X, probe.Y);
                    bool close = Math.Abs(c.R - probe.R) <= probe.Tolerance && Math.Abs(c.G - probe.G) <= probe.Tolerance && Math.Abs(c.B - probe.B) <= probe.Tolerance;
                    Assert.True(close, $"{probe.Name} at ({probe.X},{probe.Y}) is {c.R},{c.G},{c.B}, expected {probe.R},{probe.G},{probe.B}");
                }

                // The sample's top left pixel serves as the paper colour. The sample must hold no
                // ink against it, or the counts in the text areas would mean nothing.
                var paper = At(result.BackgroundSample.X, result.BackgroundSample.Y);
                Assert.Equal(0, Ink(result.BackgroundSample, paper, At));
                foreach (var area in result.TextAreas)
                {
                    int ink = Ink(area, paper, At);
                    // More than a twentieth must be ink: a 200 × 40 area has 8000 pixels and needs
                    // over 400.
                    Assert.True(ink > area.Width * area.Height / 20, $"text area {area} has only {ink} ink pixels");
                    // Text is drawn solid where glyph strokes are: some pixels reach the text colour itself.
                    int solid = Ink(area, paper, At, threshold: 300);
                    Assert.True(solid > 100, $"text area {area} has no solid strokes ({solid})");
                }
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private delegate Color PixelAt(int x, int y);

    // Pixels that differ from the background by more than the threshold (sum over channels).
    private static int Ink(PixelRect area, Color background, PixelAt at, int threshold = 60)
    {
        int count = 0;
        // Bottom and Right are exclusive, so an area with no width or height gives 0.
        for (int y = area.Y; y < area.Bottom; y++)
        {
            for (int x = area.X; x < area.Right; x++)
            {
                var c = at(x, y);
                // The sum must exceed the threshold: against white, 235,235,235 differs by 60 and
                // is not counted at the default, while 235,235,234 differs by 61 and is.
                if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > threshold)
                {
                    count++;
                }
            }
        }
        return count;
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, and DisableParallelization also keeps
/// it apart from other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "raylib window";
}
