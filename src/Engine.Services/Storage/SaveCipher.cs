using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Services.Storage;

/// <summary>
/// The envelope of an encrypted save file: AES-256-GCM under a key derived from the password with
/// PBKDF2-HMAC-SHA256. Layout (little-endian):
/// <code>
///  0  magic "BGSV"          4  version (1)     5  key derivation (1 = PBKDF2-HMAC-SHA256)   6  reserved (2 zero bytes)
///  8  iteration count (u32) 12 salt (16 bytes) 28 nonce (12 bytes)   40 tag (16 bytes)        56 ciphertext
/// </code>
/// Bytes 0 to 39 are authenticated with the ciphertext, so an edited header is refused like edited data. The salt
/// is made when a file is first written and kept, so the slow derivation runs once per file and process; the nonce
/// is fresh for every write. The password is built into the game, so this keeps casual editing out rather than a
/// determined reader: it is never logged.
/// </summary>
internal static class SaveCipher
{
    public const int Version = 1;
    public const int HeaderSize = 56;
    private const int AuthenticatedHeader = 40;
    private const int SaltSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const byte Pbkdf2Sha256 = 1;
    private static ReadOnlySpan<byte> Magic => "BGSV"u8;

    // Keys by (password, salt, iterations): a file is reopened and rewritten many times per process.
    private static readonly ConcurrentDictionary<(string, string, int), byte[]> Keys = new();

    /// <summary>A key with its salt and iteration count, ready to seal writes of one file.</summary>
    public sealed class FileKey
    {
        internal FileKey(byte[] salt, int iterations, byte[] key)
        {
            Salt = salt;
            Iterations = iterations;
            Aes = new AesGcm(key, TagSize);
        }

        public byte[] Salt { get; }
        public int Iterations { get; }
        internal AesGcm Aes { get; }
    }

    /// <summary>A new salt and its key, for a file written for the first time.</summary>
    public static FileKey NewKey(string password, int iterations) =>
        KeyFor(password, RandomNumberGenerator.GetBytes(SaltSize), iterations);

    public static int SealedLength(int plainLength) => HeaderSize + plainLength;

    /// <summary>Encrypts <paramref name="plain"/> into <paramref name="output"/> (<see cref="SealedLength"/> bytes) with a fresh nonce.</summary>
    public static void Seal(FileKey key, ReadOnlySpan<byte> plain, Span<byte> output)
    {
        var header = output[..HeaderSize];
        Magic.CopyTo(header);
        header[4] = Version;
        header[5] = Pbkdf2Sha256;
        header[6] = 0;
        header[7] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], key.Iterations);
        key.Salt.CopyTo(header[12..]);
        RandomNumberGenerator.Fill(header.Slice(28, NonceSize));
        key.Aes.Encrypt(header.Slice(28, NonceSize), plain, output.Slice(HeaderSize, plain.Length),
            header.Slice(40, TagSize), header[..AuthenticatedHeader]);
    }

    /// <summary>
    /// Decrypts a sealed file. Throws <see cref="FormatException"/> with the reason when it is not one of ours, has
    /// another version, is cut short, or fails authentication (changed bytes or another password).
    /// </summary>
    public static byte[] Open(ReadOnlySpan<byte> file, string password, int maxIterations, out FileKey key)
    {
        if (file.Length < HeaderSize || !file[..4].SequenceEqual(Magic))
            throw new FormatException(file.Length < HeaderSize && file.Length >= 4 && file[..4].SequenceEqual(Magic)
                ? $"cut short at {file.Length} bytes"
                : "not an encrypted save file");
        if (file[4] != Version) throw new FormatException($"version {file[4]}, this build reads version {Version}");
        if (file[5] != Pbkdf2Sha256) throw new FormatException($"unknown key derivation {file[5]}");
        int iterations = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        // A forged count must not make the start-up derive for minutes.
        if (iterations < 1 || iterations > maxIterations) throw new FormatException($"iteration count {iterations} out of range");
        key = KeyFor(password, file.Slice(12, SaltSize).ToArray(), iterations);
        var plain = new byte[file.Length - HeaderSize];
        try
        {
            key.Aes.Decrypt(file.Slice(28, NonceSize), file[HeaderSize..], file.Slice(40, TagSize), plain, file[..AuthenticatedHeader]);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new FormatException("authentication failed: the file was changed or cut, or the password differs");
        }
        return plain;
    }

    private static FileKey KeyFor(string password, byte[] salt, int iterations)
    {
        var cacheKey = (password, Convert.ToBase64String(salt), iterations);
        var key = Keys.GetOrAdd(cacheKey, static k =>
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(k.Item1), Convert.FromBase64String(k.Item2), k.Item3, HashAlgorithmName.SHA256, 32));
        return new FileKey(salt, iterations, key);
    }
}
