/*
 * Tests how the save store treats the files in its folder: listing them, clearing leftovers of
 * interrupted writes, copying whole files as raw bytes, and refusing bad content or names. Values
 * saved with the Encrypted settings go to player_data_0, and those saved without settings go to
 * the default plain file. Saves are queued, so a test that looks at the disk first flushes or
 * reopens the store. Reopening also shows that a value came from the file and not from memory.
 */
using Engine.Core.Logging;
using Engine.Services.Storage;

namespace Engine.Services.Tests.Storage;

public sealed class SaveStoreFileTests : IDisposable
{
    private readonly StoreFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_listing_holds_the_folders_files_and_queued_new_ones_but_not_temporary_files()
    {
        _fixture.Folder.Write("game.log", "log");
        var store = _fixture.Open();
        // Written after Open, which deletes such files, so the listing itself has to leave it out.
        _fixture.Folder.Write($"SaveFile.es3.{Guid.NewGuid():N}.tmp", "a write in progress");
        store.Save("coin", 1, StoreFixture.Encrypted);

        // The coin save may still be waiting to be written, yet its file must already be listed.
        Assert.Equal(["game.log", "player_data_0"], store.GetFiles());
    }

    [Fact]
    public void Temporary_files_that_interrupted_writes_left_are_deleted_at_start()
    {
        // A temporary name is the save file's name, 32 hex digits and .tmp. notes.tmp lacks the
        // digits, so it belongs to someone else and must stay.
        string[] stale = [_fixture.Folder.Write($"player_data_0.{Guid.NewGuid():N}.tmp", "torn"), _fixture.Folder.Write($"SaveFile.es3.{Guid.NewGuid():N}.tmp", "torn")];
        string unrelated = _fixture.Folder.Write("notes.tmp", "keep");

        _fixture.Open();

        Assert.All(stale, file => Assert.False(File.Exists(file)));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void Raw_bytes_carry_a_whole_file_to_another_store_which_then_reads_its_values()
    {
        var source = _fixture.Open();
        source.Save("coin", 77, StoreFixture.Encrypted);
        source.Save("role_level", new Dictionary<int, int> { [3] = 4 }, StoreFixture.Encrypted);
        source.Save("country_name", "France");
        // Read without a flush, so the bytes must already include the saves just queued.
        byte[] encrypted = source.LoadRawBytes("player_data_0")!;
        byte[] plain = source.LoadRawBytes(SaveStore.DefaultFileName)!;

        // Shares the options, password included, so the copied encrypted file can be read in the
        // other folder.
        using var other = new StoreFixture(_fixture.Options);
        var target = other.Open();
        // Puts a value in the target first, so loading 77 below shows that the raw bytes also
        // replace what the store holds in memory.
        target.Save("coin", 1, StoreFixture.Encrypted);
        Assert.True(target.SaveRawBytes(encrypted, StoreFixture.Encrypted));
        Assert.True(target.SaveRawBytes(plain));

        Assert.Equal(77, target.Load("coin", 0, StoreFixture.Encrypted));
        target = other.Reopen(target);
        Assert.Equal(new Dictionary<int, int> { [3] = 4 }, target.Load("role_level", new Dictionary<int, int>(), StoreFixture.Encrypted));
        Assert.Equal("France", target.Load("country_name", ""));
        // Exact equality means the bytes were stored as given; encrypting them again would have
        // taken a fresh nonce.
        Assert.Equal(encrypted, File.ReadAllBytes(other.PathOf("player_data_0")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bytes_that_are_not_a_readable_file_never_replace_one(bool encrypted)
    {
        var settings = encrypted ? StoreFixture.Encrypted : null;
        var store = _fixture.Open();
        store.Save("coin", 9, settings);
        // Waits for the queued write, so the bytes read next are a finished file to compare with.
        store.Flush(TimeSpan.FromSeconds(10));
        string path = _fixture.PathOf(settings?.FileName ?? SaveStore.DefaultFileName);
        byte[] before = File.ReadAllBytes(path);
        using var log = MemoryLogSink.Attach();

        // The text is 22 bytes long, the number the log message must give, and is valid neither as
        // an encrypted nor as a plain save file.
        Assert.False(store.SaveRawBytes("<html>not found</html>"u8.ToArray(), settings));

        Assert.True(log.Contains(LogLevel.Error, "refused 22 bytes to replace it"));
        Assert.Equal(9, store.Load("coin", 0, settings));
        store = _fixture.Reopen(store);
        // For the encrypted file this also rules out a rewrite with the same values, which would
        // change the nonce.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void An_unreadable_key_of_the_plain_file_is_dropped_and_the_rest_kept()
    {
        // Two entries are bad inside valid JSON: one map has the key "one" where an int is needed,
        // the other a colour with only r, g and b. The good entries stand before and after them,
        // so reading must go on past a failure.
        string original = """
            {
              "coin": { "type": "int", "value": 12 },
              "map_highest_score": { "type": "map_int_int", "value": { "one": 5 } },
              "customized_commander_color": { "type": "map_int_color", "value": { "4": { "r": 1, "g": 0, "b": 0 } } },
              "musicValue": { "type": "float", "value": 0.5 }
            }
            """;
        _fixture.Folder.Write(SaveStore.DefaultFileName, original);
        using var log = MemoryLogSink.Attach();

        var store = _fixture.Open();

        Assert.Equal(12, store.Load("coin", 0));
        Assert.Equal(0.5f, store.Load("musicValue", 1f));
        Assert.False(store.KeyExists("map_highest_score"));
        Assert.False(store.KeyExists("customized_commander_color"));
        Assert.True(log.Contains(LogLevel.Error, "key \"map_highest_score\" cannot be read"));
        Assert.True(log.Contains(LogLevel.Error, "key \"customized_commander_color\" cannot be read"));
        // Two keys failed, but the whole original text is set aside just once.
        Assert.Equal(original, File.ReadAllText(Assert.Single(_fixture.Aside(SaveStore.DefaultFileName, "corrupt"))));

        log.Clear();
        // The second open must find a file without the bad keys; otherwise the same errors would
        // be logged at each start.
        store = _fixture.Reopen(store);
        Assert.Equal(12, store.Load("coin", 0));
        // Tests of other classes log at the same time: only this folder's errors count.
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains(_fixture.Folder.Path, StringComparison.Ordinal));
    }

    /// <summary>
    /// The last name has the form of a temporary file, which the next start deletes, so a save kept
    /// under it would be lost. The others are empty or lead out of the store's own folder level.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("sub/file")]
    [InlineData("..")]
    [InlineData("player_data_0.0123456789abcdef0123456789abcdef.tmp")]
    public void File_names_outside_the_folder_or_like_our_temporary_files_are_refused(string name)
    {
        var store = _fixture.Open();
        // Both ways in must check the name: building settings and passing a raw name. ThrowsAny
        // also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new SaveSettings(name));
        Assert.ThrowsAny<ArgumentException>(() => store.LoadRawBytes(name));
    }
}
