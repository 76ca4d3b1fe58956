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
        Rlgl.DisableVertexBuffer();
    }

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
        // The index buffer belongs to the vertex array it is made under, so each array gets its own copy.
        fixed (void* i = mesh.Indices) return Rlgl.LoadVertexBufferElement(i, mesh.Indices.Length * 2, false);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(Positions);
        Rlgl.UnloadVertexBuffer(Normals);
        Rlgl.UnloadVertexBuffer(Colors);
    }
}
