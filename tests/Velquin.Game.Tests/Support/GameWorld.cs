using System.Diagnostics;
using Velquin.Testing;

namespace Velquin.Game.Tests;

/// <summary>
/// A headless engine with the four scenes, a fresh data folder, the root object and fresh game singletons.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float kFrame = 1f / 60f;

    private readonly EngineHost _host;

    /// <summary>The root object without its start-up sequence, so a test drives the requests itself.</summary>
    public sealed class QuietClient : Client
    {
        protected override void Start()
        {
        }
    }

    public GameWorld(bool withClient = true)
    {
        GameSingletons.Reset();
        dataDirectory = Directory.CreateTempSubdirectory("velquin-game").FullName;
        _host = new EngineHost(new EngineHostOptions { DataDirectory = dataDirectory });
        SceneManager.AddSource(scenes);
        SceneManager.LoadScene(Config.kStartSceneName);
        if (withClient)
        {
            client = new GameObject("Client").AddComponent<QuietClient>();
        }
    }

    public string dataDirectory { get; }

    public Client? client { get; }

    public CodeScenes scenes { get; } = new CodeScenes()
        .Add(Config.kStartSceneName, _ => { })
        .Add(Config.kBridgeSceneName, _ => { })
        .Add(Config.kLoginSceneName, _ => { })
        .Add(Config.kGameSceneName, _ => { });

    /// <summary>How long a window could wait before the next frame, as the engine says after the last one.</summary>
    public double secondsUntilNextStep => _host.SecondsUntilNextStep();

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = kFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(dt);
        }
    }

    /// <summary>Steps frames until the condition holds, giving transfers real time to finish.</summary>
    public void StepUntil(Func<bool> condition, float dt = kFrame, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException("the condition did not come true in time");
            }
            _host.Step(dt);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        GameSingletons.Reset();
        Directory.Delete(dataDirectory, true);
    }
}
