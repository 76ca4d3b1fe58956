/*
 * Keeps GPU buffers for particles and ribbons, one set per blend, and issues their draw calls. A
 * draw grows its buffer if the count exceeds the capacity, uploads the frame's data from the start
 * of the buffer, then draws through the vertex array that remembers the attribute layout. No
 * shader is chosen here, so the caller must have one active whose attribute locations match.
 * Construction, drawing and disposal all need the window's graphics context.
 */
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The GPU side of effects: a vertex array of six corners (two triangles) with an instance buffer of particle
/// records per blend, and a vertex buffer of ribbon triangles per blend; buffers are refilled every frame and
/// grown when a frame outgrows them.
/// </summary>
internal sealed unsafe class EffectGpu : IDisposable
{
    /// <summary>
    /// Shared by both particle vertex arrays, so it is released once, after them.
    /// </summary>
    private readonly uint _corners;
    /// <summary>
    /// These arrays are indexed by the blend cast to int, which must therefore be 0 or 1.
    /// </summary>
    private readonly uint[] _particleArrays = new uint[2];
    private readonly uint[] _particleBuffers = new uint[2];
    /// <summary>
    /// Counted in particle records, not bytes or floats; the ribbon capacity counts vertices.
    /// </summary>
    private readonly int[] _particleCapacity = new int[2];
    private readonly uint[] _ribbonArrays = new uint[2];
    private readonly uint[] _ribbonBuffers = new uint[2];
    private readonly int[] _ribbonCapacity = new int[2];

    public EffectGpu()
    {
        // Six xy pairs forming a unit square centred on the origin.
        ReadOnlySpan<float> corners = [-0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f];
        fixed (float* c = corners) _corners = Rlgl.LoadVertexBuffer(c, corners.Length * sizeof(float), false);
        Rlgl.DisableVertexBuffer();
        for (var b = 0; b < 2; b++)
        {
            _particleArrays[b] = Rlgl.LoadVertexArray();
            // The vertex array must exist by now, because growing records the attributes in it.
            GrowParticles(b, 256);
            _ribbonArrays[b] = Rlgl.LoadVertexArray();
            GrowRibbons(b, 256);
        }
    }

    public void DrawParticles(ParticleBlend blend, ReadOnlySpan<float> records, int count)
    {
        if (count == 0) return;
        var b = (int)blend;
        // At least doubling keeps reallocations rare: from 256, a count of 300 gives 512, while
        // 600 gives 600.
        if (count > _particleCapacity[b]) GrowParticles(b, Math.Max(count, _particleCapacity[b] * 2));
        // The whole span is uploaded but only count is checked against the capacity, so the span
        // must hold exactly count records.
        fixed (float* p = records) Rlgl.UpdateVertexBuffer(_particleBuffers[b], p, records.Length * sizeof(float), 0);
        Rlgl.EnableVertexArray(_particleArrays[b]);
        Rlgl.DrawVertexArrayInstanced(0, 6, count);
        Rlgl.DisableVertexArray();
    }

    public void DrawRibbons(ParticleBlend blend, ReadOnlySpan<float> vertices, int count)
    {
        if (count == 0) return;
        var b = (int)blend;
        if (count > _ribbonCapacity[b]) GrowRibbons(b, Math.Max(count, _ribbonCapacity[b] * 2));
        fixed (float* p = vertices) Rlgl.UpdateVertexBuffer(_ribbonBuffers[b], p, vertices.Length * sizeof(float), 0);
        Rlgl.EnableVertexArray(_ribbonArrays[b]);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
    }

    private void GrowParticles(int b, int records)
    {
        const int stride = EffectDrawList.ParticleFloats * sizeof(float);
        Rlgl.EnableVertexArray(_particleArrays[b]);
        Rlgl.EnableVertexBuffer(_corners);
        // An attribute keeps the buffer bound at this moment, so the corners are bound before this
        // call and the instance buffer before the loop below.
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        if (_particleBuffers[b] != 0) Rlgl.UnloadVertexBuffer(_particleBuffers[b]);
        // Allocates without filling: old contents are lost, which is harmless because the caller
        // uploads straight after growing. The new buffer has to be attached to the attributes
        // again.
        _particleBuffers[b] = Rlgl.LoadVertexBuffer(null, records * stride, true);
        _particleCapacity[b] = records;
        // Sixteen floats per record go out as four vectors at locations 1 to 4: k = 2 is location
        // 3 at byte 32.
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttribute(1 + k, 4, Rlgl.FLOAT, false, stride, (int)k * 16);
            Rlgl.EnableVertexAttribute(1 + k);
            // Advances once per instance, so all six corners of a particle read the same record;
            // location 0 still advances per corner.
            Rlgl.SetVertexAttributeDivisor(1 + k, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void GrowRibbons(int b, int vertices)
    {
        const int stride = EffectDrawList.RibbonVertexFloats * sizeof(float);
        Rlgl.EnableVertexArray(_ribbonArrays[b]);
        if (_ribbonBuffers[b] != 0) Rlgl.UnloadVertexBuffer(_ribbonBuffers[b]);
        _ribbonBuffers[b] = Rlgl.LoadVertexBuffer(null, vertices * stride, true);
        _ribbonCapacity[b] = vertices;
        // A vertex is read as 3, 4 and 2 floats at bytes 0, 12 and 28, 36 bytes in all; the
        // shader's inputs and the code filling the list must agree.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 4, Rlgl.FLOAT, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 2, Rlgl.FLOAT, false, stride, 28);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        for (var b = 0; b < 2; b++)
        {
            Rlgl.UnloadVertexBuffer(_particleBuffers[b]);
            Rlgl.UnloadVertexArray(_particleArrays[b]);
            Rlgl.UnloadVertexBuffer(_ribbonBuffers[b]);
            Rlgl.UnloadVertexArray(_ribbonArrays[b]);
        }
        Rlgl.UnloadVertexBuffer(_corners);
    }
}
