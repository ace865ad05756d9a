using Velquin.Game.Tests.data;

namespace Velquin.Game.Tests.ui;

public class ViewManagerTests : IDisposable
{
    /// <summary>A view whose type comes from the layout it was built from; it counts its showings.</summary>
    public sealed class CountingView : ViewBase
    {
        public ViewType type;
        public int shown;

        public override ViewType viewType => type;

        public override void BeginShow(object[] args) => shown++;
    }

    /// <summary>Builds layouts with the fake factory and puts a counting view on roots named after a view type.</summary>
    private sealed class ViewFactory(FakeLayoutFactory inner) : ILayoutFactory
    {
        public GameObject Instantiate(string layoutJson, string assetName)
        {
            var root = inner.Instantiate(layoutJson, assetName);
            // The root's name decides whether it becomes a view. A name that is no ViewType, such
            // as "NotAView", leaves the root without a view component.
            if (Enum.TryParse<ViewType>(root.name, out var type))
            {
                root.AddComponent<CountingView>().type = type;
            }
            return root;
        }

        public GameObject Clone(GameObject original) => inner.Clone(original);
    }

    private readonly LoaderFixture _fx = new();
    private readonly ViewManager _views;

    public ViewManagerTests()
    {
        Instantiator.factory = new ViewFactory(_fx.layouts);
        foreach (var (folder, name) in new[] { ("mainview", "MainView"), ("helpview", "HelpView"), ("sharepopview", "SharePopView") })
        {
            _fx.Bundle($"ui/view/{folder}.asset", ($"{name}.layout", $"{{\"name\":\"{name}\"}}"));
        }
        _fx.Bundle("ui/view/bankview.asset", ("BankView.layout", "{\"name\":\"NotAView\"}"));
        _views = new GameObject("Views").AddComponent<ViewManager>();
        _fx.host.Step(0.016f);
    }

    public void Dispose()
    {
        UGUIUtility.textureFactory = new HeadlessTextureFactory();
        UGUIUtility.ForgetAtlases();
        _fx.Dispose();
    }

    /// <summary>Counts the atlas pages it is asked to decode.</summary>
    private sealed class CountingTextures : ITextureFactory
    {
        private sealed record Page(int width, int height) : ITexture;

        public int decoded;

        public ITexture? CreateFromPng(byte[] png)
        {
            decoded++;
            return new Page(1, 1);
        }

        public ITexture CreateFromPixels(int width, int height, ReadOnlySpan<Color32> pixels) => new Page(width, height);
    }

    private CountingView View(ViewType type) => (CountingView)_views.GetView(type)!;

    [Fact]
    public void The_puzzle_view_opens_at_start_and_each_layout_is_built_once()
    {
        Assert.Equal(1, View(ViewType.MainView).shown);

        _views.ShowView(ViewType.HelpView, []);
        _views.ShowView(ViewType.HelpView, []);

        Assert.Equal(2, View(ViewType.HelpView).shown);
        // Three showings give two builds: MainView at start and HelpView once, with its second
        // showing reusing the first object.
        Assert.Equal(["MainView", "HelpView"], _fx.layouts.built);
        Assert.Same(_views.transform, View(ViewType.HelpView).transform.parent);
    }

    [Fact]
    public void The_latest_shown_view_draws_on_top_and_a_hidden_one_is_still_found()
    {
        _views.ShowView(ViewType.HelpView, []);
        _views.ShowView(ViewType.SharePopView, []);
        _views.ShowView(ViewType.HelpView, []);

        var help = View(ViewType.HelpView);
        var share = View(ViewType.SharePopView);
        // HelpView was created first, so it can have the higher sibling index only if its second
        // showing moved it in front of SharePopView.
        Assert.True(help.transform.GetSiblingIndex() > share.transform.GetSiblingIndex());
        Assert.Equal(2, help.shown);

        _views.HideView(ViewType.HelpView);
        Assert.False(help.gameObject.activeSelf);
        // Hiding deactivates the object and keeps it registered, so the lookup returns the same
        // instance.
        Assert.Same(help, _views.GetView(ViewType.HelpView));
    }

    [Fact]
    public void Unknown_views_are_logged_and_hiding_a_view_never_shown_does_nothing()
    {
        using var log = LogRecorder.Start();
        _views.ShowView(ViewType.None, []);
        _views.ShowView(ViewType.BankView, []);
        _views.HideView(ViewType.CashView);

        // None and BankView each log one line, and GetView gives null for the latter. Hiding
        // CashView, which was never shown, must not add a third.
        Assert.Equal(["error: Don't have view None", "error: Don't have view BankView"], log.Lines);
        Assert.Null(_views.GetView(ViewType.BankView));
    }

    [Fact]
    public void Preparing_a_view_decodes_each_atlas_it_draws_from_once_and_opening_it_later_finds_them_read()
    {
        const string sprites = "{\"sprites\":{\"s\":{\"x\":0,\"y\":0,\"w\":1,\"h\":1}}}";
        _fx.Bundle("common/atlas.asset", ("Game.atlas", sprites), ("Game.png", "page"), ("Turntable.atlas", sprites), ("Turntable.png", "page"));
        _fx.Bundle("ui/view/helpview.asset", ("HelpView.layout", """
            {"name": "HelpView", "components": [{"type": "Image", "sprite": {"atlas": "Common/Atlas/Game", "sprite": "s"}}],
             "children": [{"name": "Wheel", "components": [{"type": "Image", "sprite": {"atlas": "Common/Atlas/Turntable", "sprite": "s"}}]},
               {"name": "Back", "components": [{"type": "Image", "sprite": {"atlas": "Common/Atlas/Game", "sprite": "s"}}]}]}
            """));
        var textures = new CountingTextures();
        UGUIUtility.textureFactory = textures;
        UGUIUtility.ForgetAtlases();

        ViewManager.PrepareView(ViewType.HelpView);
        Assert.Equal(2, textures.decoded);

        Assert.NotNull(UGUIUtility.LoadAtlas("Game")?.GetSprite("s"));
        Assert.NotNull(UGUIUtility.LoadAtlas("Turntable"));
        Assert.Equal(2, textures.decoded);
    }
}
