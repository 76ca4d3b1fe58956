using System.Runtime.CompilerServices;

namespace Engine.Core.Text;

/// <summary>
/// A text of at most <see cref="Capacity"/> UTF-8 bytes stored inline in exactly 64 bytes (a 2-byte length,
/// the bytes, a zero terminator), so it fits inside unmanaged components and never allocates to compare or hash.
/// </summary>
/// <remarks>
/// Building one from a longer text keeps the longest prefix of whole code points that fits and logs one warning
/// naming the text; use <see cref="TryCreate"/> to detect the overflow without a log entry.
/// Equality and hashing are by bytes (ordinal); the hash is FNV-1a and stable across runs.
/// </remarks>
public readonly struct FixedString64 : IEquatable<FixedString64>
{
    /// <summary>Most UTF-8 bytes of text the struct holds.</summary>
    public const int Capacity = 61;

    private readonly ushort _length;
    private readonly Buffer _bytes;

    /// <summary>Encodes <paramref name="text"/> (null is empty), truncating at a code-point boundary with a warning when too long.</summary>
    public FixedString64(string? text)
    {
        _length = (ushort)FixedUtf8.EncodeOrWarn(text, ((Span<byte>)_bytes)[..Capacity], nameof(FixedString64));
    }

    private FixedString64(ReadOnlySpan<char> text, out bool truncated)
    {
        _length = (ushort)FixedUtf8.Encode(text, ((Span<byte>)_bytes)[..Capacity], out truncated);
    }

    /// <summary>Length of the text in UTF-8 bytes.</summary>
    public int Length => _length;

    public bool IsEmpty => _length == 0;

    /// <summary>
    /// Builds the value without logging. Returns false when the text did not fit; <paramref name="value"/> then holds
    /// the truncated text, cut like the constructor cuts it.
    /// </summary>
    public static bool TryCreate(ReadOnlySpan<char> text, out FixedString64 value)
    {
        value = new FixedString64(text, out bool truncated);
        return !truncated;
    }

    public static implicit operator FixedString64(string? text) => new(text);

    public override string ToString() => FixedUtf8.Decode(((ReadOnlySpan<byte>)_bytes)[.._length]);

    public bool Equals(FixedString64 other) =>
        ((ReadOnlySpan<byte>)_bytes)[.._length].SequenceEqual(((ReadOnlySpan<byte>)other._bytes)[..other._length]);

    /// <summary>True when <paramref name="text"/> encodes to exactly these bytes; a text that would be truncated never matches.</summary>
    public bool Equals(string? text) => FixedUtf8.EqualsText(((ReadOnlySpan<byte>)_bytes)[.._length], text);

    public override bool Equals(object? obj) => obj is FixedString64 other && Equals(other);

    public override int GetHashCode() => FixedUtf8.Hash(((ReadOnlySpan<byte>)_bytes)[.._length]);

    public static bool operator ==(FixedString64 left, FixedString64 right) => left.Equals(right);

    public static bool operator !=(FixedString64 left, FixedString64 right) => !left.Equals(right);

    // Text capacity plus the terminator; with the length prefix the struct is 64 bytes.
    [InlineArray(Capacity + 1)]
    private struct Buffer
    {
        private byte _element;
    }
}
