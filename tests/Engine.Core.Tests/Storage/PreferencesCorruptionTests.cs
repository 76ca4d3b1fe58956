/*
 * Checks what Preferences does when its file is damaged: it logs an error, keeps the damaged bytes
 * in a prefs.json.corrupt-* copy and carries on with the entries it could read. Loading, repair
 * and the removal of stale temporary files all happen in the constructor, so a test writes the
 * file first and then constructs an instance. A second instance on the same path shows what
 * reached the disk. In a healthy file each key maps to an object with a type and a value.
 */
using System.Text;
using Engine.Core.Logging;
using Engine.Core.Storage;

namespace Engine.Core.Tests.Storage;

public sealed class PreferencesCorruptionTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// No row holds a usable entry, so each must read as empty. Some rows are well-formed JSON that
    /// breaks the expected shape or range: 3000000000 is above int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty file", [] },
        { "bad json", Encoding.UTF8.GetBytes("{\"volume\": {\"type\": \"float\", \"value\": 0.5") },
        { "array at top level", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "bare value for a key", Encoding.UTF8.GetBytes("{\"volume\": 0.5}") },
        { "unknown type", Encoding.UTF8.GetBytes("{\"on\": {\"type\": \"bool\", \"value\": true}}") },
        { "int holding text", Encoding.UTF8.GetBytes("{\"level\": {\"type\": \"int\", \"value\": \"three\"}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"level\": {\"type\": \"int\", \"value\": 3000000000}}") },
        { "string holding a number", Encoding.UTF8.GetBytes("{\"name\": {\"type\": \"string\", \"value\": 7}}") },
        { "invalid utf-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_read_as_empty(string description, byte[] contents)
    {
        // The description only labels the case in the test results; the discard marks it as
        // deliberately unused.
        _ = description;
        string path = _folder.Write("prefs.json", contents);
        using var log = MemoryLogSink.Attach();

        var prefs = new Preferences(path);

        Assert.True(log.Contains(LogLevel.Error, $"preferences file {path} is corrupt"));
        // The end of the backup's name is not fixed, so it is found by pattern, and Assert.Single
        // also proves that just one copy was made.
        string backup = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllBytes(backup));
        Assert.False(prefs.HasKey("volume"));
        Assert.False(prefs.HasKey("level"));

        // The instance must stay usable after a corrupt load: this set writes a valid file at the
        // same path, and the last assertion shows that it leaves the backup alone.
        prefs.SetInt("level", 2);
        Assert.Equal(2, new Preferences(path).GetInt("level"));
        Assert.Equal(contents, File.ReadAllBytes(backup));
    }

    [Fact]
    public void Repeated_corruption_never_overwrites_an_earlier_backup()
    {
        string path = _folder.File("prefs.json");
        string[] versions = ["{broken one", "{broken two", "{broken three"];
        foreach (string text in versions)
        {
            // The rounds run back to back, so backup names must differ even for copies made almost
            // at the same moment.
            File.WriteAllText(path, text);
            _ = new Preferences(path);
        }

        // Both sides are sorted because the order of a directory listing is not guaranteed.
        var backups = Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(versions.Order().ToArray(), backups);
    }

    [Fact]
    public void A_hand_edited_file_with_comments_still_loads()
    {
        // Comments are not standard JSON, yet the loader must accept them and not treat the file
        // as corrupt, hence no backup.
        string path = _folder.Write("prefs.json", """
            {
              // raised for the tournament
              "level": { "type": "int", "value": 9 }
            }
            """);
        Assert.Equal(9, new Preferences(path).GetInt("level"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void One_unreadable_key_is_dropped_while_every_readable_key_survives()
    {
        // The two bad entries sit between good ones, so a loader that stopped at the first error
        // would lose volume and name.
        string original = """
            {
              "userLanguage": { "type": "int", "value": 10 },
              "session_count": { "type": "int", "value": "many" },
              "volume": { "type": "float", "value": 0.25 },
              "odd": 3,
              "name": { "type": "string", "value": "Zoë" }
            }
            """;
        string path = _folder.Write("prefs.json", original);
        using var log = MemoryLogSink.Attach();

        var prefs = new Preferences(path);

        Assert.Equal(10, prefs.GetInt("userLanguage"));
        Assert.Equal(0.25f, prefs.GetFloat("volume"));
        Assert.Equal("Zoë", prefs.GetString("name"));
        Assert.False(prefs.HasKey("session_count"));
        Assert.False(prefs.HasKey("odd"));
        Assert.True(log.Contains(LogLevel.Error, "at key \"session_count\""));
        Assert.True(log.Contains(LogLevel.Error, "at key \"odd\""));
        // The copy must hold the original text in full, since the dropped entries survive nowhere
        // else.
        Assert.Equal(original, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"))));

        // Repaired on disk at once, so the next start neither complains nor makes another copy.
        log.Clear();
        var reloaded = new Preferences(path);
        Assert.Equal(10, reloaded.GetInt("userLanguage"));
        // Tests of other classes log at the same time: only this folder's errors count.
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains(_folder.Path, StringComparison.Ordinal));
        // Still the one copy from the first load: the second instance found a repaired file.
        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Temporary_files_that_interrupted_writes_left_are_deleted_at_start()
    {
        string path = _folder.Write("prefs.json", "{\"k\": {\"type\": \"int\", \"value\": 4}}");
        // The "N" format writes a GUID as 32 hex digits without hyphens, giving names of the form
        // prefs.json.<guid>.tmp, which the cleanup looks for.
        string[] stale = [.. Enumerable.Range(0, 3).Select(_ => _folder.Write($"prefs.json.{Guid.NewGuid():N}.tmp", "{\"k\""))];
        // Each of these misses the pattern in one way: another base name, no GUID, or no .tmp
        // ending.
        string[] others =
        [
            _folder.Write($"SaveFile.es3.{Guid.NewGuid():N}.tmp", "not ours to judge"),
            _folder.Write("prefs.json.notes.tmp", "no guid"),
            _folder.Write("prefs.json.bak", "kept"),
        ];

        Assert.Equal(4, new Preferences(path).GetInt("k"));

        Assert.All(stale, file => Assert.False(File.Exists(file)));
        Assert.All(others, file => Assert.True(File.Exists(file)));
    }
}
