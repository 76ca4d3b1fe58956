/*
 * Checks how LogRepeats folds a flood of equal entries into one line and a later count, and how
 * Log shortens very long messages. Some tests go through the static Log and an attached sink;
 * others call LogRepeats directly with a clock moved by hand, so windows and reported durations
 * are exact. Entries then pass through Write to a memory sink, whose contents show what was let
 * through and when.
 */
using Engine.Core.Logging;

namespace Engine.Core.Tests.Logging;

public sealed class LogRepeatsTests
{
    /// <summary>
    /// A clock that moves only through Advance. The frequency equals TimeSpan.TicksPerSecond, so
    /// one timestamp unit is one TimeSpan tick and Advance(1) is exactly one second.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => _ticks;
        public void Advance(double seconds) => _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    // Other tests log through the same static log at the same time: look only at this test's own lines.
    private static string[] Lines(MemoryLogSink sink, string marker) =>
        [.. sink.Entries.Where(e => e.Message.Contains(marker, StringComparison.Ordinal)).Select(e => $"{e.Level} {e.Message}")];

    [Fact]
    public void A_flood_of_one_error_is_one_line_and_its_count_is_reported_when_the_sink_goes()
    {
        var marker = $"broken template {Guid.NewGuid():N}";
        // The hour-long window cannot run out during the loop, so a count can only come from
        // disposing the sink.
        var sink = MemoryLogSink.Attach(new LogRepeats(TimeSpan.FromHours(1)));
        try
        {
            for (var i = 0; i < 10_000; i++) Log.Error(marker);
            Assert.Equal([$"Error {marker}"], Lines(sink, marker));
        }
        finally { sink.Dispose(); }

        var lines = Lines(sink, marker);
        Assert.Equal(2, lines.Length);
        // 10,000 calls give one written line and 9,999 counted repeats. The test compares only the
        // start, because the duration that follows depends on real time.
        Assert.StartsWith($"Error {marker} (repeated 9999 more times", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Repeats_are_counted_within_the_window_and_reported_with_the_next_one_after_it()
    {
        var time = new ManualTime();
        var repeats = new LogRepeats(TimeSpan.FromSeconds(5), time);
        var sink = new MemoryLogSink();

        // Opens the five-second window for this error at 0 s. The repeats at 1 s and 3 s are
        // counted in silence; the one at 6 s falls outside the window and is written with the
        // count of 2.
        repeats.Write(sink, Entry(LogLevel.Error, "a"));
        time.Advance(1);
        repeats.Write(sink, Entry(LogLevel.Error, "a"));
        // The same text at another level is a separate entry, so it is written and does not add to
        // the error's count.
        repeats.Write(sink, Entry(LogLevel.Warning, "a"));
        repeats.Write(sink, Entry(LogLevel.Error, "b"));
        repeats.Write(sink, Entry(LogLevel.Info, "i"));
        // Info entries are not folded: both copies must appear.
        repeats.Write(sink, Entry(LogLevel.Info, "i"));
        time.Advance(2);
        repeats.Write(sink, Entry(LogLevel.Error, "a"));
        time.Advance(3);
        repeats.Write(sink, Entry(LogLevel.Error, "a"));
        time.Advance(1);
        // At 7 s, one second into the window that the report at 6 s opened, so this is counted and
        // not written.
        repeats.Write(sink, Entry(LogLevel.Error, "a"));

        Assert.Equal(
            [
                "Error a", "Warning a", "Error b", "Info i", "Info i",
                "Error a (repeated 2 more times in the 6 s before this)",
            ],
            sink.Entries.Select(e => $"{e.Level} {e.Message}"));

        // The repeat after the last report is still counted, and the count is not lost when nothing follows.
        repeats.Flush(sink);
        Assert.Equal("Error a (repeated 1 more times in the 1 s)", $"{sink.Entries[^1].Level} {sink.Entries[^1].Message}");
        // Flush also forgets the message. No time has passed, yet the same error is written as new
        // and without a count.
        repeats.Write(sink, Entry(LogLevel.Error, "a"));
        Assert.Equal("a", sink.Entries[^1].Message);
    }

    [Fact]
    public void A_count_whose_window_is_over_goes_out_with_the_next_entry_of_any_kind()
    {
        var time = new ManualTime();
        var repeats = new LogRepeats(TimeSpan.FromSeconds(5), time);
        var sink = new MemoryLogSink();

        repeats.Write(sink, Entry(LogLevel.Error, "flood"));
        repeats.Write(sink, Entry(LogLevel.Error, "flood"));
        repeats.Write(sink, Entry(LogLevel.Error, "flood"));
        // Moves past the window without another flood entry, so the pending count must be released
        // by an unrelated warning, and it comes out ahead of that warning.
        time.Advance(10);
        repeats.Write(sink, Entry(LogLevel.Warning, "other"));

        Assert.Equal(["flood", "flood (repeated 2 more times in the 10 s)", "other"], sink.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Long_messages_are_cut_with_a_note_of_what_was_left_out()
    {
        var marker = Guid.NewGuid().ToString("N");
        using var sink = MemoryLogSink.Attach();

        var text = $"template '{marker}{new string('x', 1_000_000)}' not found";
        Log.Error(text);

        var message = Assert.Single(sink.Entries, e => e.Message.Contains(marker, StringComparison.Ordinal)).Message;
        // The 40 extra characters leave room for the note about the cut, which takes 27 with a
        // seven-digit count.
        Assert.True(message.Length < Log.MaxMessageLength + 40, $"{message.Length} characters");
        Assert.EndsWith($"… ({text.Length - Log.MaxMessageLength} more characters)", message, StringComparison.Ordinal);
        // A surrogate pair at the cut is kept whole or not at all.
        Assert.Equal("ab…", Log.Shorten("ab\U0001F600cd", 3)[..3]);
    }

    /// <summary>
    /// The timestamp plays no part in the windows or the reported seconds, which follow the
    /// TimeProvider.
    /// </summary>
    private static LogEntry Entry(LogLevel level, string message) => new(level, message, null, DateTime.Now);
}
