namespace Engine.Core.Logging;

/// <summary>
/// The game's one log. Entries go to every registered sink; with no sink they are dropped.
/// Failures are reported here rather than thrown (see the conventions of the game code).
/// Messages longer than <see cref="MaxMessageLength"/> are cut (they usually quote content text), and by default
/// each sink sees repeated identical warnings and errors collapsed (see <see cref="LogRepeats"/>).
/// </summary>
public static class Log
{
    /// <summary>Characters of a message a sink receives at most; the rest is replaced by a note of its length.</summary>
    public const int MaxMessageLength = 2000;

    private static readonly Lock Gate = new();
    // PERF: copy-on-write array so Write never locks or allocates on the hot path.
    private static Slot[] _sinks = [];

    /// <summary>
    /// Diagnostics that only debug builds write. On by default in Debug builds; hosts and tests may flip it.
    /// </summary>
    public static bool DebugDiagnostics { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Adds a sink that sees repeated identical warnings and errors collapsed over <see cref="LogRepeats.DefaultWindow"/>.</summary>
    public static void AddSink(ILogSink sink) => AddSink(sink, new LogRepeats());

    /// <summary>Adds a sink; with <paramref name="repeats"/> null it receives every entry as written.</summary>
    public static void AddSink(ILogSink sink, LogRepeats? repeats)
    {
        lock (Gate) _sinks = [.. _sinks, new Slot(sink, repeats)];
    }

    /// <summary>Removes a sink, first writing to it the counts of repeats it has not been told of yet.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            foreach (var slot in _sinks)
                if (ReferenceEquals(slot.Sink, sink)) slot.Repeats?.Flush(sink);
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s.Sink, sink));
        }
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

    /// <summary>
    /// <paramref name="text"/> cut to <paramref name="limit"/> characters with a note of what was left out, for
    /// quoting text of unknown length (content, user input) in a message.
    /// </summary>
    public static string Shorten(string text, int limit = MaxMessageLength)
    {
        if (text.Length <= limit) return text;
        var cut = limit;
        // Never split a surrogate pair: the half left behind would not encode.
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--;
        return string.Concat(text.AsSpan(0, cut), FormattableString.Invariant($"… ({text.Length - cut} more characters)"));
    }

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        var sinks = _sinks;
        if (sinks.Length == 0) return;
        var entry = new LogEntry(level, Shorten(message), exception, DateTime.Now);
        foreach (var slot in sinks)
        {
            if (slot.Repeats is null) slot.Sink.Write(entry);
            else slot.Repeats.Write(slot.Sink, entry);
        }
    }

    private readonly record struct Slot(ILogSink Sink, LogRepeats? Repeats);
}
