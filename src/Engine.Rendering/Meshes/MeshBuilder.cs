using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Builds a <see cref="Mesh"/> from primitives. Each primitive is made around its own origin and placed by
/// <see cref="Transform"/>, coloured with <see cref="Color"/>. Shapes are given here counter-clockwise seen
/// from outside; the builder stores them the other way round (see <see cref="Mesh"/>), and mirrored transforms
/// (a negative determinant) keep their triangles facing out.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<float3> _positions = [];
    private readonly List<float3> _normals = [];
    private readonly List<uint> _colors = [];
    private readonly List<ushort> _indices = [];
    private readonly List<byte> _vertexParts = [];
    private readonly List<RigPart> _parts = [];
    private byte _part;
    private float4x4 _transform = float4x4.identity;
    private float3x3 _normalMatrix = float3x3.identity;
    private bool _mirrored;

    /// <summary>Where the next primitives go (model space from the primitive's own).</summary>
    public float4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            var linear = new float3x3(value.c0.xyz, value.c1.xyz, value.c2.xyz);
            var det = math.determinant(linear);
            _mirrored = det < 0f;
            // Normals go through the inverse transpose, so scaled parts keep perpendicular normals.
            _normalMatrix = math.abs(det) > 1e-12f ? math.transpose(math.inverse(linear)) : linear;
        }
    }

    /// <summary>The packed colour of the next vertices (see <see cref="Mesh"/>).</summary>
    public uint Color { get; set; } = PackColor(new float4(1f), 0f);

    public int VertexCount => _positions.Count;

    /// <summary>True once a primitive would have gone past <see cref="Mesh.MaxVertices"/>; such primitives are left out.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Packs a 0–1 colour and a team share (0 to 1) into a vertex colour.</summary>
    public static uint PackColor(float4 rgb, float team)
    {
        static uint Byte(float v) => (uint)math.round(math.saturate(v) * 255f);
        return Byte(rgb.x) | Byte(rgb.y) << 8 | Byte(rgb.z) << 16 | Byte(team) << 24;
    }

    public Mesh ToMesh(string name) =>
        new(name, [.. _positions], [.. _normals], [.. _colors], [.. _indices],
            _parts.Count == 0 ? [] : [.. _vertexParts], _parts.Count == 0 ? null : new ModelRig([.. _parts]));

    /// <summary>Parts begun so far (the rig the mesh will carry).</summary>
    public int PartCount => _parts.Count;

    /// <summary>The first part begun under <paramref name="name"/>; −1 when there is none.</summary>
    public int FindPart(string name)
    {
        for (var i = 0; i < _parts.Count; i++)
            if (_parts[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Starts a part of the rig: the vertices added from now on move with it. <paramref name="parent"/> is an
    /// earlier part's index or −1. False (nothing begun; the vertices stay with the current part) once
    /// <see cref="ModelRig.MaxParts"/> parts exist or when the parent is not an earlier part.
    /// </summary>
    public bool BeginPart(string name, float3 pivot, int parent)
    {
        if (_parts.Count >= ModelRig.MaxParts || parent >= _parts.Count || parent < -1) return false;
        _part = (byte)_parts.Count;
        _parts.Add(new RigPart(name, pivot, parent));
        return true;
    }

    /// <summary>Room for <paramref name="vertices"/> more; false (and nothing added) when the mesh would grow too big.</summary>
    private bool Reserve(int vertices)
    {
        if (_positions.Count + vertices <= Mesh.MaxVertices) return true;
        Overflowed = true;
        return false;
    }

    private int AddVertex(float3 position, float3 normal)
    {
        _positions.Add(math.transform(_transform, position));
        _normals.Add(math.normalizesafe(math.mul(_normalMatrix, normal)));
        _colors.Add(Color);
        _vertexParts.Add(_part);
        return _positions.Count - 1;
    }

    /// <summary>A triangle counter-clockwise seen from outside.</summary>
    private void AddTriangle(int a, int b, int c)
    {
        if (_mirrored) (b, c) = (c, b);
        _indices.Add((ushort)a);
        _indices.Add((ushort)c);
        _indices.Add((ushort)b);
    }

    /// <summary>A quad a-b-c-d counter-clockwise seen from outside.</summary>
    private void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}
