using Velquin.Engine;

namespace Velquin.Game.Tests;

/// <summary>Captures the engine log as "level: text" lines for the duration of a test.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly Log.CaptureScope m_scope;

    private LogRecorder() => m_scope = Log.Capture();

    public static LogRecorder Start() => new();

    public IReadOnlyList<string> Lines =>
        m_scope.sink.entries.Select(e => $"{e.Level.ToString().ToLowerInvariant()}: {e.Message}").ToList();

    public void Dispose() => m_scope.Dispose();
}
