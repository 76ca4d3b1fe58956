using Engine.Core.Mathematics;

namespace Game.core;

/// <summary>
/// The game's static helpers, split by topic over utility_*.cs. Everything is a pure function of its arguments
/// except where a generator passed by reference advances. All of it is safe inside parallel jobs except the
/// camera helpers and <see cref="is_pos_valid"/>, which read the camera snapshot or make a navigation query and
/// belong on the main thread.
/// </summary>
public static partial class utility
{
    public const int player_name_max_count = 15;

    /// <summary>Where objects wait when the transform they should be placed at is missing.</summary>
    public static readonly float3 safe_place_for_placing_objects = new(0f, 1000f, 0f);

    public const float ARMOR_CONST = 0.01f;
    public const float SQRT3 = 1.732f;
    public const float PHI = 0.618f;

    /// <summary>A half turn about the vertical axis: faces back toward −z.</summary>
    public static readonly quaternion default_good_look_quaternion = new(0f, 1f, 0f, 0f);

    /// <summary>Below this product of lengths two vectors have no angle between them.</summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    /// <summary>Two rotations whose |dot| is above 1 − kEpsilon count as the same.</summary>
    public const float kEpsilon = 0.000001f;

    // Degrees ↔ radians as single-precision factors.
    private const float deg_to_rad = 0.017453292f;
    private const float rad_to_deg = 57.29578f;

    /// <summary>
    /// The rotation whose forward axis points along <paramref name="direction"/> with up as close to +y as it can;
    /// identity for a zero or vertical direction.
    /// </summary>
    private static quaternion look(float3 direction) => quaternion.LookRotationSafe(direction, new float3(0f, 1f, 0f));

    /// <summary>(−1, 0, 0) turned by <paramref name="q"/>.</summary>
    private static float3 left(quaternion q) => math.rotate(q, new float3(-1f, 0f, 0f));
}
