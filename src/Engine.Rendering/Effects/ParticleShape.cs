using Engine.Core.Mathematics;

namespace Engine.Rendering;

public enum ParticleShapeKind
{
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> across the local z axis, spreading up to <see cref="ParticleShape.Angle"/> from it.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleShape.Radius"/> (or its surface with <see cref="ParticleShape.Shell"/>), outwards.</summary>
    Sphere,
    /// <summary>From inside a box of <see cref="ParticleShape.Size"/>, along local z.</summary>
    Box,
    /// <summary>From a ring of <see cref="ParticleShape.Radius"/> in the local ground (xz) plane (its inside too unless <see cref="ParticleShape.Shell"/>), outwards along the ground.</summary>
    Circle,
}

/// <summary>Where particles start and which way they go, in the system's own space.</summary>
public readonly record struct ParticleShape(ParticleShapeKind Kind, float Radius, float Angle, float3 Size, bool Shell)
{
    public static ParticleShape Point => new(ParticleShapeKind.Sphere, 0f, 0f, float3.zero, false);

    /// <summary>A start position and a unit direction for one particle.</summary>
    public void Sample(ref RandomStream random, out float3 position, out float3 direction)
    {
        switch (Kind)
        {
            case ParticleShapeKind.Cone:
            {
                var disc = Disc(ref random, Radius, Shell);
                position = new float3(disc.x, disc.y, 0f);
                var spread = MathF.Tan(math.clamp(Angle, 0f, 89f) * math.TORADIANS);
                // On a disc of no size the spread is picked evenly instead, or every particle would go straight.
                var lean = Radius > 0f ? disc / Radius : Disc(ref random, 1f, false);
                direction = math.normalize(new float3(lean.x * spread, lean.y * spread, 1f));
                return;
            }
            case ParticleShapeKind.Sphere:
            {
                direction = random.NextUnitVector();
                var r = Shell ? Radius : Radius * MathF.Cbrt(random.NextFloat());
                position = direction * r;
                return;
            }
            case ParticleShapeKind.Box:
                position = (new float3(random.NextFloat(), random.NextFloat(), random.NextFloat()) - 0.5f) * Size;
                direction = new float3(0f, 0f, 1f);
                return;
            default:
            {
                var angle = 2f * MathF.PI * random.NextFloat();
                var (sin, cos) = MathF.SinCos(angle);
                var r = Shell ? Radius : Radius * MathF.Sqrt(random.NextFloat());
                direction = new float3(cos, 0f, sin);
                position = direction * r;
                return;
            }
        }
    }

    private static float2 Disc(ref RandomStream random, float radius, bool edge)
    {
        var (sin, cos) = MathF.SinCos(2f * MathF.PI * random.NextFloat());
        var r = edge ? radius : radius * MathF.Sqrt(random.NextFloat());
        return new float2(cos * r, sin * r);
    }
}
