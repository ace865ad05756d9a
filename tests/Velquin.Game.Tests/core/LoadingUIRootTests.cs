using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game.Tests.core;

public class LoadingUIRootTests : IDisposable
{
    private const int kSecond = 60;
    private readonly GameWorld m_world = new(withClient: false);
    private readonly LoadingUIRoot m_loading;
    private readonly GameObject m_info;
    private readonly Slider m_bar;

    public LoadingUIRootTests()
    {
        var root = new GameObject("LoadingUIRoot");
        m_info = new GameObject("Info");
        m_info.transform.SetParent(root.transform, false);
        m_bar = m_info.AddComponent<Slider>();
        m_loading = root.AddComponent<LoadingUIRoot>();
        m_loading.m_InfoObj = m_info;
        m_loading.m_LoadingProcesser = m_bar;
    }

    public void Dispose() => m_world.Dispose();

    private static void Start() => MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, []);

    private static void Progress(float value) => MessageManager.Dispatch(MsgType.LoadingMsg.UpdateProcess, [value]);

    private static void End() => MessageManager.Dispatch(MsgType.LoadingMsg.EndLoading, []);

    [Fact]
    public void A_scene_change_glides_to_each_value_in_a_second_then_runs_to_full_and_hides()
    {
        Start();
        Assert.True(m_info.activeSelf);
        Assert.Equal(0.1f, m_bar.value);

        Progress(0.2f);
        m_world.Step(kSecond / 2);
        Assert.InRange(m_bar.value, 0.1001f, 0.1999f);
        m_world.Step(kSecond / 2 + 1);
        Assert.Equal(0.2f, m_bar.value, 3);

        End();
        m_world.Step(kSecond / 2);
        Assert.True(m_info.activeSelf);
        Assert.InRange(m_bar.value, 0.2001f, 0.9999f);
        m_world.Step(kSecond / 2 + 1);
        Assert.False(m_info.activeSelf);
        Assert.Equal(LoadingUIRoot.kDefaultValue, m_bar.value);
    }

    [Fact]
    public void An_end_while_the_bar_is_full_hides_the_panel_at_once()
    {
        Start();
        Progress(1f);
        m_world.Step(kSecond + 1);
        Assert.Equal(1f, m_bar.value, 3);

        End();
        Assert.False(m_info.activeSelf);
        Assert.Equal(LoadingUIRoot.kDefaultValue, m_bar.value);
    }

    [Fact]
    public void A_progress_below_the_floor_shows_as_a_tenth()
    {
        Start();
        Progress(0.05f);
        for (int i = 0; i < kSecond + 1; i++)
        {
            m_world.Step();
            Assert.Equal(LoadingUIRoot.kDefaultValue, m_bar.value, 4);
        }
    }

    [Fact]
    public void A_second_start_while_the_panel_shows_keeps_it_and_resets_the_bar()
    {
        Start();
        Progress(0.5f);
        m_world.Step(kSecond + 1);
        Assert.Equal(0.5f, m_bar.value, 3);

        Start();
        Assert.True(m_info.activeSelf);
        Assert.Equal(LoadingUIRoot.kDefaultValue, m_bar.value);
    }

    [Fact]
    public void A_start_during_the_final_glide_keeps_the_panel_up_for_the_new_load()
    {
        Start();
        End();
        m_world.Step(kSecond / 2);
        Assert.True(m_info.activeSelf);

        Start();
        m_world.Step(3 * kSecond);
        Assert.True(m_info.activeSelf);
        Assert.Equal(LoadingUIRoot.State.Start, m_loading.state);

        Progress(0.2f);
        End();
        m_world.Step(kSecond + 1);
        Assert.False(m_info.activeSelf);
    }
}
