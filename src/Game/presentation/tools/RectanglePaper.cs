using Engine.Scenes.Authoring;

namespace Game.presentation;

/// <summary>
/// One rectangle of the decoration generator: a cluster's footprint (<see cref="Width"/> along x,
/// <see cref="Length"/> along z) with its corner (<see cref="X"/>, <see cref="Z"/>) measured from the plane's minimum
/// x and z, and the cluster's <see cref="Height"/> for the clearance test.
/// </summary>
public sealed class RectanglePaper
{
    public bool must_include;

    /// <summary>Already made into a cluster instance.</summary>
    public bool used;

    public float Height, Width, Length;
    public string Name = "";

    /// <summary>The cluster template: its content path and its object tree.</summary>
    public string ref_prefab = "";
    public ContentObject? ref_object;

    public float X, Z;

    public RectanglePaper()
    {
    }

    /// <summary>Template, name, sizes and corner; not <see cref="must_include"/> or <see cref="used"/>.</summary>
    public RectanglePaper(RectanglePaper other)
    {
        ref_prefab = other.ref_prefab;
        ref_object = other.ref_object;
        Name = other.Name;
        Height = other.Height;
        Width = other.Width;
        Length = other.Length;
        X = other.X;
        Z = other.Z;
    }

    /// <summary>Overlap of two rectangles; strict, so rectangles that only touch along an edge do not overlap.</summary>
    public bool overlaps(float x, float z, RectanglePaper other) =>
        x < other.X + other.Width && z + Length > other.Z && x + Width > other.X && z < other.Z + other.Length;
}

/// <summary>One placement area: its size, the rectangles on it (obstacles and new ones) and those new ones may have to touch.</summary>
public sealed class Desk(float width, float length, float height)
{
    public float Height = height, Width = width, Length = length;
    public readonly List<RectanglePaper> Papers = [];
    public readonly List<RectanglePaper> must_intersect_with_papers = [];
}
