using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// A linear RGBA colour, components nominally 0 to 1 (not clamped: brightened colours may exceed 1). The value the
/// render model and the interface take where the game hands them a colour rather than a vector.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct LinearColor : IEquatable<LinearColor>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public LinearColor(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly bool Equals(LinearColor other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is LinearColor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(LinearColor x, LinearColor y) => x.Equals(y);

    public static bool operator !=(LinearColor x, LinearColor y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
