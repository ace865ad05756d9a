/*
 * Checks the order of scenes and loading messages when SceneLoadManager changes scene by way of
 * the bridge scene. The constructor records the loading messages in one list, which the tests
 * compare with the expected sequence. A load given a completion step stays open until that step
 * adds the remaining progress, a load without one ends by itself, and a load asked for meanwhile
 * waits in a queue.
 */
namespace Velquin.Game.Tests.core;

public class SceneLoadManagerTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly List<string> _loading = [];

    public SceneLoadManagerTests()
    {
        foreach (var name in new[] { MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.UpdateProcess, MsgType.LoadingMsg.EndLoading })
        {
            // A message without arguments is stored as its name, one with arguments as the name
            // and the first value, such as the update name followed by 0.2.
            MessageManager.instance.RegisterActionByMsgType(name, objs => _loading.Add(objs.Length == 0 ? name : $"{name} {objs[0]}"));
        }
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_load_with_a_completion_step_reports_a_fifth_then_ends()
    {
        bool completed = false;
        SceneLoadManager.instance.Load(Config.kGameSceneName, () =>
        {
            completed = true;
            // Adds the rest of the progress, which ends the load; without it the EndLoading
            // expected below would not come from this step.
            SceneLoadManager.instance.AddLoadProcess(1);
        });

        // After 17 steps the start scene is still active and after 19 the bridge scene is, so the
        // change falls in step 18 or 19.
        _world.Step(17);
        Assert.Equal(Config.kStartSceneName, SceneManager.activeSceneName);
        _world.Step(2);
        Assert.Equal(Config.kBridgeSceneName, SceneManager.activeSceneName);
        _world.StepUntil(() => completed);

        Assert.Equal(Config.kGameSceneName, SceneManager.activeSceneName);
        Assert.Equal([MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.UpdateProcess + " 0.2", MsgType.LoadingMsg.EndLoading], _loading);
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
        // The second load is logged as an error, yet it is queued and not dropped.
        Assert.Contains("error: load scene:Game, but scene:Login is runing ", log.Lines);
        Assert.Equal(1, SceneLoadManager.instance.pendingLoadCount);

        _world.StepUntil(() => _loading.Contains(MsgType.LoadingMsg.EndLoading));
        Assert.Equal(Config.kLoginSceneName, SceneManager.activeSceneName);
        // The step that ends the first load also starts the queued one, so a second start message
        // is already here. The current name is then Game while the active scene is still Login.
        Assert.Equal([MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.EndLoading, MsgType.LoadingMsg.StarLoading], _loading);
        Assert.Equal(Config.kGameSceneName, SceneLoadManager.instance.GetCurSceneName());

        _world.StepUntil(() => secondDone);
        Assert.Equal(Config.kGameSceneName, SceneManager.activeSceneName);
        Assert.Equal(0, SceneLoadManager.instance.pendingLoadCount);
        Assert.Equal(MsgType.LoadingMsg.EndLoading, _loading[^1]);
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
        // Asked for while the game scene is loading, so the return has to wait for that load;
        // requests stay paused meanwhile.
        ProtocolManager.instance.BackToLogin();
        Assert.Equal(ProtocolManager.State.Pause, ProtocolManager.instance.state);

        // The game load is not cancelled: its completion step runs first, then the login scene
        // loads and the request queue goes back to Start.
        _world.StepUntil(() => gameLoaded);
        _world.StepUntil(() => ProtocolManager.instance.state == ProtocolManager.State.Start);
        Assert.Equal(Config.kLoginSceneName, SceneManager.activeSceneName);
    }
}
