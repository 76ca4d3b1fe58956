namespace Engine.Core.Mathematics;

/// <summary>
/// The game's maths functions, shaped like the lower-case shader-style API the gameplay code is written against.
/// Conventions for the whole library: angles are radians; game space is left-handed (x right, y up, z forward);
/// matrices hold column vectors (<c>c0..c3</c> are columns) and transform column vectors, so
/// <c>mul(a, b)</c> applies <c>b</c> first; quaternions are (x, y, z, w) with <c>w</c> the scalar part.
/// Functions are split across partial files by topic.
/// </summary>
public static partial class math
{
    public const float PI = 3.14159265358979323846f;

    /// <summary>2π, a full turn.</summary>
    public const float PI2 = 6.28318530717958647692f;

    /// <summary>2π, a full turn.</summary>
    public const float TAU = PI2;

    public const float PIHALF = 1.57079632679489661923f;

    public const float E = 2.71828182845904523536f;

    public const float SQRT2 = 1.41421356237309504880f;

    /// <summary>Gap between 1 and the next float (2^-23).</summary>
    public const float EPSILON = 1.1920928955078125e-7f;

    /// <summary>Smallest positive normal float (2^-126); squared lengths at or below it count as zero.</summary>
    public const float FLT_MIN_NORMAL = 1.17549435e-38f;

    public const float INFINITY = float.PositiveInfinity;

    public const float NAN = float.NaN;

    /// <summary>Degrees per radian.</summary>
    public const float TODEGREES = 57.29577951308232f;

    /// <summary>Radians per degree.</summary>
    public const float TORADIANS = 0.017453292519943296f;
}
