using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>A trail of an effect, as authored; it starts at the effect's origin plus <see cref="Position"/>.</summary>
public sealed record TrailSettings(float Time, float MinVertexDistance, KeyedValues Width, float4 StartColor, float4 EndColor, ParticleBlend Blend, float3 Position, bool Tintable);

/// <summary>A line of an effect, as authored; its owner places its two ends.</summary>
public sealed record LineSettings(float4 StartColor, float4 EndColor, float StartWidth, float EndWidth, ParticleBlend Blend, bool Tintable);

/// <summary>A ground decal of an effect, as authored, in its <see cref="Material"/>, centred on the effect's origin.</summary>
public sealed record DecalSettings(float3 Size, Material Material);

/// <summary>
/// An effect as its file describes it (content "EffectParts/&lt;name&gt;", see <see cref="EffectLoader"/>): particle
/// systems (each with its children), trails, lines and ground decals. Immutable; <see cref="EffectLibrary"/>
/// makes playing copies of it.
/// </summary>
public sealed class EffectTemplate(string name, string file, ParticleSystemSettings[] systems, TrailSettings[] trails, LineSettings[] lines, DecalSettings[] decals)
{
    public string Name { get; } = name;
    public string File { get; } = file;
    public ParticleSystemSettings[] Systems { get; } = systems;
    public TrailSettings[] Trails { get; } = trails;
    public LineSettings[] Lines { get; } = lines;
    public DecalSettings[] Decals { get; } = decals;
}
