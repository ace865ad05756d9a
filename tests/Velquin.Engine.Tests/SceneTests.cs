/*
 * Checks how SceneManager switches between scenes built by code. The constructor registers a
 * source with three scenes, whose builders run when a scene is loaded and add recorders that write
 * to _journal. Loading takes effect inside LoadScene, so the journal can be compared without
 * stepping a frame. A load that fails, for an unknown name or a throwing builder, returns false
 * and leaves the current scene as it was.
 */
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Scenes;
using Velquin.Engine.Tests.Support;
using Velquin.Testing;

namespace Velquin.Engine.Tests;

public class SceneTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _journal = new();
    private readonly CodeScenes _scenes = new();

    public SceneTests()
    {
        _scenes.Add("Start", _ =>
            {
                new GameObject("client").AddRecorder(_journal, "client");
                new GameObject("title").AddRecorder(_journal, "title");
            })
            .Add("Bridge", _ => { })
            .Add("Game", _ => new GameObject("board").AddRecorder(_journal, "board"));
        SceneManager.AddSource(_scenes);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_objects_that_survive_scene_changes()
    {
        Assert.True(SceneManager.LoadScene("Start"));
        var client = EngineObject.FindObjectsOfType<Recorder>().Single(r => r.label == "client");
        // Marks the client's object to outlive the next load; the title is left unmarked for
        // contrast.
        client.gameObject.SurviveSceneChanges();
        _host.Step(0.01f);
        _journal.Clear();

        SceneManager.LoadScene("Game");

        Assert.Equal("Game", SceneManager.activeSceneName);
        // The old scene is torn down before the new one wakes, and the client gets no callback at
        // all.
        Assert.Equal(new[] { "title.OnDisable", "title.OnDestroy", "board.Awake", "board.OnEnable" }, _journal);
        Assert.False(client.isDestroyed);
        Assert.Equal(new[] { "board", "client" }, EngineObject.FindObjectsOfType<Recorder>().Select(r => r.label));
    }

    [Fact]
    public void Awake_runs_after_the_whole_scene_is_built()
    {
        SceneManager.LoadScene("Start");
        Assert.Equal(new[] { "client.Awake", "client.OnEnable", "title.Awake", "title.OnEnable" }, _journal);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_keeps_the_loaded_one()
    {
        SceneManager.LoadScene("Start");
        // Opened after the first load, so the list compared below holds just the errors of the
        // failing one.
        using var capture = Log.Capture();

        Assert.False(SceneManager.LoadScene("Nowhere"));

        Assert.Equal("Start", SceneManager.activeSceneName);
        Assert.Equal(new[] { "Scene \"Nowhere\" cannot be loaded: no scene source knows it" }, capture.sink.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_source_that_throws_leaves_the_loaded_scene_and_nothing_half_built()
    {
        SceneManager.LoadScene("Start");
        SceneManager.AddSource(new CodeScenes().Add("Broken", _ =>
        {
            // The object exists when the builder throws, but its recorder has not woken yet: Awake
            // is held back until the builder returns. That is why the journal stays empty, with no
            // OnDestroy for "half" either.
            new GameObject("half").AddRecorder(_journal, "half");
            throw new InvalidOperationException("bad layout");
        }));
        using var capture = Log.Capture();
        _journal.Clear();

        Assert.False(SceneManager.LoadScene("Broken"));

        Assert.Equal("Start", SceneManager.activeSceneName);
        Assert.Empty(_journal);
        // The two roots are the client and the title of "Start"; the half-built object is in
        // neither the scene nor the journal.
        Assert.Equal(2, SceneManager.GetActiveScene().rootCount);
        Assert.Contains(capture.sink.MessagesAt(LogLevel.Error), m => m.Contains("bad layout"));
    }

    [Fact]
    public void Find_by_type_skips_inactive_objects()
    {
        SceneManager.LoadScene("Game");
        var board = EngineObject.FindObjectOfType<Recorder>()!;
        board.gameObject.SetActive(false);

        // The board still exists and was merely switched off, so null here comes from the inactive
        // state.
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
    }
}
