/*
 * Draws the success, fail and reward views and a playing advert in a real window, saves a picture
 * of each, and checks that every picture holds enough distinct colours to be a real drawing. The
 * test method takes the display lock and calls Shoot, which builds the window, renderer, fonts and
 * engine world, steps through the screens and adds each saved path to the shared list. The
 * pictures are read back from disk only after Shoot has closed the window and the lock is
 * released.
 */
using Orlix;
using Raylib_cs;
using Velquin.Adverts;
using Velquin.Engine.Desktop;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.Tests.Adverts;

/// <summary>
/// Real frames of the advert and the three result screens under a display, drawn from the shipped bundles.
/// Set VELQUIN_SCREENSHOT_DIR to keep the pictures.
/// </summary>
[Collection(EngineHostCollection.Name)]
public class ResultScreenshotTests
{
    [SkippableFact]
    public unsafe void The_advert_and_the_result_screens_are_drawn()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        var keep = Environment.GetEnvironmentVariable("VELQUIN_SCREENSHOT_DIR");
        var folder = keep ?? Directory.CreateTempSubdirectory("velquin-result-shots").FullName;
        Directory.CreateDirectory(folder);
        var shots = new List<string>();
        using (Velquin.Testing.DisplayLock.Acquire())
        {
            Shoot(folder, shots);
        }
        try
        {
            Assert.Equal(4, shots.Count);
            foreach (var shot in shots)
            {
                var image = Raylib.LoadImage(shot);
                var colours = Raylib.LoadImageColors(image);
                // Counts colours by red, green and blue packed into 24 bits, leaving alpha out;
                // (246, 224, 180) becomes 0xF6E0B4.
                var distinct = new HashSet<uint>();
                for (int i = 0; i < image.Width * image.Height; i++)
                {
                    distinct.Add((uint)(colours[i].R << 16 | colours[i].G << 8 | colours[i].B));
                }
                // Raylib allocates both outside the garbage collector, so they are freed before
                // the assertion, which may throw.
                Raylib.UnloadImageColors(colours);
                Raylib.UnloadImage(image);
                Assert.True(distinct.Count > 200, $"{shot} has only {distinct.Count} colours");
            }
        }
        finally
        {
            // A temporary folder is deleted even when an assertion fails, so a failing picture can
            // be looked at only if the variable was set.
            if (keep is null)
            {
                Directory.Delete(folder, true);
            }
        }
    }

    private static void Shoot(string folder, List<string> shots)
    {
        var desktop = DesktopSettings.Load();
        // These usings are released in reverse order: the world goes before the fonts, renderer
        // and batch it draws with, and the window goes last.
        using var window = DesktopWindow.Open(desktop);
        using var batch = new QuadBatch();
        using var renderer = new RaylibUiRenderer(batch, new Raylib_cs.Color(16, 16, 16, 255));
        using var regular = DesktopFont.Load(ProgramSettings.ProgramFile(ProgramSettings.Load().RegularFontFile), desktop);
        using var bold = DesktopFont.Load(ProgramSettings.ProgramFile(ProgramSettings.Load().BoldFontFile), desktop);
        var fonts = new[] { new GlyphCacheFont("Common/Font/NotoSansHans-Regular", regular), new GlyphCacheFont("Common/Font/NotoSansHans-Bold", bold) };
        var settings = new AdvertSettings { LoadDelaySeconds = 0.2f, Reward = new AdvertTiming { CountdownSeconds = 15 } };
        using var world = new AdvertWorld(settings, null, uiOptions: new UiContextOptions
        {
            Renderer = renderer,
            Assets = new BundleUiAssets(new RaylibTextureFactory(), fonts),
            DefaultFont = fonts[0],
            WindowSize = (window.Width, window.Height),
        });
        // The scale comes from the world's screen, so the fonts can get it only after the world
        // has been built with them.
        foreach (var font in fonts)
        {
            font.PixelsPerUnit = world.ui.screen.Scale;
        }
        // Draw from the shipped bundles, where the atlases are.
        UResources.looseAssetsFolder = null;
        UPlatform.instance.streamingAssetsPath = Path.Combine(UResources.FindLooseAssetsFolder()!, "..", "artifacts", "StreamingAssets");
        UResources.Init();
        ConfigManager.instance.Clear();

        var root = new GameObject("UIRoot", new RectTransform());
        root.AddComponent<Canvas>();
        var backdrop = new GameObject("PlayViewStandIn", new RectTransform());
        backdrop.transform.SetParent(root.transform, false);
        ((RectTransform)backdrop.transform).Stretch();
        backdrop.AddComponent<Velquin.Engine.UI.Image>().color = new Velquin.Engine.Rendering.Color32(246, 224, 180, 255);
        var views = root.AddComponent<ViewManager>();
        var user = UserInfoManager.instance;
        user.clientVersion = Config.kAdVerison;
        // 450 lies between the two amounts added below, 300 and 1000; the 3500 set before the
        // reward view is above both.
        user.money = 450;
        user.redPacketSysList.Add(new RedPacketSys { id = 1, cashName = "0.3元", needMoney = 300 });
        user.redPacketSysList.Add(new RedPacketSys { id = 2, cashName = "1元", needMoney = 1000 });

        // Steps and draws count frames, saving the picture in the last one, after the step has
        // drawn and before the frame ends. With 40 frames that is i == 39; a count of zero would
        // save nothing.
        void Frames(int count, string? shot = null)
        {
            for (int i = 0; i < count; i++)
            {
                window.BeginFrame();
                world.Step();
                if (shot is not null && i == count - 1)
                {
                    var path = Path.Combine(folder, shot);
                    window.SaveScreenshot(path);
                    shots.Add(path);
                }
                window.EndFrame();
            }
        }

        views.ShowView(ViewType.SuccessView, []);
        Frames(40, "success.png");
        views.HideView(ViewType.SuccessView);
        views.ShowView(ViewType.FailView, []);
        Frames(20, "fail.png");
        views.HideView(ViewType.FailView);
        user.money = 3500;
        views.ShowView(ViewType.RewardView, [120]);
        Frames(40, "reward.png");

        // Show is called from the Cached event, so the advert starts during the frames below. At
        // 60 steps a second those 300 frames last 5 seconds, well past the 0.2 second load delay
        // and short of the 15 second countdown.
        world.sdk.Load(SampleAdverts.Request(AdvertKind.RewardVideo, "1", ""),
            (kind, e, _) =>
            {
                if (e == AdvertEvent.Cached)
                {
                    world.sdk.Show(kind, PangleAdGlue.kGameFinishRewardScene);
                }
            });
        Frames(300, "advert.png");
    }
}
