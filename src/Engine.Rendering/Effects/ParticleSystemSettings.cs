using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
public sealed record ParticleBurst(float Time, FloatRange Count, int Cycles, float Interval);

/// <summary>How particles blend with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Light added to the scene (fire, sparks, glows); order does not matter.</summary>
    Additive,
    /// <summary>Covering by their alpha (smoke, dust).</summary>
    Alpha,
}

/// <summary>Whether particles stay where they were emitted or move with the system.</summary>
public enum ParticleSpace
{
    World,
    Local,
}

/// <summary>
/// How one particle system looks and behaves, as authored (see <see cref="EffectLoader"/>): immutable, shared by
/// every copy of the effect. Times are seconds, speeds metres per second, sizes metres, angles degrees.
/// </summary>
public sealed class ParticleSystemSettings
{
    public string Name { get; init; } = "particles";

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; init; } = 1f;

    public bool Loop { get; init; }
    public float StartDelay { get; init; }
    public int MaxParticles { get; init; } = 100;
    public FloatRange Lifetime { get; init; } = FloatRange.Constant(1f);
    public FloatRange Speed { get; init; } = FloatRange.Constant(1f);
    public FloatRange Size { get; init; } = FloatRange.Constant(0.2f);
    public FloatRange Rotation { get; init; } = FloatRange.Constant(0f);
    public FloatRange Spin { get; init; } = FloatRange.Constant(0f);
    public ColorRange Color { get; init; } = ColorRange.Constant(new float4(1f));

    /// <summary>Times the world's gravity (9.81 m/s² down); negative floats up.</summary>
    public float Gravity { get; init; }

    /// <summary>Share of its speed a particle loses per second.</summary>
    public float Drag { get; init; }

    /// <summary>Multiplies the start colour over each particle's life (0 born, 1 dead).</summary>
    public KeyedValues ColorOverLife { get; init; } = KeyedValues.Constant(new float4(1f));

    /// <summary>Multiplies the start size over each particle's life (x).</summary>
    public KeyedValues SizeOverLife { get; init; } = KeyedValues.Constant(new float4(1f));

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; init; }

    public ParticleBurst[] Bursts { get; init; } = [];
    public ParticleShape Shape { get; init; } = ParticleShape.Point;
    public ParticleSpace Space { get; init; } = ParticleSpace.World;
    public int Sprite { get; init; }
    public ParticleBlend Blend { get; init; } = ParticleBlend.Additive;

    /// <summary>0 draws a square facing the camera; above 0 stretches it along its motion by that many seconds of travel.</summary>
    public float Stretch { get; init; }

    /// <summary>Where the system sits in its effect and how it is turned (degrees about z, x, y), from the effect's origin.</summary>
    public float3 Position { get; init; }
    public quaternion Orientation { get; init; } = quaternion.identity;

    public ParticleSystemSettings[] Children { get; init; } = [];

    /// <summary>Takes its owner's colour (keeping its own alpha) when the effect is tinted (<see cref="Effect.Tint"/>).</summary>
    public bool Tintable { get; init; }

    /// <summary>Seed of the system's random stream, from its effect and place, so a replay looks the same.</summary>
    public uint Seed { get; init; } = 1;
}
