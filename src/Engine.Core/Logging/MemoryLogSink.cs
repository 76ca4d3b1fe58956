namespace Engine.Core.Logging;

/// <summary>Keeps entries in memory so tests can assert on what was logged. Dispose to detach it.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>
    /// Creates the sink and registers it with <see cref="Log"/>. It keeps every entry as written unless given
    /// <paramref name="repeats"/>, which makes it see what the hosts' sinks see.
    /// </summary>
    public static MemoryLogSink Attach(LogRepeats? repeats = null)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink, repeats);
        return sink;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}
