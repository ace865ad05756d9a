namespace Velquin.Game.Tests;

/// <summary>Captures the engine log as "level: text" lines for the duration of a test.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly Log.CaptureScope _scope;

    private LogRecorder() => _scope = Log.Capture();

    public static LogRecorder Start() => new();

    public IReadOnlyList<string> Lines =>
        _scope.sink.Entries.Select(e => $"{e.Level.ToString().ToLowerInvariant()}: {e.Message}").ToList();

    public void Dispose() => _scope.Dispose();
}
