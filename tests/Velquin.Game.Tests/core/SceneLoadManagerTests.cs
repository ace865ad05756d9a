using Velquin.Engine;

namespace Velquin.Game.Tests.core;

public class SceneLoadManagerTests : IDisposable
{
    private readonly GameWorld m_world = new();
    private readonly List<string> m_loading = [];

    public SceneLoadManagerTests()
    {
        foreach (var name in new[] { MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.UpdateProcess, MsgType.LoadingMsg.EndLoading })
            MessageManager.instance.RegisterActionByMsgType(name, objs => m_loading.Add(objs.Length == 0 ? name : $"{name} {objs[0]}"));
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
    public void A_load_without_a_completion_step_ends_at_once_and_a_second_load_meanwhile_is_refused()
    {
        using var log = LogRecorder.Start();
        SceneLoadManager.instance.Load(Config.kLoginSceneName, null);
        SceneLoadManager.instance.Load(Config.kGameSceneName, () => throw new InvalidOperationException("never runs"));

        m_world.StepUntil(() => m_loading.Contains(MsgType.LoadingMsg.EndLoading));

        Assert.Equal(Config.kLoginSceneName, SceneManager.activeSceneName);
        Assert.Equal([MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.EndLoading], m_loading);
        Assert.Contains("error: load scene:Game, but scene:Login is runing ", log.Lines);
        Assert.Equal(Config.kLoginSceneName, SceneLoadManager.instance.GetCurSceneName());
    }
}
