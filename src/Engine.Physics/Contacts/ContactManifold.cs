using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>One contact point: on B's surface, with the gap along the manifold normal (negative = penetration).</summary>
internal struct ContactPoint
{
    public float3 Position;
    public float Distance;
    /// <summary>
    /// Which features of the two shapes made the point (a clipped edge and a side plane, two edges, a segment end).
    /// The same features touching in the next step give the same id, which is how the point's impulse is carried.
    /// </summary>
    public uint Feature;
}

[InlineArray(ContactManifold.MaxPoints)]
internal struct ContactPoints
{
    private ContactPoint _element;
}

/// <summary>The contact of two convex shapes: a normal from B toward A and up to four points.</summary>
internal struct ContactManifold
{
    /// <summary>Four points hold a face on a face; more add solver work and no stability.</summary>
    public const int MaxPoints = 4;

    public float3 Normal;
    public int Count;
    public ContactPoints Points;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(float3 position, float distance, uint feature)
    {
        ref var p = ref Points[Count++];
        p.Position = position;
        p.Distance = distance;
        p.Feature = feature;
    }
}
