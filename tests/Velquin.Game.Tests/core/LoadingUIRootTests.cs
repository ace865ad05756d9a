/*
 * Checks the loading panel through the messages that drive it: start, progress and end go out
 * through MessageManager, and stepping the world moves the bar. The constructor builds the panel
 * by hand in a world without a client. The bar takes a second to glide to a new value, so the
 * tests step half a glide to see it under way and one frame more than a glide to see it done.
 */
namespace Velquin.Game.Tests.core;

public class LoadingUIRootTests : IDisposable
{
    /// <summary>
    /// Steps that make up one second, the length of a glide.
    /// </summary>
    private const int kSecond = 60;
    private readonly GameWorld _world = new(withClient: false);
    private readonly LoadingUIRoot _loading;
    private readonly GameObject _info;
    private readonly Slider _bar;

    public LoadingUIRootTests()
    {
        var root = new GameObject("LoadingUIRoot");
        _info = new GameObject("Info");
        // The panel is a child of the object that carries LoadingUIRoot, so hiding it leaves that
        // component active for the next start.
        _info.transform.SetParent(root.transform, false);
        _bar = _info.AddComponent<Slider>();
        _loading = root.AddComponent<LoadingUIRoot>();
        _loading.m_InfoObj = _info;
        _loading.m_LoadingProcesser = _bar;
    }

    public void Dispose() => _world.Dispose();

    private static void Start() => MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, []);

    private static void Progress(float value) => MessageManager.Dispatch(MsgType.LoadingMsg.UpdateProcess, [value]);

    private static void End() => MessageManager.Dispatch(MsgType.LoadingMsg.EndLoading, []);

    [Fact]
    public void A_scene_change_glides_to_each_value_in_a_second_then_runs_to_full_and_hides()
    {
        Start();
        Assert.True(_info.activeSelf);
        Assert.Equal(0.1f, _bar.value);

        Progress(0.2f);
        _world.Step(kSecond / 2);
        // Halfway from 0.1 to 0.2 the bar must lie strictly between them, which rules out a jump.
        Assert.InRange(_bar.value, 0.1001f, 0.1999f);
        _world.Step(kSecond / 2 + 1);
        Assert.Equal(0.2f, _bar.value, 3);

        End();
        _world.Step(kSecond / 2);
        Assert.True(_info.activeSelf);
        Assert.InRange(_bar.value, 0.2001f, 0.9999f);
        _world.Step(kSecond / 2 + 1);
        Assert.False(_info.activeSelf);
        Assert.Equal(LoadingUIRoot.kDefaultValue, _bar.value);
    }

    [Fact]
    public void An_end_while_the_bar_is_full_hides_the_panel_at_once()
    {
        Start();
        Progress(1f);
        _world.Step(kSecond + 1);
        Assert.Equal(1f, _bar.value, 3);

        // A full bar has no glide left, so the panel hides inside the dispatch, without a step.
        End();
        Assert.False(_info.activeSelf);
        Assert.Equal(LoadingUIRoot.kDefaultValue, _bar.value);
    }

    [Fact]
    public void A_progress_below_the_floor_shows_as_a_tenth()
    {
        Start();
        Progress(0.05f);
        // Checked after every frame, since a glide towards 0.05 could dip below 0.1 and return
        // unseen.
        for (int i = 0; i < kSecond + 1; i++)
        {
            _world.Step();
            Assert.Equal(LoadingUIRoot.kDefaultValue, _bar.value, 4);
        }
    }

    [Fact]
    public void A_second_start_while_the_panel_shows_keeps_it_and_resets_the_bar()
    {
        Start();
        Progress(0.5f);
        _world.Step(kSecond + 1);
        Assert.Equal(0.5f, _bar.value, 3);

        Start();
        Assert.True(_info.activeSelf);
        Assert.Equal(LoadingUIRoot.kDefaultValue, _bar.value);
    }

    [Fact]
    public void A_start_during_the_final_glide_keeps_the_panel_up_for_the_new_load()
    {
        Start();
        End();
        _world.Step(kSecond / 2);
        Assert.True(_info.activeSelf);

        Start();
        // Three seconds is well past the end of the one-second final glide, so a glide that the
        // new start had failed to cancel would have hidden the panel by now.
        _world.Step(3 * kSecond);
        Assert.True(_info.activeSelf);
        Assert.Equal(LoadingUIRoot.State.Start, _loading.state);

        Progress(0.2f);
        End();
        _world.Step(kSecond + 1);
        Assert.False(_info.activeSelf);
    }
}
