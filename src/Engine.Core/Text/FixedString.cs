using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Text;

/// <summary>
/// A text of at most <see cref="Capacity"/> UTF-8 bytes stored inline in exactly the size its storage gives (a 2-byte
/// length, the bytes, a zero terminator), so it fits inside unmanaged components and never allocates to compare or
/// hash. The sizes in use are named <c>FixedString64</c> and <c>FixedString128</c> (global aliases of every project).
/// </summary>
/// <remarks>
/// Building one from a longer text keeps the longest prefix of whole code points that fits and logs one warning
/// naming the text; use <see cref="TryCreate"/> to detect the overflow without a log entry.
/// Equality and hashing are by bytes (ordinal); the hash is FNV-1a and stable across runs.
/// </remarks>
public readonly struct FixedString<TStorage> : IEquatable<FixedString<TStorage>> where TStorage : unmanaged, IFixedTextStorage
{
    private readonly ushort _length;
    private readonly TStorage _bytes;

    /// <summary>Most UTF-8 bytes of text the struct holds.</summary>
    public static int Capacity => TStorage.Capacity;

    /// <summary>Encodes <paramref name="text"/> (null is empty), truncating at a code-point boundary with a warning when too long.</summary>
    public FixedString(string? text)
    {
        _length = (ushort)FixedUtf8.EncodeOrWarn(text, Writable(ref _bytes), Name);
    }

    private FixedString(ReadOnlySpan<char> text, out bool truncated)
    {
        _length = (ushort)FixedUtf8.Encode(text, Writable(ref _bytes), out truncated);
    }

    /// <summary>"FixedString64" and the like: the name the logs use (made once: texts are built in hot code).</summary>
    private static readonly string Name = $"FixedString{Unsafe.SizeOf<FixedString<TStorage>>()}";

    /// <summary>Length of the text in UTF-8 bytes.</summary>
    public int Length => _length;

    public bool IsEmpty => _length == 0;

    /// <summary>
    /// Builds the value without logging. Returns false when the text did not fit; <paramref name="value"/> then holds
    /// the truncated text, cut like the constructor cuts it.
    /// </summary>
    public static bool TryCreate(ReadOnlySpan<char> text, out FixedString<TStorage> value)
    {
        value = new FixedString<TStorage>(text, out bool truncated);
        return !truncated;
    }

    public static implicit operator FixedString<TStorage>(string? text) => new(text);

    public override string ToString() => FixedUtf8.Decode(Bytes);

    public bool Equals(FixedString<TStorage> other) => Bytes.SequenceEqual(other.Bytes);

    /// <summary>True when <paramref name="text"/> encodes to exactly these bytes; a text that would be truncated never matches.</summary>
    public bool Equals(string? text) => FixedUtf8.EqualsText(Bytes, text);

    public override bool Equals(object? obj) => obj is FixedString<TStorage> other && Equals(other);

    public override int GetHashCode() => FixedUtf8.Hash(Bytes);

    public static bool operator ==(FixedString<TStorage> left, FixedString<TStorage> right) => left.Equals(right);

    public static bool operator !=(FixedString<TStorage> left, FixedString<TStorage> right) => !left.Equals(right);

    /// <summary>The text's bytes.</summary>
    private ReadOnlySpan<byte> Bytes => MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<TStorage, byte>(ref Unsafe.AsRef(in _bytes)), _length);

    /// <summary>Room for the text, the terminator left out (it stays zero).</summary>
    private static Span<byte> Writable(ref TStorage bytes) => MemoryMarshal.CreateSpan(ref Unsafe.As<TStorage, byte>(ref bytes), TStorage.Capacity);
}

/// <summary>Inline storage of a fixed text: <see cref="Capacity"/> bytes of text and a zero terminator.</summary>
public interface IFixedTextStorage
{
    /// <summary>Bytes of text the storage holds.</summary>
    static abstract int Capacity { get; }
}

/// <summary>Storage of <c>FixedString64</c>: with the 2-byte length the text is 64 bytes.</summary>
[InlineArray(62)]
public struct FixedTextBytes62 : IFixedTextStorage
{
    private byte _element;

    public static int Capacity => 61;
}

/// <summary>Storage of <c>FixedString128</c>: with the 2-byte length the text is 128 bytes.</summary>
[InlineArray(126)]
public struct FixedTextBytes126 : IFixedTextStorage
{
    private byte _element;

    public static int Capacity => 125;
}
