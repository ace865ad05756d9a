using Velquin.Engine;

namespace Velquin.Game.Tests.core;

public class SceneLoadManagerTests : IDisposable
{
    private readonly GameWorld m_world = new();
    private readonly List<string> m_loading = [];

    public SceneLoadManagerTests()
    {
        foreach (var name in new[] { MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.UpdateProcess, MsgType.LoadingMsg.EndLoading })
        {
            MessageManager.instance.RegisterActionByMsgType(name, objs => m_loading.Add(objs.Length == 0 ? name : $"{name} {objs[0]}"));
        }
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_load_with_a_completion_step_reports_a_fifth_then_ends()
    {
        bool completed = false;
        SceneLoadManager.instance.Load(Config.kGameSceneName, () =>
        {
            completed = true;
            SceneLoadManager.instance.AddLoadProcess(1);
        });

        m_world.Step(17);
        Assert.Equal(Config.kStartSceneName, SceneManager.activeSceneName);
        m_world.Step(2);
        Assert.Equal(Config.kBridgeSceneName, SceneManager.activeSceneName);
        m_world.StepUntil(() => completed);

        Assert.Equal(Config.kGameSceneName, SceneManager.activeSceneName);
        Assert.Equal([MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.UpdateProcess + " 0.2", MsgType.LoadingMsg.EndLoading], m_loading);
    }

    [Fact]
    public void A_load_without_a_completion_step_ends_at_once_and_a_second_load_meanwhile_runs_after_it()
    {
        using var log = LogRecorder.Start();
        bool secondDone = false;
        SceneLoadManager.instance.Load(Config.kLoginSceneName, null);
        SceneLoadManager.instance.Load(Config.kGameSceneName, () =>
        {
            secondDone = true;
            SceneLoadManager.instance.AddLoadProcess(1);
        });
        Assert.Contains("error: load scene:Game, but scene:Login is runing ", log.Lines);
        Assert.Equal(1, SceneLoadManager.instance.pendingLoadCount);

        m_world.StepUntil(() => m_loading.Contains(MsgType.LoadingMsg.EndLoading));
        Assert.Equal(Config.kLoginSceneName, SceneManager.activeSceneName);
        Assert.Equal([MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.EndLoading, MsgType.LoadingMsg.StarLoading], m_loading);
        Assert.Equal(Config.kGameSceneName, SceneLoadManager.instance.GetCurSceneName());

        m_world.StepUntil(() => secondDone);
        Assert.Equal(Config.kGameSceneName, SceneManager.activeSceneName);
        Assert.Equal(0, SceneLoadManager.instance.pendingLoadCount);
        Assert.Equal(MsgType.LoadingMsg.EndLoading, m_loading[^1]);
    }

    [Fact]
    public void A_return_to_login_while_a_scene_loads_reaches_the_login_scene_and_resumes_the_queue()
    {
        bool gameLoaded = false;
        SceneLoadManager.instance.Load(Config.kGameSceneName, () =>
        {
            gameLoaded = true;
            SceneLoadManager.instance.AddLoadProcess(1);
        });
        ProtocolManager.instance.Restart();
        ProtocolManager.instance.BackToLogin();
        Assert.Equal(ProtocolManager.State.Pause, ProtocolManager.instance.state);

        m_world.StepUntil(() => gameLoaded);
        m_world.StepUntil(() => ProtocolManager.instance.state == ProtocolManager.State.Start);
        Assert.Equal(Config.kLoginSceneName, SceneManager.activeSceneName);
    }
}
