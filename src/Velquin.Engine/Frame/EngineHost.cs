using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Audio;
using Velquin.Engine.Net;
using Velquin.Engine.Scenes;
using Velquin.Engine.Storage;
using Velquin.Engine.TimedSteps;
using Velquin.Engine.Tweening;

namespace Velquin.Engine.Frame;

/// <summary>
/// Runs the engine without a window: each <see cref="Step(float)"/> is one frame, in this order:
/// operations asked for in earlier frames (scene loads, asset unloads, finished HTTP posts) → fixed steps (accumulated game time, 0.02 s each) → Update → invokes → coroutines → LateUpdate →
/// tweens → sound backend → draw → end-of-frame waits → deferred destroys → stored settings written if changed.
/// One host runs at a time in a process; the static facades (<see cref="Time"/>, <see cref="SceneManager"/> …)
/// act on it. Dispose it to shut down: every object is destroyed.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;

    private readonly Func<double>? _realClock;
    private readonly double _realClockOrigin;
    private readonly HashSet<HttpFormPost> _postsInFlight = new();
    private bool _disposed;
    private double _stepRequestedAt = double.PositiveInfinity;

    public EngineHost(EngineHostOptions? options = null)
    {
        if (s_current is not null)
        {
            throw new InvalidOperationException("An engine host is already running in this process; dispose it first");
        }
        options ??= new EngineHostOptions();
        _realClock = options.RealClock;
        _realClockOrigin = _realClock?.Invoke() ?? 0;
        s_current = this;
        World = new World();
        Scenes = new SceneSystem(this);
        Coroutines = new CoroutineScheduler(TimeState);
        Invokes = new InvokeScheduler(TimeState);
        Deferred = new DeferredOperations(TimeState);
        Assets = new AssetRegistry();
        Tweens = new TweenRunner();
        MainThread = new MainThreadQueue(() => WakeHook?.Invoke());
        Prefs = new PrefsStore(options.DataDirectory ?? DataPaths.DefaultDataDirectory());
        AudioDevice = options.AudioDevice ?? new SilentAudioDevice();
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current => s_current;

    /// <summary>Called once per frame after the late update, where a backend draws.</summary>
    public Action? DrawHook { get; set; }

    /// <summary>
    /// Called from any thread when work for the main thread arrives (a finished HTTP post), so a backend that waits
    /// between frames steps again at once.
    /// </summary>
    public Action? WakeHook { get; set; }

    /// <summary>The sound backend; ticked every frame with the unscaled frame time.</summary>
    public IAudioDevice AudioDevice { get; }

    /// <summary>True once game code asked the application to quit; the backend ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    internal World World { get; }

    internal SceneSystem Scenes { get; }

    internal TimeState TimeState { get; } = new();

    internal CoroutineScheduler Coroutines { get; }

    internal InvokeScheduler Invokes { get; }

    internal PrefsStore Prefs { get; }

    internal DeferredOperations Deferred { get; }

    internal AssetRegistry Assets { get; }

    internal TweenRunner Tweens { get; }

    internal MainThreadQueue MainThread { get; }

    /// <summary>Whether the last frame drew something different from the one before (set by the UI as it draws).</summary>
    public bool FrameChanged { get; internal set; }

    /// <summary>
    /// Real seconds until the next frame is needed, as known after a step: 0 while anything moves or polls every
    /// frame (a changed frame, tweens, coroutines waiting a frame or a condition, pending loads); else the time to
    /// the next timed wait, delayed call or requested step; infinity when only outside input or a post to the main
    /// thread can change anything. A backend may wait that long, polling its input; one whose sound plays from
    /// streams keeps them fed while it waits.
    /// </summary>
    public double SecondsUntilNextStep() => SecondsUntilNextStep(out _);

    /// <summary>As <see cref="SecondsUntilNextStep()"/>, also naming what makes that step due, for a backend's wake trace.</summary>
    public double SecondsUntilNextStep(out string cause)
    {
        cause = FrameChanged ? "changed-frame"
            : MainThread.HasPending ? "posted-work"
            : Deferred.HasWaiting ? "waiting-operation"
            : World.Runner.hasPendingStarts ? "pending-start"
            : Tweens.activeCount > 0 ? "tween"
            : "";
        if (cause.Length > 0)
        {
            return 0;
        }
        double requested = _stepRequestedAt - TimeState.realTime;
        double coroutine = Coroutines.SecondsUntilDue();
        double invoke = Invokes.SecondsUntilDue();
        double soonest = Math.Min(requested, Math.Min(coroutine, invoke));
        cause = double.IsPositiveInfinity(soonest) ? "nothing"
            : soonest == requested ? "requested-step"
            : soonest == coroutine ? "coroutine"
            : "delayed-call";
        return Math.Max(0, soonest);
    }

    /// <summary>
    /// Asks for a frame within <paramref name="realSeconds"/>: for a change that time alone makes (a caret blink), or
    /// for per-frame logic that has work waiting for its next update, which an idle window would otherwise put off.
    /// </summary>
    public void RequestStepWithin(double realSeconds) =>
        _stepRequestedAt = Math.Min(_stepRequestedAt, TimeState.realTime + Math.Max(0, realSeconds));

    /// <summary>
    /// True when the next step has one-off work to do at once: another thread posted work, an operation asked for in
    /// this frame (a scene load) or a new behaviour's start waits for it, or per-frame logic asked for a step now. A
    /// backend that draws nothing meanwhile need not hold that step back to its frame rate.
    /// </summary>
    public bool StepWantedNow =>
        MainThread.HasPending || Deferred.HasWaiting || World.Runner.hasPendingStarts || _stepRequestedAt <= TimeState.realTime;

    /// <summary>Asks the application to quit after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; real time advances by the same amount unless a clock is set.</summary>
    public void Step(float deltaTime) => Step(deltaTime, deltaTime);

    /// <summary>Runs one frame, with the real time that passed given apart (ignored when a clock is set).</summary>
    public void Step(float deltaTime, float realDeltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (deltaTime < 0 || realDeltaTime < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), "Frame times cannot be negative");
        }
        AdvanceClocks(deltaTime, realDeltaTime);
        if (_stepRequestedAt <= TimeState.realTime)
        {
            _stepRequestedAt = double.PositiveInfinity;
        }
        MainThread.RunPending();
        Deferred.RunDue();
        var runner = World.Runner;
        runner.RunPendingStarts();
        RunFixedSteps(runner);
        runner.RunPendingStarts();
        runner.Updates.Run();
        Invokes.RunDue();
        Coroutines.ResumeDue();
        runner.LateUpdates.Run();
        Tweens.Advance(TimeState.deltaTime, TimeState.unscaledDeltaTime);
        AudioDevice.Update(TimeState.unscaledDeltaTime);
        DrawHook?.Invoke();
        Coroutines.ResumeEndOfFrame();
        World.ProcessDestroyQueue();
        Prefs.SaveIfDirty();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            foreach (var post in _postsInFlight.ToArray())
            {
                post.Abort();
            }
            Scenes.DestroyAll();
        }
        finally
        {
            Prefs.SaveIfDirty();
            s_current = null;
        }
    }

    internal void TrackPost(HttpFormPost post) => _postsInFlight.Add(post);

    internal void ForgetPost(HttpFormPost post) => _postsInFlight.Remove(post);

    internal static EngineHost Require() => s_current ?? throw new InvalidOperationException("No engine host is running");

    private void AdvanceClocks(float deltaTime, float realDeltaTime)
    {
        var t = TimeState;
        t.frameCount++;
        t.unscaledDeltaTime = deltaTime;
        t.unscaledTime += deltaTime;
        t.deltaTime = deltaTime * t.timeScale;
        t.time += t.deltaTime;
        t.realTime = _realClock is null ? t.realTime + realDeltaTime : _realClock() - _realClockOrigin;
    }

    private void RunFixedSteps(BehaviourRunner runner)
    {
        var t = TimeState;
        t.fixedAccumulator += t.deltaTime;
        double step = t.fixedDeltaTime;
        // A small tolerance keeps 0.1 s from being 4.999… steps in floating point.
        while (t.fixedAccumulator >= step - 1e-7)
        {
            t.fixedAccumulator -= step;
            t.inFixedStep = true;
            try
            {
                runner.FixedUpdates.Run();
            }
            finally
            {
                t.inFixedStep = false;
            }
            runner.RunPendingStarts();
        }
    }
}
