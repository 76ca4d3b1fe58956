using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>A mesh's vertex and index buffers on the GPU, uploaded once when it is first drawn.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public GpuMesh(Engine.Rendering.Mesh mesh)
    {
        IndexCount = mesh.Indices.Length;
        fixed (void* p = mesh.Positions) Positions = Rlgl.LoadVertexBuffer(p, mesh.Positions.Length * 12, false);
        fixed (void* n = mesh.Normals) Normals = Rlgl.LoadVertexBuffer(n, mesh.Normals.Length * 12, false);
        fixed (void* c = mesh.Colors) Colors = Rlgl.LoadVertexBuffer(c, mesh.Colors.Length * 4, false);
        if (mesh.VertexParts.Length == mesh.Positions.Length)
            fixed (void* parts = mesh.VertexParts) Parts = Rlgl.LoadVertexBuffer(parts, mesh.VertexParts.Length, false);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>The rig part of each vertex (one byte each); 0 for a mesh without a rig.</summary>
    public uint Parts { get; }

    /// <summary>Where animated programs read the part of a vertex.</summary>
    public const uint PartLocation = 13;

    public uint Positions { get; }
    public uint Normals { get; }
    public uint Colors { get; }
    public int IndexCount { get; }

    /// <summary>
    /// Attaches the vertex buffers to the bound vertex array at locations 0 (position), 1 (normal) and 2 (colour),
    /// and gives it an index buffer of its own (returned: the array's owner unloads it).
    /// </summary>
    public uint Bind(Engine.Rendering.Mesh mesh)
    {
        Rlgl.EnableVertexBuffer(Positions);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.EnableVertexBuffer(Normals);
        Rlgl.SetVertexAttribute(1, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.EnableVertexBuffer(Colors);
        Rlgl.SetVertexAttribute(2, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        if (Parts != 0)
        {
            Rlgl.EnableVertexBuffer(Parts);
            Rlgl.SetVertexAttribute(PartLocation, 1, Rlgl.UNSIGNED_BYTE, false, 0, 0);
            Rlgl.EnableVertexAttribute(PartLocation);
        }
        // The index buffer belongs to the vertex array it is made under, so each array gets its own copy.
        fixed (void* i = mesh.Indices) return Rlgl.LoadVertexBufferElement(i, mesh.Indices.Length * 2, false);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(Positions);
        Rlgl.UnloadVertexBuffer(Normals);
        Rlgl.UnloadVertexBuffer(Colors);
        if (Parts != 0) Rlgl.UnloadVertexBuffer(Parts);
    }
}
