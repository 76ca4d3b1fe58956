/*
 * Checks that Preferences stores ints, floats and strings in a file as soon as they are set, keeps
 * each value's type and survives a failing write. Most tests set values through one instance and
 * read them through a second one made by Reload, because the first would also answer from memory
 * and hide a write that never happened. Each test has its own temporary folder, so prefs.json does
 * not exist until something is set.
 */
using Engine.Core.Logging;
using Engine.Core.Storage;

namespace Engine.Core.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File("prefs.json");

    /// <summary>A second instance reads only what reached the file.</summary>
    private Preferences Reload() => new(PrefsPath);

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_persist_without_an_explicit_save(int value)
    {
        new Preferences(PrefsPath).SetInt("k", value);
        // 12345 is none of the tested values, so a lost key cannot pass by returning the default.
        Assert.Equal(value, Reload().GetInt("k", 12345));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)] // smallest subnormal
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        new Preferences(PrefsPath).SetFloat("volume", value);
        // Bits are compared because 0f == -0f would hide a lost sign. The float literal 16777217
        // is itself rounded to 16777216 before it is stored, as a float has 24 bits of precision.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Reload().GetFloat("volume", 42f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Joueur Ünïcødé 日本 😀")]
    [InlineData("quote\" backslash\\ newline\n tab\t")]
    public void Strings_round_trip(string value)
    {
        new Preferences(PrefsPath).SetString("name", value);
        // A non-empty default tells a stored empty string from a missing key.
        Assert.Equal(value, Reload().GetString("name", "default"));
    }

    [Fact]
    public void Missing_keys_return_the_default()
    {
        var prefs = new Preferences(PrefsPath);
        Assert.Equal(0, prefs.GetInt("none"));
        Assert.Equal(5, prefs.GetInt("none", 5));
        Assert.Equal(2.5f, prefs.GetFloat("none", 2.5f));
        Assert.Equal("", prefs.GetString("none"));
        Assert.False(prefs.HasKey("none"));
        // Reading and asking for keys must not create the file.
        Assert.False(File.Exists(PrefsPath));
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void A_get_of_another_type_returns_the_default(string stored, string asked)
    {
        var prefs = new Preferences(PrefsPath);
        switch (stored)
        {
            // Each case stores a 3, which could easily be converted, to show that no conversion
            // happens: the string "3" asked for as an int gives -9.
            case "int": prefs.SetInt("k", 3); break;
            case "float": prefs.SetFloat("k", 3f); break;
            default: prefs.SetString("k", "3"); break;
        }
        // Reloading makes the check depend on the type recorded in the file and not on the one
        // held in memory.
        prefs = Reload();
        // HasKey ignores the type, so it is true even though the get below returns its default.
        Assert.True(prefs.HasKey("k"));
        switch (asked)
        {
            case "int": Assert.Equal(-9, prefs.GetInt("k", -9)); break;
            case "float": Assert.Equal(-9f, prefs.GetFloat("k", -9f)); break;
            default: Assert.Equal("fallback", prefs.GetString("k", "fallback")); break;
        }
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_it()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetInt("k", 1);
        prefs.SetString("k", "one");
        prefs = Reload();
        Assert.Equal("one", prefs.GetString("k"));
        // A key holds one value of one type, so the string has displaced the int and GetInt falls
        // back to 0.
        Assert.Equal(0, prefs.GetInt("k"));
    }

    [Fact]
    public void Deletes_write_through()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetInt("c", 3);

        prefs.DeleteKey("a");
        var reloaded = Reload();
        Assert.False(reloaded.HasKey("a"));
        // Deleting one key must rewrite the file with the others still in it.
        Assert.Equal(2, reloaded.GetInt("b"));

        prefs.DeleteAll();
        reloaded = Reload();
        Assert.False(reloaded.HasKey("b"));
        Assert.False(reloaded.HasKey("c"));
    }

    [Fact]
    public void Writes_leave_no_temporary_file_and_create_missing_folders()
    {
        string path = _folder.File(Path.Combine("nested", "deeper", "prefs.json"));
        var prefs = new Preferences(path);
        // Each set writes the file, so this makes twenty writes, and a temporary file left by any
        // of them would appear in the listing below.
        for (int i = 0; i < 20; i++) prefs.SetInt("key" + i, i);
        prefs.SetString("name", "x");
        Assert.True(prefs.Save());

        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        var reloaded = new Preferences(path);
        Assert.Equal(19, reloaded.GetInt("key19"));
        Assert.Equal("x", reloaded.GetString("name"));
    }

    [Fact]
    public void Save_recreates_a_file_deleted_from_outside()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetInt("level", 4);
        File.Delete(PrefsPath);

        // No value has changed since the last write, yet Save must still write the file again from
        // memory.
        Assert.True(prefs.Save());
        Assert.Equal(4, Reload().GetInt("level"));
    }

    [Fact]
    public void A_failing_write_is_logged_not_thrown_and_keeps_the_value_in_memory()
    {
        // The parent "folder" is a file, so neither the folder nor the temporary file can be created.
        string blocker = _folder.Write("blocker", "not a folder");
        string path = Path.Combine(blocker, "prefs.json");
        using var log = MemoryLogSink.Attach();

        var prefs = new Preferences(path);
        prefs.SetInt("k", 8);

        Assert.Equal(8, prefs.GetInt("k"));
        // Save reports the failure through its return value, while SetInt above only logs it and
        // keeps the 8 readable.
        Assert.False(prefs.Save());
        Assert.True(log.Contains(LogLevel.Exception, $"cannot save preferences to {path}"));
    }
}
