using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velquin.Engine;
using Velquin.Engine.Desktop;
using Velquin.Engine.Input;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin;

/// <summary>Runs the game in the desktop window until it is closed, the frame limit is reached or the screenshot is taken.</summary>
public static class DesktopRunner
{
    public static int Run(CommandLine options, ProgramSettings settings)
    {
        using var stop = new StopSignals();
        var script = options.input is null ? null : PointerScript.Parse(File.ReadAllText(options.input));
        var dataDirectory = options.dataDir ?? DataPaths.DefaultDataDirectory();
        Directory.CreateDirectory(dataDirectory);
        // The server starts while the window opens.
        var serverStart = GameServerConnection.StartAsync(options.server, dataDirectory, settings.embeddedServer, settings.PayoutStandInMode());
        var desktopSettings = DesktopSettings.Load();
        using var window = DesktopWindow.Open(desktopSettings);
        SystemInfo.graphics = RaylibGraphicsDevice.FromCurrentContext();
        ScreenCapture.provider = new RaylibScreenCapture();
        using var batch = new QuadBatch();
        using var renderer = new RaylibUiRenderer(batch);
        using var regular = DesktopFont.Load(DesktopDemo.FontPath("NotoSansHans-Regular.otf"), desktopSettings);
        using var bold = DesktopFont.Load(DesktopDemo.FontPath("NotoSansHans-Bold.otf"), desktopSettings);
        var fonts = new[] { new GlyphCacheFont(settings.regularFont, regular), new GlyphCacheFont(settings.boldFont, bold) };
        var input = new RaylibInputSource(window);
        var clock = Stopwatch.StartNew();

        // The sound device outlives the host, whose clips and voices it holds; without a device it runs silent.
        using var audio = DesktopAudio.Open();
        using var host = new EngineHost(new EngineHostOptions
        {
            realClock = () => clock.Elapsed.TotalSeconds,
            dataDirectory = dataDirectory,
            audioDevice = new RaylibAudioDevice(audio),
        });
        var assets = new GameUiAssets(fonts);
        using var ui = new UiContext(host, new UiContextOptions
        {
            renderer = renderer,
            assets = assets,
            defaultFont = fonts[0],
            inputSource = input,
            windowSize = (window.Width, window.Height),
        });
        var server = serverStart.GetAwaiter().GetResult();
        ConfigManager.tableLoaded += (kind, time) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Table {kind} loaded in {time.TotalMilliseconds:0.00} ms"));
        try
        {
            GameStart.Start(settings.firstScene, dataDirectory, server, assets, new RaylibTextureFactory(), text => Raylib.SetClipboardText(text));
            return Loop(options, settings, window, host, ui, fonts, input, script, clock, stop, Path.Combine(dataDirectory, settings.screenshotFolder));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Loop(CommandLine options, ProgramSettings settings, DesktopWindow window, EngineHost host, UiContext ui,
        GlyphCacheFont[] fonts, RaylibInputSource input, PointerScript? script, Stopwatch clock, StopSignals stop, string screenshotFolder)
    {
        Color32.TryParseHex(settings.letterboxColor, out var border);
        var clear = new Raylib_cs.Color(border.r, border.g, border.b, border.a);
        int frame = 0, settled = 0;
        bool takesInput = false, interactive = false;
        (int w, int h) size = (0, 0);
        while (!window.CloseRequested && !host.quitRequested && !stop.requested)
        {
            if ((window.Width, window.Height) != size)
            {
                size = (window.Width, window.Height);
                ui.SetWindowSize(size.w, size.h);
                foreach (var font in fonts)
                {
                    font.pixelsPerUnit = ui.screen.scale;
                }
                Graphic.InvalidateAllMeshes();
            }
            input.Poll(window.Viewport);
            if (script is not null)
            {
                ui.pointerOverridden = !script.finished;
                script.Feed(clock.Elapsed.TotalSeconds, ui.pointer);
            }
            window.BeginFrame(clear);
            host.Step(MathF.Min(window.DeltaSeconds, settings.maxFrameSeconds));
            frame++;
            if (!takesInput && GameViewShown())
            {
                takesInput = true;
                Console.WriteLine("Game scene takes input after " + MillisecondsSinceProcessStart() + " ms");
            }
            if (takesInput && !interactive && !LoadingPanelShown())
            {
                interactive = true;
                Console.WriteLine("Game scene interactive after " + MillisecondsSinceProcessStart() + " ms");
            }
            if (script is null || script.finished)
            {
                settled++;
            }
            if (window.TakeScreenshotRequest())
            {
                SaveScreenshotInto(window, screenshotFolder);
            }
            if (options.screenshot is not null && settled >= settings.screenshotSettleFrames)
            {
                window.SaveScreenshot(options.screenshot);
                window.EndFrame();
                Console.WriteLine("Screenshot written to " + Path.GetFullPath(options.screenshot));
                return 0;
            }
            window.EndFrame();
            if (options.frames is { } limit && frame >= limit)
            {
                break;
            }
        }
        return 0;
    }

    /// <summary>The screenshot key's picture, named by the time, in the data folder rather than wherever the program was started.</summary>
    private static void SaveScreenshotInto(DesktopWindow window, string folder)
    {
        var path = Path.Combine(folder, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        try
        {
            window.SaveScreenshot(path);
            Console.WriteLine("Screenshot written to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The screenshot could not be written: " + e.Message);
        }
    }

    private static int MillisecondsSinceProcessStart() => (int)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The game scene shows its play view; the loading panel lets touches through while its bar runs to full.</summary>
    private static bool GameViewShown() =>
        SceneManager.activeSceneName == Config.kGameSceneName
        && ViewManager.instance?.GetView(ViewType.MainView) is { gameObject.activeInHierarchy: true };

    private static bool LoadingPanelShown() =>
        EngineObject.FindObjectsOfType<LoadingUIRoot>().Any(l => l.m_InfoObj is { activeInHierarchy: true });
}
