using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Orlix;
using Velquin.Adverts;
using Velquin.Engine.Bundles;
using Velquin.Engine.Desktop;
using Velquin.Engine.Device;
using Velquin.Engine.Frame;
using Velquin.Engine.Input;
using Velquin.Engine.Layouts;
using Velquin.Engine.Rendering;
using Velquin.Engine.Storage;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Platform;

namespace Velquin;

/// <summary>Runs the game in the desktop window until it is closed, the frame limit is reached or the screenshot is taken.</summary>
public static class DesktopRunner
{

    /// <param name="settingsLoad">The program settings being read; the window opens and the embedded server starts
    /// meanwhile (it takes its settings from them once read), and the fonts' files are read as soon as they are.</param>
    /// <param name="windowSettingsLoad">The window's settings being read: nothing else comes before the window opens.</param>
    public static int Run(CommandLine options, Task<ProgramSettings> settingsLoad, Task<DesktopSettings> windowSettingsLoad)
    {
        var dataDirectory = options.DataDir ?? DataPaths.DefaultDataDirectory();
        Directory.CreateDirectory(dataDirectory);
        // The server and its stand-ins start first, while the window opens and the first scene is made; only the
        // server itself waits for the settings.
        var server = GameServerConnection.Begin(options.Server, dataDirectory, EmbeddedSettings(settingsLoad));
        var scriptRead = options.Input is null ? null : Task.Run(() => PointerScript.Parse(File.ReadAllText(options.Input)));
        // Their first reads are mostly the JSON reader's own start-up: off the main thread too.
        var advertSettings = Task.Run(DesktopAdverts.LoadSettings);
        var identity = Task.Run(() => SdkIdentity.LoadOrCreate(dataDirectory));
        using var textures = new RaylibTextureFactory();
        _ = Task.Run(async () => DecodeStartupAtlases(await settingsLoad, textures));
        _ = Task.Run(() => ComponentTypes.IndexAhead(typeof(Client).Assembly, typeof(GameStart).Assembly));
        // The sound device and the fonts' files are made ready beside the window: giving up on a missing sound card
        // and reading two large font files each take tens of milliseconds.
        var audioOpen = Task.Run(DesktopAudio.Open);
        var fontFiles = Task.Run(async () =>
        {
            var read = await settingsLoad;
            return (regular: File.ReadAllBytes(ProgramSettings.ProgramFile(read.RegularFontFile)), bold: File.ReadAllBytes(ProgramSettings.ProgramFile(read.BoldFontFile)));
        });
        var desktopSettings = windowSettingsLoad.GetAwaiter().GetResult();
        using var window = DesktopWindow.Open(desktopSettings);
        using var stop = new StopSignals();
        var script = scriptRead?.GetAwaiter().GetResult();
        var settings = settingsLoad.GetAwaiter().GetResult();
        SystemInfo.graphics = RaylibGraphicsDevice.FromCurrentContext();
        ScreenCapture.provider = new RaylibScreenCapture();
        using var batch = new QuadBatch();
        using var renderer = new RaylibUiRenderer(batch, Background(settings), keepLastFrame: !desktopSettings.Msaa);
        var fontData = fontFiles.GetAwaiter().GetResult();
        using var regular = new DesktopFont(fontData.regular, desktopSettings.AtlasPageSize, desktopSettings.AtlasPadding);
        using var bold = new DesktopFont(fontData.bold, desktopSettings.AtlasPageSize, desktopSettings.AtlasPadding);
        var fonts = new[] { new GlyphCacheFont(settings.RegularFont, regular), new GlyphCacheFont(settings.BoldFont, bold) };
        var input = new RaylibInputSource(window);
        var clock = Stopwatch.StartNew();

        // The sound device outlives the host, whose clips and voices it holds; without a device it runs silent.
        using var audio = audioOpen.GetAwaiter().GetResult();
        using var host = new EngineHost(new EngineHostOptions
        {
            RealClock = () => clock.Elapsed.TotalSeconds,
            DataDirectory = dataDirectory,
            AudioDevice = new RaylibAudioDevice(audio),
        });
        var assets = new GameUiAssets(fonts);
        using var ui = new UiContext(host, new UiContextOptions
        {
            Renderer = renderer,
            Assets = assets,
            DefaultFont = fonts[0],
            InputSource = input,
            DrawsOnlyChangedFrames = true,
            WindowSize = (window.Width, window.Height),
        });
        ConfigManager.tableLoaded += (kind, time) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Table {kind} loaded in {time.TotalMilliseconds:0.00} ms"));
        try
        {
            GameStart.Start(settings.FirstScene, identity.GetAwaiter().GetResult(), server, advertSettings.GetAwaiter().GetResult(), assets, textures,
                text => Raylib.SetClipboardText(text));
            // The first frames run while the server finishes starting: their requests wait in its backlog. A server that
            // could not start ends the loop, and the program with its error.
            _ = server.Started.ContinueWith(_ => stop.Request(), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            int exitCode = Loop(options, settings, window, audio, host, ui, fonts, input, script, clock, stop, Path.Combine(dataDirectory, settings.ScreenshotFolder));
            server.Started.GetAwaiter().GetResult();
            return exitCode;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Decodes the first screen's atlas pages ahead of it; a page that cannot be read is left to its load to report.</summary>
    private static void DecodeStartupAtlases(ProgramSettings settings, RaylibTextureFactory textures)
    {
        var streamingAssets = UPlatform.FindStreamingAssets();
        foreach (var page in settings.StartupAtlasPages)
        {
            if (AssetBundle.ReadEntryFromFile(Path.Combine(streamingAssets, page.Bundle), page.Entry) is { } png)
            {
                textures.DecodeAhead(png);
            }
        }
    }

    /// <summary>What the window is cleared to before each frame: the letterbox colour around the game.</summary>
    private static Raylib_cs.Color Background(ProgramSettings settings)
    {
        Color32.TryParseHex(settings.LetterboxColor, out var border);
        return new Raylib_cs.Color(border.r, border.g, border.b, border.a);
    }

    private static async Task<GameServerConnection.EmbeddedSettings> EmbeddedSettings(Task<ProgramSettings> settingsLoad)
    {
        var read = await settingsLoad;
        return new(read.EmbeddedServer, read.PayoutStandInMode());
    }

    /// <summary>
    /// Each turn: poll the window's events into the UI's input → step the engine one frame (the UI's pointer and key
    /// events run inside it, on this thread, after the late update; the UI draws only a frame that changed) →
    /// present that frame → wait until the engine's next frame is due, polling input meanwhile.
    /// </summary>
    private static int Loop(CommandLine options, ProgramSettings settings, DesktopWindow window, DesktopAudio audio, EngineHost host, UiContext ui,
        GlyphCacheFont[] fonts, RaylibInputSource input, PointerScript? script, Stopwatch clock, StopSignals stop, string screenshotFolder)
    {
        var startup = new StartupTimes();
        var startupScreen = new StartupScreenWait(settings.ScreenshotStartupSeconds);
        var wakes = options.WakeTrace ? new WakeTrace() : null;
        using var wake = new AutoResetEvent(false);
        host.WakeHook = () => wake.Set();
        stop.WakeHook = () => wake.Set();
        double frameSeconds = 1.0 / window.Settings.TargetFps;
        int frame = 0, settled = 0;
        string? capture = null;
        PointerScript.Wait? announced = null;
        bool exitAfterCapture = false;
        (int w, int h) size = (0, 0);
        double last = clock.Elapsed.TotalSeconds, waited = 0;
        try
        {
            while (!window.CloseRequested && !host.QuitRequested && !stop.Requested)
            {
                double frameStart = clock.Elapsed.TotalSeconds;
                PollInput(window, input, ui);
                if ((window.Width, window.Height) != size)
                {
                    size = (window.Width, window.Height);
                    ui.SetWindowSize(size.w, size.h);
                    foreach (var font in fonts)
                    {
                        font.PixelsPerUnit = ui.screen.Scale;
                    }
                    Graphic.InvalidateAllMeshes();
                }
                if (script is not null)
                {
                    ui.pointerOverridden = !script.Finished;
                    script.Feed(frameStart, ui);
                    if (script.Waiting is { } wait && !ReferenceEquals(wait, announced))
                    {
                        // Says what a script that never goes on is held by.
                        announced = wait;
                        Console.WriteLine("Input script waits for " + (wait.Gone ? "!" : "") + wait.Name + (wait.At is { } at ? $" at {at.X} {at.Y}" : ""));
                    }
                }

                // The renderer clears what it draws: a step that draws nothing or a part leaves the rest alone.
                window.BeginFrame();
                // A wait the loop chose is time that passed, not a stall: the game's clocks keep up with it.
                double elapsed = frameStart - last;
                last = frameStart;
                host.Step((float)Math.Min(elapsed, settings.MaxFrameSeconds + waited));
                // --frames and the settling count frame times, drawn or waited through, as at a steady frame rate.
                int slots = Math.Max(1, (int)Math.Round(elapsed / frameSeconds));
                frame += slots;
                startup.Observe();
                if ((script is null || script.Finished) && (options.Screenshot is null || startupScreen.Over(frameStart)))
                {
                    settled += slots;
                }
                if (capture is not null && ui.frameDrawn)
                {
                    if (exitAfterCapture)
                    {
                        window.SaveScreenshot(capture);
                        window.Present(true);
                        Console.WriteLine("Screenshot written to " + Path.GetFullPath(capture) + " (" + (StartupScreen.Reached() ?? StartupScreen.Loading) + ")");
                        return 0;
                    }
                    SaveScreenshotKeyPicture(window, capture);
                    capture = null;
                }
                window.Present(ui.frameDrawn);

                // A picture needs a drawn frame: ask for one, and take it on the next step.
                if (capture is null && window.TakeScreenshotRequest())
                {
                    capture = ScreenshotFiles.NextPath(screenshotFolder, DateTime.Now);
                    ui.RedrawNextFrame();
                }
                if (capture is null && options.Screenshot is not null && settled >= settings.ScreenshotSettleFrames)
                {
                    capture = options.Screenshot;
                    exitAfterCapture = true;
                    ui.RedrawNextFrame();
                }
                if (options.Frames is { } limit && frame >= limit)
                {
                    break;
                }
                bool scripted = script is { Finished: false };
                // A screenshot or a script steps at once; otherwise the host says how long it may wait.
                string cause = "";
                double untilStep = capture is not null || scripted ? 0 : host.SecondsUntilNextStep(out cause);
                double due = Math.Min(untilStep, settings.IdleStepSeconds);
                // Only drawing is held to the frame rate: one-off work waiting (a queued request, a scene load) waits for
                // no frame that would draw nothing.
                double nextFrame = !ui.frameDrawn && host.StepWantedNow ? frameStart : frameStart + frameSeconds;
                waited = WaitForNextFrame(window, audio, input, ui, wake, clock, stop, nextFrame, due, frameSeconds, out string? woken);
                wakes?.Count(woken ?? (capture is not null ? "screenshot" : scripted ? "script" : untilStep > settings.IdleStepSeconds ? "idle-step" : cause),
                    clock.Elapsed.TotalSeconds);
            }
            return 0;
        }
        finally
        {
            host.WakeHook = null;
            stop.WakeHook = null;
        }
    }

    /// <summary>Reads the window's events into the UI's input; true when input arrived or the window must be redrawn.</summary>
    private static bool PollInput(DesktopWindow window, RaylibInputSource input, UiContext ui)
    {
        window.PollEvents();
        bool arrived = input.Poll();
        if (window.TakeRedrawRequest())
        {
            ui.RedrawNextFrame();
            arrived = true;
        }
        return arrived;
    }

    /// <summary>
    /// Keeps the frame rate while the engine has work every frame; otherwise waits until <paramref name="due"/> seconds
    /// from now (never less than the frame time), sleeping until the window's events come where they can be waited on
    /// (else polling input once a frame time), feeding playing music streams once a frame time, and ends the wait as
    /// soon as input arrives or another thread posts work to the engine (an HTTP answer).
    /// </summary>
    /// <param name="woken">"input" or "posted-work" when one of those ended the wait early, else null.</param>
    /// <returns>The seconds waited beyond the frame time.</returns>
    private static double WaitForNextFrame(DesktopWindow window, DesktopAudio audio, RaylibInputSource input, UiContext ui, AutoResetEvent wake, Stopwatch clock,
        StopSignals stop, double nextFrame, double due, double pollSeconds, out string? woken)
    {
        woken = null;
        // The due time counts from now, not from the frame time: a timed wait is not a frame late.
        double idleUntil = Math.Max(nextFrame, clock.Elapsed.TotalSeconds + due);
        if (Pause(wake, null, nextFrame - clock.Elapsed.TotalSeconds))
        {
            woken = "posted-work";
            return 0;
        }
        double idleStart = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < idleUntil && !window.CloseRequested && !stop.Requested)
        {
            audio.FeedStreams();
            if (PollInput(window, input, ui))
            {
                woken = "input";
                break;
            }
            // Where the window's events can be waited on, sleep until they come or the step is due; playing music
            // streams still want feeding once a frame time.
            bool watched = !audio.StreamsNeedFeeding && window.WatchEvents();
            double nap = idleUntil - clock.Elapsed.TotalSeconds;
            if (Pause(wake, watched ? window.EventsArrived : null, watched ? nap : Math.Min(nap, pollSeconds)))
            {
                woken = "posted-work";
                break;
            }
        }
        return clock.Elapsed.TotalSeconds - idleStart;
    }

    /// <summary>Sleeps up to <paramref name="seconds"/>, or until the window's <paramref name="events"/> come; true when woken by a post to the engine.</summary>
    private static bool Pause(AutoResetEvent wake, WaitHandle? events, double seconds) =>
        seconds > 0 && (events is null ? wake.WaitOne(TimeSpan.FromSeconds(seconds)) : WaitHandle.WaitAny([wake, events], TimeSpan.FromSeconds(seconds)) == 0);

    /// <summary>The screenshot key's picture; a failure is reported and the game goes on.</summary>
    private static void SaveScreenshotKeyPicture(DesktopWindow window, string path)
    {
        try
        {
            window.SaveScreenshot(path);
            Console.WriteLine("Screenshot written to " + path);
            ScreenshotTip.Show();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The screenshot could not be written: " + e.Message);
        }
    }
}
