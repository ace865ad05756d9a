using System.Diagnostics;
using Raylib_cs;
using Velquin.Engine;
using Velquin.Engine.Desktop;
using Velquin.Engine.Input;
using Velquin.Engine.LayoutJson;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin;

/// <summary>Runs the engine in the desktop window until it is closed, the frame limit is reached or the screenshot is taken.</summary>
public static class DesktopRunner
{
    public static int Run(CommandLine options, ProgramSettings settings)
    {
        var script = options.input is null ? null : PointerScript.Parse(File.ReadAllText(options.input));
        if (options.dataDir is not null)
        {
            Directory.CreateDirectory(options.dataDir);
        }
        var desktopSettings = DesktopSettings.Load();
        using var window = DesktopWindow.Open(desktopSettings);
        using var batch = new QuadBatch();
        using var renderer = new RaylibUiRenderer(batch);
        using var regular = DesktopFont.Load(DesktopDemo.FontPath("NotoSansHans-Regular.otf"), desktopSettings);
        using var bold = DesktopFont.Load(DesktopDemo.FontPath("NotoSansHans-Bold.otf"), desktopSettings);
        var fonts = new[] { new GlyphCacheFont(settings.regularFont, regular), new GlyphCacheFont(settings.boldFont, bold) };
        var input = new RaylibInputSource();
        var clock = Stopwatch.StartNew();

        using var host = new EngineHost(new EngineHostOptions { realClock = () => clock.Elapsed.TotalSeconds, dataDirectory = options.dataDir });
        using var ui = new UiContext(host, new UiContextOptions
        {
            renderer = renderer,
            assets = SampleAssets.Create(new RaylibTextureFactory(), fonts),
            defaultFont = fonts[0],
            inputSource = input,
            windowSize = (window.Width, window.Height),
        });
        StartFirstScene(settings, ui.assets!);

        Color32.TryParseHex(settings.letterboxColor, out var border);
        var clear = new Raylib_cs.Color(border.r, border.g, border.b, border.a);
        int frame = 0, settled = 0;
        (int w, int h) size = (0, 0);
        while (!window.CloseRequested && !host.quitRequested)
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
            if (script is null || script.finished)
            {
                settled++;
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

    /// <summary>
    /// The seam where the game plugs in: it will register its scene sources and load its first scene here.
    /// Until then the built-in sample layout from Resources/Scenes is shown.
    /// </summary>
    private static void StartFirstScene(ProgramSettings settings, IUiAssets assets)
    {
        SceneManager.AddSource(new LayoutSceneSource(Path.Combine(AppContext.BaseDirectory, "Resources", "Scenes"), assets));
        if (!SceneManager.LoadScene(settings.firstScene))
        {
            throw new InvalidDataException("The first scene \"" + settings.firstScene + "\" could not be loaded");
        }
    }
}
