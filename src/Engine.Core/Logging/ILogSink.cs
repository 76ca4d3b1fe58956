namespace Engine.Core.Logging;

/// <summary>
/// Receives every log entry. Implementations must be thread-safe (jobs log from workers)
/// and must never throw: a failing sink would take the game down with it.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime Time)
{
    public override string ToString() => Exception is null
        ? $"[{Level}] {Message}"
        : $"[{Level}] {Message}{Environment.NewLine}{Exception}";
}
