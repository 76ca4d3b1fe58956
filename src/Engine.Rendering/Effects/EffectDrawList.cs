using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// What the effects of a view draw this frame, for the backend: one record per particle by blend (16 floats:
/// position and size; colour; motion and turn; sprite and stretch), the trails and lines as camera-facing triangle
/// lists by blend (9 floats a vertex: position, colour, along, across), and the ground decals as instanced
/// batches. Filled by <see cref="EffectDrawListBuilder"/>; its arrays only grow.
/// </summary>
public sealed class EffectDrawList
{
    public const int ParticleFloats = 16;
    public const int RibbonVertexFloats = 9;

    private readonly float[][] _particles = [Pinned(ParticleFloats * 256), Pinned(ParticleFloats * 256)];
    private readonly int[] _particleCounts = new int[2];
    private readonly float[][] _ribbons = [new float[RibbonVertexFloats * 256], new float[RibbonVertexFloats * 256]];
    private readonly int[] _ribbonVertices = new int[2];

    /// <summary>The ground decals, batched by material.</summary>
    public DrawList Decals { get; } = new();

    public ReadOnlySpan<float> Particles(ParticleBlend blend) => new(_particles[(int)blend], 0, _particleCounts[(int)blend] * ParticleFloats);

    public int ParticleCount(ParticleBlend blend) => _particleCounts[(int)blend];

    /// <summary>Triangles of trails and lines, three vertices each.</summary>
    public ReadOnlySpan<float> Ribbons(ParticleBlend blend) => new(_ribbons[(int)blend], 0, _ribbonVertices[(int)blend] * RibbonVertexFloats);

    public int RibbonVertexCount(ParticleBlend blend) => _ribbonVertices[(int)blend];

    internal void Begin()
    {
        Array.Clear(_particleCounts);
        Array.Clear(_ribbonVertices);
    }

    /// <summary>Room for <paramref name="count"/> particle records of a blend, kept from frame to frame.</summary>
    internal float[] ReserveParticles(ParticleBlend blend, int count)
    {
        ref var array = ref _particles[(int)blend];
        // PERF: pinned, as the backend uploads straight from it; grown by doubling, so steady scenes allocate nothing.
        if (array.Length < count * ParticleFloats) array = Pinned(Math.Max(count * ParticleFloats, array.Length * 2));
        _particleCounts[(int)blend] = count;
        return array;
    }

    /// <summary>Appends one ribbon vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddRibbonVertex(ParticleBlend blend, Core.Mathematics.float3 p, Core.Mathematics.float4 color, float along, float across)
    {
        ref var array = ref _ribbons[(int)blend];
        ref var count = ref _ribbonVertices[(int)blend];
        if ((count + 1) * RibbonVertexFloats > array.Length) Array.Resize(ref array, array.Length * 2);
        var at = count++ * RibbonVertexFloats;
        ref var v = ref MemoryMarshal.GetArrayDataReference(array);
        Unsafe.Add(ref v, at) = p.x;
        Unsafe.Add(ref v, at + 1) = p.y;
        Unsafe.Add(ref v, at + 2) = p.z;
        Unsafe.Add(ref v, at + 3) = color.x;
        Unsafe.Add(ref v, at + 4) = color.y;
        Unsafe.Add(ref v, at + 5) = color.z;
        Unsafe.Add(ref v, at + 6) = color.w;
        Unsafe.Add(ref v, at + 7) = along;
        Unsafe.Add(ref v, at + 8) = across;
    }

    private static float[] Pinned(int floats) => GC.AllocateArray<float>(floats, pinned: true);
}
