using System.Buffers;
using System.Text;
using System.Text.Unicode;
using Engine.Core.Logging;

namespace Engine.Core.Text;

/// <summary>
/// The shared encoding, comparison and hashing behind the fixed-capacity texts; each size only supplies its buffer.
/// </summary>
internal static class FixedUtf8
{
    private const uint FnvOffsetBasis = 2166136261;
    private const uint FnvPrime = 16777619;

    /// <summary>
    /// Encodes <paramref name="text"/> into <paramref name="destination"/> (already sliced to the text capacity).
    /// A text that does not fit stops after the last whole code point that does; a multi-byte character is never split.
    /// Lone surrogates become U+FFFD, as everywhere else in .NET's UTF-8.
    /// </summary>
    /// <returns>The number of bytes written.</returns>
    public static int Encode(ReadOnlySpan<char> text, Span<byte> destination, out bool truncated)
    {
        var status = Utf8.FromUtf16(text, destination, out _, out int written, replaceInvalidSequences: true);
        truncated = status == OperationStatus.DestinationTooSmall;
        return written;
    }

    /// <summary>Encodes like <see cref="Encode"/> and logs one warning naming the text when it had to be cut.</summary>
    public static int EncodeOrWarn(string? text, Span<byte> destination, string typeName)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int written = Encode(text, destination, out bool truncated);
        if (truncated)
        {
            Log.Warning($"text too long for {typeName} ({Encoding.UTF8.GetByteCount(text)} bytes, keeps {written} of at most {destination.Length}): \"{text}\"");
        }
        return written;
    }

    public static string Decode(ReadOnlySpan<byte> bytes) => bytes.IsEmpty ? string.Empty : Encoding.UTF8.GetString(bytes);

    /// <summary>True when <paramref name="text"/> encodes to exactly <paramref name="bytes"/> (no truncation involved).</summary>
    public static bool EqualsText(ReadOnlySpan<byte> bytes, string? text)
    {
        if (string.IsNullOrEmpty(text)) return bytes.IsEmpty;
        // One spare byte: a text that still does not fit is longer than ours, so it cannot be equal.
        Span<byte> scratch = stackalloc byte[bytes.Length + 1];
        var status = Utf8.FromUtf16(text, scratch, out _, out int written, replaceInvalidSequences: true);
        return status == OperationStatus.Done && scratch[..written].SequenceEqual(bytes);
    }

    /// <summary>32-bit FNV-1a over the bytes: the same value on every run and every machine (unlike string hashes).</summary>
    public static int Hash(ReadOnlySpan<byte> bytes)
    {
        uint hash = FnvOffsetBasis;
        foreach (byte b in bytes)
        {
            hash = (hash ^ b) * FnvPrime;
        }
        return unchecked((int)hash);
    }
}
