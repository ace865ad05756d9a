namespace Velquin.Engine.Diagnostics;

/// <summary>Receives every log line of the process. Set with <see cref="Log.sink"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
