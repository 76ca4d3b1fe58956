using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The GPU side of one <see cref="DrawBatch"/>: a vertex array joining the mesh's buffers to an instance buffer,
/// which is refilled every frame and grown (doubling) when the batch outgrows it.
/// </summary>
internal sealed unsafe class GpuBatch : IDisposable
{
    /// <summary>The first attribute location of the instance record (0 to 2 are the vertex's).</summary>
    private const uint FirstInstanceLocation = 3;

    private readonly DrawBatch _batch;
    private readonly GpuMesh _mesh;
    private readonly uint _array;
    private readonly uint _elements;
    private uint _instances;
    private int _capacity;

    public GpuBatch(DrawBatch batch, GpuMesh mesh)
    {
        _batch = batch;
        _mesh = mesh;
        _array = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_array);
        _elements = mesh.Bind(batch.Mesh);
        Rlgl.DisableVertexArray();
        Grow(Math.Max(64, batch.InstanceCount));
    }

    /// <summary>Instances uploaded by the last <see cref="Upload"/>.</summary>
    public int Count { get; private set; }

    public void Upload()
    {
        Count = _batch.InstanceCount;
        if (Count > _capacity) Grow(Math.Max(Count, _capacity * 2));
        var data = _batch.Instances;
        fixed (float* p = data) Rlgl.UpdateVertexBuffer(_instances, p, data.Length * sizeof(float), 0);
    }

    public void Draw()
    {
        if (Count == 0) return;
        Rlgl.EnableVertexArray(_array);
        Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.IndexCount, null, Count);
        Rlgl.DisableVertexArray();
    }

    private void Grow(int instances)
    {
        var stride = _batch.Stride * sizeof(float);
        if (_instances != 0) Rlgl.UnloadVertexBuffer(_instances);
        _capacity = instances;
        Rlgl.EnableVertexArray(_array);
        _instances = Rlgl.LoadVertexBuffer(null, _capacity * stride, true);
        for (var k = 0; k < _batch.Stride / 4; k++)
        {
            var location = FirstInstanceLocation + (uint)k;
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, stride, k * 16);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_instances);
        Rlgl.UnloadVertexBuffer(_elements);
        Rlgl.UnloadVertexArray(_array);
    }
}
