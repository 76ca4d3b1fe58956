using Engine.Core.Logging;

namespace Engine.Core.Tests.Logging;

public sealed class FileLogSinkTests
{
    /// <summary>A disk with room for <paramref name="room"/> bytes: writes and flushes past it fail as a full disk does.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        public int Refused { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room)
            {
                Refused++;
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    private static LogEntry Entry(string message) => new(LogLevel.Error, message, null, new DateTime(2025, 1, 2, 3, 4, 5));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(200, 1)]
    public void A_full_disk_gives_the_file_up_without_throwing_and_keeps_what_was_written(int room, int lines_kept)
    {
        var disk = new FullDisk(room);
        var sink = new FileLogSink(disk, "game.log");

        sink.Write(Entry("first"));
        sink.Write(Entry(new string('x', 300)));
        sink.Write(Entry("third"));
        var kept = System.Text.Encoding.UTF8.GetString(disk.ToArray());
        sink.Dispose();
        sink.Dispose();

        Assert.Equal(lines_kept, kept.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        if (lines_kept > 0) Assert.Equal("2025-01-02 03:04:05.000 [Error] first" + Environment.NewLine, kept);
        // Given up at the first failure: later entries are not tried against the full disk one by one.
        Assert.Equal(1, disk.Refused);
    }
}
