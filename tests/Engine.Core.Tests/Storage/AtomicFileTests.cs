/*
 * Checks that AtomicFile.TryWrite either puts the complete new content at a path or leaves the
 * earlier file as it was, returning false and logging an error when it fails. The caller supplies
 * a callback that writes to a stream, and the tests make that callback throw midway or make the
 * target folder impossible to create.
 */
using Engine.Core.Logging;
using Engine.Core.Storage;

namespace Engine.Core.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Failures => new() { "full disk", "refused folder" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_write_that_fails_keeps_the_earlier_file_and_leaves_nothing_behind(string failure)
    {
        using var log = MemoryLogSink.Attach();
        var path = _folder.Write("shots/last.png", "earlier");
        if (failure == "refused folder")
        {
            // A file where the folder should be.
            path = Path.Combine(_folder.Write("blocked", "a file"), "last.png");
        }

        var written = AtomicFile.TryWrite(path, "screenshot", stream =>
        {
            // Some bytes go out before the exception, so writing straight to the target would
            // already have damaged "earlier".
            stream.Write("half of a pict"u8);
            if (failure == "full disk") throw new IOException("No space left on device");
        });

        Assert.False(written);
        Assert.True(log.Contains(LogLevel.Error, $"cannot write screenshot to {Path.GetFullPath(path)}"));
        if (failure == "full disk") Assert.Equal("earlier", File.ReadAllText(path));
        // A leftover temporary file would show up here as a second entry.
        Assert.Equal([_folder.File("shots/last.png")], Directory.GetFiles(_folder.File("shots")));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_makes_its_folder()
    {
        // The earlier content is longer than "new", so overwriting without truncating would leave
        // its tail behind.
        _folder.Write("shots/last.png", "an earlier, longer file");
        var nested = _folder.File("new/folder/last.png");

        Assert.True(AtomicFile.TryWrite(_folder.File("shots/last.png"), "screenshot", s => s.Write("new"u8)));
        Assert.True(AtomicFile.TryWrite(nested, "screenshot", s => s.Write("made"u8)));

        Assert.Equal("new", File.ReadAllText(_folder.File("shots/last.png")));
        Assert.Equal("made", File.ReadAllText(nested));
        Assert.Single(Directory.GetFiles(_folder.File("shots")));
    }
}
