/*
 * Checks when scenes asked for with LoadSceneAsync are loaded, in what order, and how waiting code
 * learns of it. The constructor registers two scenes built in code, each with one object whose
 * recorder writes its lifecycle calls to the shared _journal. Tests ask for a load, step the host,
 * then check the operation, the active scene and the recorded order.
 */
using System.Collections;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Scenes;
using Velquin.Engine.Tests.Support;
using Velquin.Engine.TimedSteps;
using Velquin.Testing;

namespace Velquin.Engine.Tests;

public class AsyncSceneTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _journal = new();

    public AsyncSceneTests()
    {
        SceneManager.AddSource(new CodeScenes()
            .Add("Login", _ => new GameObject("login").AddRecorder(_journal, "login"))
            .Add("Game", _ => new GameObject("board").AddRecorder(_journal, "board")));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Async_load_asked_during_update_completes_at_the_start_of_the_next_frame()
    {
        AsyncOperation? operation = null;
        int completions = 0;
        var asker = new GameObject("asker").AddRecorder(_journal, "asker");
        // The asker must outlive the load, as its own Update is part of the order checked below.
        asker.gameObject.SurviveSceneChanges();
        asker.onUpdate = r =>
        {
            // The hook removes itself, so the second frame does not ask for another load.
            r.onUpdate = null;
            operation = SceneManager.LoadSceneAsync("Game");
            operation.completed += _ => completions++;
        };
        _host.Step(0.01f);
        Assert.False(operation!.isDone);
        Assert.Equal(0f, operation.progress);
        Assert.Equal("Untitled", SceneManager.activeSceneName);
        // Cleared so that the journal holds only the frame in which the scene loads.
        _journal.Clear();

        _host.Step(0.01f);

        Assert.True(operation.isDone);
        Assert.Equal(1f, operation.progress);
        Assert.Equal(1, completions);
        Assert.Equal("Game", SceneManager.activeSceneName);
        // The board is awake and started before the asker's Update, which places the load ahead of
        // the frame's updates; the board is then updated in that same frame.
        Assert.Equal(new[] { "board.Awake", "board.OnEnable", "board.Start", "asker.Update", "board.Update" }, _journal.Take(5));
        int late = 0;
        // A handler added after completion is called at once, without another step.
        operation.completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Waiting_loads_run_by_priority_then_in_order()
    {
        var login = SceneManager.LoadSceneAsync("Login");
        var game = SceneManager.LoadSceneAsync("Game");
        // Loads wait for the next step, so priority can still be set after the call. Both finish
        // in that one step, and Game, the last to run, stays active.
        login.priority = 1;
        var order = new List<string>();
        login.completed += _ => order.Add("Login");
        game.completed += _ => order.Add("Game");

        _host.Step(0.01f);

        Assert.Equal(new[] { "Login", "Game" }, order);
        Assert.Equal("Game", SceneManager.activeSceneName);
    }

    [Fact]
    public void A_coroutine_waits_for_the_load_and_an_unknown_scene_never_completes()
    {
        var waiter = new GameObject("waiter").AddComponent<Plain>();
        // The coroutine belongs to this object, which therefore has to survive the change of
        // scene.
        waiter.gameObject.SurviveSceneChanges();
        using var capture = Log.Capture();
        // The unknown scene is asked for first, so the test also shows that it does not hold up
        // the load of Game.
        var missing = SceneManager.LoadSceneAsync("Nowhere");
        bool resumed = false;
        waiter.StartCoroutine(Wait());
        _host.Steps(3, 0.01f);

        Assert.True(resumed);
        Assert.False(missing.isDone);
        Assert.Equal(new[] { "Scene \"Nowhere\" cannot be loaded: no scene source knows it" }, capture.sink.MessagesAt(LogLevel.Error));

        IEnumerator Wait()
        {
            yield return SceneManager.LoadSceneAsync("Game");
            // Stores whether Game is active on resuming, so a coroutine woken too early leaves
            // this false.
            resumed = SceneManager.activeSceneName == "Game";
        }
    }
}
