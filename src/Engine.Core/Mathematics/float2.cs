using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// Two floats: a point or direction on the ground plane, a UV, a screen position.
/// Arithmetic operators act per component; a scalar operand is broadcast.
/// <c>==</c> is whole-vector equality with IEEE rules (any NaN component makes it false, 0 equals -0);
/// <see cref="Equals(float2)"/> uses <see cref="float.Equals(float)"/> per component (NaN equals NaN) so it
/// agrees with <see cref="GetHashCode"/> for dictionary keys.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct float2 : IEquatable<float2>, IFormattable
{
    public float x;
    public float y;

    public static readonly float2 zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Every component set to <paramref name="v"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float2(float v) : this(v, v) { }

    public readonly float2 yx { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(y, x); }

    /// <summary>Component by index (0 = x). Out of range throws.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator +(float2 a, float2 b) => new(a.x + b.x, a.y + b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator +(float2 a, float b) => new(a.x + b, a.y + b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator +(float a, float2 b) => new(a + b.x, a + b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator -(float2 a, float2 b) => new(a.x - b.x, a.y - b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator -(float2 a, float b) => new(a.x - b, a.y - b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator -(float a, float2 b) => new(a - b.x, a - b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator *(float2 a, float2 b) => new(a.x * b.x, a.y * b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator *(float2 a, float b) => new(a.x * b, a.y * b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator *(float a, float2 b) => new(a * b.x, a * b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator /(float2 a, float2 b) => new(a.x / b.x, a.y / b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator /(float2 a, float b) => new(a.x / b, a.y / b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator /(float a, float2 b) => new(a / b.x, a / b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator %(float2 a, float2 b) => new(a.x % b.x, a.y % b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator %(float2 a, float b) => new(a.x % b, a.y % b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator %(float a, float2 b) => new(a % b.x, a % b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 operator -(float2 v) => new(-v.x, -v.y);

    public static float2 operator +(float2 v) => v;

    /// <summary>Whole-vector IEEE equality: true only when every component compares equal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(float2 a, float2 b) => a.x == b.x && a.y == b.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(float2 a, float2 b) => !(a == b);

    /// <summary>Broadcast, so <c>v + 1f</c> and <c>math.max(v, 0f)</c> read naturally.</summary>
    public static implicit operator float2(float v) => new(v);

    public static implicit operator Vector2(float2 v) => new(v.x, v.y);

    public static implicit operator float2(Vector2 v) => new(v.X, v.Y);

    public readonly bool Equals(float2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is float2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>Formats as <c>float2(1f, 1f)</c>, culture-invariant.</summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        $"float2({x.ToString(format, formatProvider)}f, {y.ToString(format, formatProvider)}f)";
}
