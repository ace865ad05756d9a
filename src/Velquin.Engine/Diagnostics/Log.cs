using System.Globalization;

namespace Velquin.Engine.Diagnostics;

/// <summary>
/// The process-wide log at three levels. Every line goes through one <see cref="ILogSink"/>;
/// format overloads use <see cref="string.Format(IFormatProvider, string, object[])"/> with the invariant culture.
/// </summary>
public static class Log
{
    private static ILogSink s_sink = new ConsoleLogSink();

    /// <summary>The sink receiving every line; the console by default.</summary>
    public static ILogSink sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Routes all lines to a new capturing sink until the returned scope is disposed.</summary>
    public static CaptureScope Capture() => new(new CapturingLogSink());

    public static void Info(string message) => s_sink.Write(LogLevel.Info, message);

    public static void Info(string format, params object?[] args) => s_sink.Write(LogLevel.Info, Format(format, args));

    public static void Warning(string message) => s_sink.Write(LogLevel.Warning, message);

    public static void Warning(string format, params object?[] args) => s_sink.Write(LogLevel.Warning, Format(format, args));

    public static void Error(string message) => s_sink.Write(LogLevel.Error, message);

    public static void Error(string format, params object?[] args) => s_sink.Write(LogLevel.Error, Format(format, args));

    /// <summary>Logs an exception thrown by game code at error level, with its stack.</summary>
    public static void Exception(Exception exception) => s_sink.Write(LogLevel.Error, exception.ToString());

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>A capture in force; disposing it puts the previous sink back.</summary>
    public sealed class CaptureScope : IDisposable
    {
        private readonly ILogSink _previous;

        internal CaptureScope(CapturingLogSink capture)
        {
            _previous = s_sink;
            this.sink = capture;
            s_sink = capture;
        }

        public CapturingLogSink sink { get; }

        public void Dispose() => s_sink = _previous;
    }
}
