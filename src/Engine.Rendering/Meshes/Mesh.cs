using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Triangles to draw, kept on the CPU so headless runs have bounds and the backend can upload them when first
/// drawn. Colours are RGBA bytes packed little-endian (red in the low byte); the alpha byte is not opacity but
/// how much of the renderer's team colour the vertex takes (255 on team-coloured parts, 0 elsewhere).
/// Triangles are stored clockwise seen from their front, the convention of this engine's world (x right, y up,
/// z forward): the flip into view space turns them counter-clockwise on screen. At most 65,535 vertices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = ushort.MaxValue;

    internal Mesh(string name, float3[] positions, float3[] normals, uint[] colors, ushort[] indices, byte[] vertexParts, ModelRig? rig)
    {
        Name = name;
        VertexParts = vertexParts;
        Rig = rig;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        if (positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        float3 min = positions[0], max = positions[0];
        foreach (var p in positions)
        {
            min = math.min(min, p);
            max = math.max(max, p);
        }
        Bounds = Aabb.FromMinMax(min, max);
    }

    public string Name { get; }

    /// <summary>The id under which <see cref="RenderAssets"/> keeps it (a <see cref="MaterialMeshInfo.Mesh"/>); −1 before.</summary>
    public int Id { get; internal set; } = -1;

    public float3[] Positions { get; }
    public float3[] Normals { get; }
    public uint[] Colors { get; }
    public ushort[] Indices { get; }
    public Aabb Bounds { get; }

    /// <summary>The movable parts, for meshes built from model files; null for a mesh without them.</summary>
    public ModelRig? Rig { get; }

    /// <summary>The rig part of each vertex (empty without a rig).</summary>
    public byte[] VertexParts { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
