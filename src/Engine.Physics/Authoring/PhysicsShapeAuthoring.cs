using Engine.Core.Mathematics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Engine.Physics.Authoring;

public enum PhysicsShapeType
{
    Box,
    Sphere,
    Capsule,
    /// <summary>Triangles from <see cref="PhysicsShapeAuthoring.vertices"/> and <see cref="PhysicsShapeAuthoring.triangles"/>; static or kinematic bodies only.</summary>
    Mesh,
    /// <summary>A regular grid of heights (terrain); static or kinematic bodies only.</summary>
    HeightField,
}

/// <summary>
/// The collision shape of an object, in the object's own space (its world scale is baked into the sizes). On
/// its own it makes a static body; with a <see cref="PhysicsBodyAuthoring"/> on the same object it is that body's
/// shape. Bakes a <see cref="PhysicsCollider"/> and <see cref="PhysicsCustomTags"/>.
/// </summary>
[DisallowMultiple]
public sealed class PhysicsShapeAuthoring : AuthoringComponent, IContentChecked
{
    /// <summary>Vertices, indices or height samples one shape may hold: a 1024 × 1024 terrain, a few megabytes.</summary>
    public const int MaxSamples = 1 << 20;

    /// <summary>Height-field samples along one axis at most.</summary>
    public const int MaxSamplesPerAxis = 4096;

    public PhysicsShapeType shape = PhysicsShapeType.Box;

    /// <summary>Centre of a box, sphere or capsule; origin of a mesh or height field.</summary>
    public float3 center;

    /// <summary>Rotation of a box, and of a capsule whose axis is this rotation's up.</summary>
    public quaternion orientation = quaternion.identity;

    /// <summary>Box edge lengths.</summary>
    public float3 size = new(1f, 1f, 1f);

    /// <summary>Sphere and capsule radius.</summary>
    public float radius = 0.5f;

    /// <summary>Capsule length from cap to cap.</summary>
    public float height = 2f;

    [ContentCount(MaxSamples)]
    public float3[] vertices = [];

    /// <summary>Three vertex indices per triangle.</summary>
    [ContentCount(MaxSamples)]
    public int[] triangles = [];

    /// <summary>Height-field samples along x and z; <see cref="heights"/> holds them row by row, x fastest.</summary>
    [ContentRange(Min = 0, Max = MaxSamplesPerAxis)]
    public int samplesX;
    [ContentRange(Min = 0, Max = MaxSamplesPerAxis)]
    public int samplesZ;
    [ContentCount(MaxSamples)]
    public float[] heights = [];

    /// <summary>Sample spacing along x and z, and the factor on each height.</summary>
    public float3 heightScale = new(1f, 1f, 1f);

    public uint belongsTo = 0xFFFF_FFFFu;
    public uint collidesWith = 0xFFFF_FFFFu;
    public int groupIndex;

    public float friction = 0.5f;
    public float restitution;
    public CollisionResponsePolicy collisionResponse = CollisionResponsePolicy.Collide;

    /// <summary>The body's tag byte, read back from query hits.</summary>
    public byte customTags;

    /// <summary>A height field's samples must fill its grid: the bakers read the grid from them row by row.</summary>
    public void Check(ContentCheck check)
    {
        if (shape == PhysicsShapeType.HeightField && (long)samplesX * samplesZ != heights.Length)
            check.Refuse(nameof(heights), $"{heights.Length} heights for a {samplesX} × {samplesZ} grid");
    }

    public CollisionFilter Filter => new(belongsTo, collidesWith, groupIndex);

    public Material Material => new(friction, restitution, collisionResponse);
}
