namespace Velquin.Engine.Diagnostics;

/// <summary>One captured log line: its level and exact text.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
