namespace Engine.Core.Logging;

/// <summary>
/// Collapses repeated identical warnings and errors on their way to one sink, so a fault hit once per unit or per
/// step costs a line every few seconds instead of flooding the log. The first entry is written; identical ones
/// (same level, message and exception kind) within <see cref="Window"/> of the last written are only counted; the
/// count goes out with the next identical entry after the window, or with <see cref="Flush"/> (the log flushes a
/// sink as it is removed). Infos are never collapsed. Thread-safe; one instance serves one sink.
/// </summary>
public sealed class LogRepeats
{
    /// <summary>How long identical entries are counted instead of written, unless told otherwise.</summary>
    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(5);

    // Unique messages (an entity id in the text) are not collapsed anyway; this only bounds the memory they take.
    private const int MaxRemembered = 4096;

    private readonly Lock _gate = new();
    private readonly Dictionary<Key, Seen> _seen = [];
    private readonly TimeProvider _time;
    private long _lastSweep;

    public LogRepeats(TimeSpan? window = null, TimeProvider? time = null)
    {
        Window = window ?? DefaultWindow;
        _time = time ?? TimeProvider.System;
        _lastSweep = _time.GetTimestamp();
    }

    public TimeSpan Window { get; }

    /// <summary>Writes <paramref name="entry"/> to <paramref name="sink"/> unless it repeats one written within the window.</summary>
    public void Write(ILogSink sink, in LogEntry entry)
    {
        if (entry.Level < LogLevel.Warning)
        {
            sink.Write(entry);
            return;
        }
        lock (_gate)
        {
            var now = _time.GetTimestamp();
            var key = new Key(entry.Level, entry.Message, entry.Exception?.GetType(), entry.Exception?.Message);
            // Earlier counts go out before this entry; its own count goes out with it.
            if (_time.GetElapsedTime(_lastSweep, now) >= Window) Sweep(sink, now, everything: false, except: key);
            Admit(sink, key, entry, now);
        }
    }

    /// <summary>Writes the count of every entry still being collapsed and forgets them all.</summary>
    public void Flush(ILogSink sink)
    {
        lock (_gate) Sweep(sink, _time.GetTimestamp(), everything: true);
    }

    private void Admit(ILogSink sink, Key key, in LogEntry entry, long now)
    {
        if (!_seen.TryGetValue(key, out var seen))
        {
            if (_seen.Count >= MaxRemembered) Sweep(sink, now, everything: true);
            _seen.Add(key, new Seen(now));
            sink.Write(entry);
            return;
        }
        if (_time.GetElapsedTime(seen.LastWritten, now) < Window)
        {
            seen.Suppressed++;
            return;
        }
        sink.Write(seen.Suppressed == 0 ? entry : entry with { Message = entry.Message + Summary(seen, now, " before this") });
        seen.LastWritten = now;
        seen.Suppressed = 0;
    }

    // Reports the counts whose window is over (all of them when everything is set) and drops entries that have
    // been quiet for a whole window, so the table holds only what is repeating now.
    private void Sweep(ILogSink sink, long now, bool everything, Key? except = null)
    {
        _lastSweep = now;
        List<Key>? quiet = null;
        foreach (var (key, seen) in _seen)
        {
            if (!everything && (_time.GetElapsedTime(seen.LastWritten, now) < Window || key == except)) continue;
            if (seen.Suppressed > 0)
            {
                sink.Write(new LogEntry(key.Level, key.Message + Summary(seen, now, ""), null, DateTime.Now));
                seen.Suppressed = 0;
                seen.LastWritten = now;
                // Kept: a repeat right after the count is still within a window of the last line.
                if (!everything) continue;
            }
            (quiet ??= []).Add(key);
        }
        if (quiet is not null)
            foreach (var key in quiet) _seen.Remove(key);
    }

    private string Summary(Seen seen, long now, string tail)
    {
        var seconds = _time.GetElapsedTime(seen.LastWritten, now).TotalSeconds;
        return FormattableString.Invariant($" (repeated {seen.Suppressed} more times in the {seconds:0.#} s{tail})");
    }

    private readonly record struct Key(LogLevel Level, string Message, Type? ExceptionType, string? ExceptionMessage);

    private sealed class Seen(long lastWritten)
    {
        public long LastWritten = lastWritten;
        public int Suppressed;
    }
}
