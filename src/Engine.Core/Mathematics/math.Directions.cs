namespace Engine.Core.Mathematics;

// Unit axes of game space: left-handed, x right, y up, z forward.
public static partial class math
{
    public static float3 right() => new(1f, 0f, 0f);
    public static float3 left() => new(-1f, 0f, 0f);
    public static float3 up() => new(0f, 1f, 0f);
    public static float3 down() => new(0f, -1f, 0f);
    public static float3 forward() => new(0f, 0f, 1f);
    public static float3 back() => new(0f, 0f, -1f);
}
