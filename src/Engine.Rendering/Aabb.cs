using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box as centre and half sizes (extents), the form culling and bounds components use.</summary>
public struct Aabb
{
    public float3 Center;

    /// <summary>Half the size along each axis; never negative in a valid box.</summary>
    public float3 Extents;

    public Aabb(float3 center, float3 extents)
    {
        Center = center;
        Extents = extents;
    }

    public readonly float3 Min => Center - Extents;
    public readonly float3 Max => Center + Extents;

    public static Aabb FromMinMax(float3 min, float3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The smallest box that holds this box moved by <paramref name="m"/> (rotation, scale and translation).</summary>
    public readonly Aabb Transform(in float4x4 m)
    {
        // The extents of a transformed box are the absolute matrix applied to the extents (Arvo's method).
        var c = math.transform(m, Center);
        var e = math.abs(m.c0.xyz) * Extents.x + math.abs(m.c1.xyz) * Extents.y + math.abs(m.c2.xyz) * Extents.z;
        return new Aabb(c, e);
    }

    public readonly Aabb Encapsulate(in Aabb other) => FromMinMax(math.min(Min, other.Min), math.max(Max, other.Max));
}
