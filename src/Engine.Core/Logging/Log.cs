namespace Engine.Core.Logging;

/// <summary>
/// The game's one log. Entries go to every registered sink; with no sink they are dropped.
/// Failures are reported here rather than thrown (see the conventions of the game code).
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    // PERF: copy-on-write array so Write never locks or allocates on the hot path.
    private static ILogSink[] _sinks = [];

    /// <summary>
    /// Diagnostics that only debug builds write. On by default in Debug builds; hosts and tests may flip it.
    /// </summary>
    public static bool DebugDiagnostics { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.Message, exception);
    public static void Exception(string message, Exception exception) => Write(LogLevel.Exception, message, exception);

    /// <summary>Info entry written only while <see cref="DebugDiagnostics"/> is on.</summary>
    public static void Debug(string message)
    {
        if (DebugDiagnostics) Write(LogLevel.Info, message, null);
    }

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        var sinks = _sinks;
        if (sinks.Length == 0) return;
        var entry = new LogEntry(level, message, exception, DateTime.Now);
        foreach (var sink in sinks) sink.Write(entry);
    }
}
