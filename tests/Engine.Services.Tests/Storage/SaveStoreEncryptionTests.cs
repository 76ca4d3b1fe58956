/*
 * Tests the encrypted save file: what its bytes reveal, how damage or a wrong password is handled
 * and what gets logged. WriteProfile produces a good file, and the tests then change its bytes or
 * open it with other options. A file that cannot be read gives defaults, is kept aside byte for
 * byte and makes room for a new one. The byte offsets used here follow the file's header layout,
 * so a change to that layout means changing them too.
 */
using System.Text;
using Engine.Core.Logging;
using Engine.Services.Storage;

namespace Engine.Services.Tests.Storage;

public sealed class SaveStoreEncryptionTests : IDisposable
{
    private const string FileName = "player_data_0";
    private readonly StoreFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Disposes the store before reading, so the saved values are in the file. A second call opens
    /// the file the first one left, which is how a kept salt can be seen.
    /// </summary>
    private byte[] WriteProfile(int coins = 1234)
    {
        var store = _fixture.Open();
        store.Save("coin", coins, StoreFixture.Encrypted);
        store.Save("unity_username", "secret_name", StoreFixture.Encrypted);
        store.Dispose();
        return File.ReadAllBytes(_fixture.PathOf(FileName));
    }

    [Fact]
    public void The_file_hides_keys_and_values_keeps_its_salt_and_takes_a_fresh_nonce_every_write()
    {
        byte[] first = WriteProfile();
        byte[] second = WriteProfile();

        // Latin-1 turns each byte into one character, so plain text anywhere in the binary file
        // would be found.
        string text = Encoding.Latin1.GetString(first);
        Assert.DoesNotContain("coin", text);
        Assert.DoesNotContain("secret_name", text);
        // The header starts with four marker bytes; the 16-byte salt is at 12, the 12-byte nonce
        // at 28, the tag before 56 and the data from 56 on.
        Assert.Equal("BGSV"u8.ToArray(), first[..4]);
        Assert.Equal(first[12..28], second[12..28]);
        Assert.NotEqual(first[28..40], second[28..40]);
        Assert.NotEqual(first[56..], second[56..]);
    }

    /// <summary>
    /// Each function takes a good file and returns the damaged one. The indexes hit single header
    /// fields: 4 the version, 8 to 11 the iteration count, 14 the salt, 30 the nonce, 45 the tag.
    /// Setting bytes 10 and 11 to 0xFF and 0x7F gives, read as little-endian, a count of at least
    /// 2,147,418,112.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "a flipped byte in the data", bytes => Flip(bytes, bytes.Length - 3) },
        { "a flipped byte in the tag", bytes => Flip(bytes, 45) },
        { "a flipped byte in the nonce", bytes => Flip(bytes, 30) },
        { "a flipped byte in the salt", bytes => Flip(bytes, 14) },
        { "a changed iteration count", bytes => Flip(bytes, 8) },
        { "the file cut short", bytes => bytes[..(bytes.Length - 10)] },
        { "the header cut short", bytes => bytes[..30] },
        { "another version", bytes => With(bytes, 4, 2) },
        { "an absurd iteration count", bytes => With(With(bytes, 11, 0x7F), 10, 0xFF) },
        { "the plain file's text", _ => Encoding.UTF8.GetBytes("{\"coin\": {\"type\": \"int\", \"value\": 5}}") },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_kept_aside_intact_and_never_written_over(string description, Func<byte[], byte[]> damage)
    {
        // The description only names the case in the test output.
        _ = description;
        byte[] damaged = damage(WriteProfile());
        File.WriteAllBytes(_fixture.PathOf(FileName), damaged);
        using var log = MemoryLogSink.Attach();

        var store = _fixture.Open();
        Assert.Equal(0, store.Load("coin", 0, StoreFixture.Encrypted));

        Assert.True(log.Contains(LogLevel.Error, $"save file {_fixture.PathOf(FileName)} cannot be read"));
        string aside = Assert.Single(_fixture.Aside(FileName, "unreadable"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        store.Save("coin", 7, StoreFixture.Encrypted);
        store = _fixture.Reopen(store);
        Assert.Equal(7, store.Load("coin", 0, StoreFixture.Encrypted));
        // Checked again because the save and reopen in between wrote a new file under the original
        // name.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Another_password_is_refused_and_the_right_one_still_reads_the_kept_file()
    {
        WriteProfile(coins: 55);
        // Only the password differs, so nothing else can explain the refusal.
        var otherBuild = _fixture.Options with { Password = "another-build-password" };

        var store = _fixture.Open(otherBuild);
        Assert.Equal(0, store.Load("coin", 0, StoreFixture.Encrypted));
        // Closed before the file is moved back, so this store can no longer touch that path.
        store.Dispose();

        string aside = Assert.Single(_fixture.Aside(FileName, "unreadable"));
        File.Move(aside, _fixture.PathOf(FileName), overwrite: true);
        Assert.Equal(55, _fixture.Open().Load("coin", 0, StoreFixture.Encrypted));
    }

    [Fact]
    public void The_password_is_never_logged()
    {
        using var log = MemoryLogSink.Attach();
        WriteProfile();
        // Index 60 lies in the encrypted data, so the next open fails and logs an error, the
        // moment a password could slip into a message.
        File.WriteAllBytes(_fixture.PathOf(FileName), Flip(File.ReadAllBytes(_fixture.PathOf(FileName)), 60));
        _fixture.Open().Load("coin", 0, StoreFixture.Encrypted);

        // Assert.All passes on an empty list, so this makes sure there was something to check.
        Assert.NotEmpty(log.Entries);
        Assert.All(log.Entries, e => Assert.DoesNotContain(_fixture.Options.Password, e.Message + e.Exception));
    }

    /// <summary>
    /// XOR with 0x20 changes the byte whatever it was, for example 0x42 to 0x62. The copy leaves
    /// the caller's array as it is.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// Unlike Flip, this changes nothing if the byte already has the value, so a case must pick a
    /// different one.
    /// </summary>
    private static byte[] With(byte[] bytes, int index, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] = value;
        return copy;
    }
}
