/*
 * Turns the JSON of one particle system into its settings, calling itself through List for nested
 * children. Each value has a default and most have a range, so a bad shape, space or box size is
 * reported and replaced while the rest of the system still loads. Parse starts it at depth 0 for
 * the systems at the root, and the depth passed down ends the recursion.
 */
using System.Text.Json;
using Engine.Core.Mathematics;

namespace Engine.Rendering;

// Particle systems and their shapes, bursts and children.
public static partial class EffectLoader
{
    /// <summary>Children may nest this deep; deeper ones are left out (a file that nests without end is a mistake).</summary>
    public const int MaxDepth = 4;

    /// <summary>
    /// Caps both a system's max_particles and the count of one burst. It holds per system, so
    /// children have their own allowance.
    /// </summary>
    public const int MaxParticles = 10_000;

    /// <summary>
    /// A key read by System belongs here too, since CheckKeys is given this set to test the object
    /// against.
    /// </summary>
    private static readonly HashSet<string> SystemKeys =
    [
        "name", "duration", "loop", "delay", "max_particles", "lifetime", "speed", "size", "rotation", "spin", "color",
        "gravity", "drag", "color_over_life", "size_over_life", "rate", "bursts", "shape", "space", "sprite", "blend",
        "stretch", "position", "orientation", "children", "tintable",
    ];

    private static readonly HashSet<string> ShapeKeys = ["type", "radius", "angle", "size", "shell"];
    private static readonly HashSet<string> BurstKeys = ["time", "count", "cycles", "interval"];

    /// <summary>
    /// The index is the place in the parent's own list, so unnamed systems under different parents
    /// can share a default name such as "system 0".
    /// </summary>
    private static ParticleSystemSettings? System(JsonValues s, int index, int depth)
    {
        s.CheckKeys(SystemKeys);
        var children = Array.Empty<ParticleSystemSettings>();
        if (s.Element("children") is not null)
        {
            // Depths 0 to 3 are accepted: a system at depth 3 gives 3 + 1 = 4 and loses its
            // children, but is itself kept.
            if (depth + 1 >= MaxDepth) s.Error("children", $"systems nest at most {MaxDepth} deep; these are left out");
            else children = List(s, "children", (item, i) => System(item, i, depth + 1));
        }
        // Authored in degrees and turned into radians below: -90 about x becomes about -1.571.
        var degrees = s.Vector3("orientation", float3.zero) ?? float3.zero;
        // The numbers given to Clamped and Whole are default, minimum and maximum. The lifetime
        // minimum of 0.001 matters to the draw list builder, which divides age by lifetime. The
        // seed is derived from file and JSON path, so reordering systems changes what it is made
        // from.
        return new ParticleSystemSettings
        {
            Name = s.String("name") ?? $"system {index}",
            Duration = s.Clamped("duration", 1f, 0.01f, 600f),
            Loop = s.Bool("loop", false),
            StartDelay = s.Clamped("delay", 0f, 0f, 600f),
            MaxParticles = s.Whole("max_particles", 100, 1, MaxParticles),
            Lifetime = Range(s, "lifetime", FloatRange.Constant(1f), 0.001f, 60f),
            Speed = Range(s, "speed", FloatRange.Constant(1f), -200f, 200f),
            Size = Range(s, "size", FloatRange.Constant(0.2f), 0f, 50f),
            Rotation = Range(s, "rotation", FloatRange.Constant(0f), -3600f, 3600f),
            Spin = Range(s, "spin", FloatRange.Constant(0f), -3600f, 3600f),
            Color = ColorRange(s, "color", Rendering.ColorRange.Constant(new float4(1f))),
            Gravity = s.Clamped("gravity", 0f, -10f, 10f),
            Drag = s.Clamped("drag", 0f, 0f, 50f),
            ColorOverLife = Keys(s, "color_over_life", 4, new float4(1f), 0f, 8f),
            SizeOverLife = Keys(s, "size_over_life", 1, new float4(1f), 0f, 100f),
            Rate = s.Clamped("rate", 0f, 0f, 10_000f),
            Bursts = List(s, "bursts", (item, _) => Burst(item)),
            Shape = Shape(s),
            Space = Space(s),
            Sprite = Sprite(s),
            Blend = Blend(s),
            Stretch = s.Clamped("stretch", 0f, 0f, 10f),
            Position = s.Vector3("position", float3.zero) ?? float3.zero,
            Orientation = quaternion.EulerZXY(degrees * math.TORADIANS),
            Children = children,
            Tintable = s.Bool("tintable", false),
            Seed = SeedOf(s.File, s.Path),
        };
    }

    private static ParticleBurst Burst(JsonValues b)
    {
        b.CheckKeys(BurstKeys);
        return new ParticleBurst(b.Clamped("time", 0f, 0f, 600f), Range(b, "count", FloatRange.Constant(10f), 0f, MaxParticles),
            b.Whole("cycles", 1, 1, 1000), b.Clamped("interval", 0.1f, 0f, 600f));
    }

    private static ParticleShape Shape(JsonValues s)
    {
        // A system without a shape emits from a point, with no error reported.
        if (s.Child("shape") is not { } shape) return ParticleShape.Point;
        shape.CheckKeys(ShapeKeys);
        // Read ahead of the switch because cone, sphere and circle share them; a box ignores both.
        var radius = shape.Clamped("radius", 0f, 0f, 100f);
        var shell = shape.Bool("shell", false);
        switch (shape.String("type"))
        {
            case "cone": return new ParticleShape(ParticleShapeKind.Cone, radius, shape.Clamped("angle", 25f, 0f, 89f), float3.zero, shell);
            case "sphere": return new ParticleShape(ParticleShapeKind.Sphere, radius, 0f, float3.zero, shell);
            case "circle": return new ParticleShape(ParticleShapeKind.Circle, radius, 0f, float3.zero, shell);
            case "box":
                var size = shape.Vector3("size", new float3(1f)) ?? new float3(1f);
                // One negative component replaces the whole size, so [2, -1, 3] becomes [1, 1, 1].
                // Zero passes, which allows a flat box such as [4, 0, 4].
                if (math.cmin(size) < 0f)
                {
                    shape.Error("size", "must not be negative; 1 used");
                    size = new float3(1f);
                }
                return new ParticleShape(ParticleShapeKind.Box, 0f, 0f, size, false);
            // Also matches null, so a shape object without a type is reported, unlike a missing
            // space, which quietly means world.
            case var other:
                shape.Error("type", $"\"{other}\" is not a shape (cone, sphere, box, circle); particles start at a point");
                return ParticleShape.Point;
        }
    }

    private static ParticleSpace Space(JsonValues s)
    {
        // The choice decides how stored positions are read: the draw list builder moves local ones
        // by the system's matrix and takes world ones as they are.
        switch (s.String("space"))
        {
            case null or "world": return ParticleSpace.World;
            case "local": return ParticleSpace.Local;
            case var other:
                s.Error("space", $"\"{other}\" is not a space (world, local); world used");
                return ParticleSpace.World;
        }
    }
}
