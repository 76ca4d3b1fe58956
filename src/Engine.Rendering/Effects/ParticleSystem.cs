using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>One live particle; 64 bytes. Positions and speeds are in world space or the system's own, by its settings.</summary>
public struct Particle
{
    public float3 Position;
    public float Age;
    public float3 Velocity;
    public float Lifetime;
    public float4 Color;
    public float Size;
    public float Rotation;
    public float Spin;
    private float _unused;
}

/// <summary>
/// A running particle system of an <see cref="Effect"/>: emits by its <see cref="Settings"/> while playing, and
/// simulates what it emitted until each particle's life is over, on the CPU (see <see cref="EffectWorld"/>,
/// which steps every live system in parallel). Stopping ends the emission and lets the living particles fade
/// out; clearing removes them at once. Every play starts the system's random stream from its seed, so the same
/// effect played the same way looks the same. Controlled on the main thread.
/// </summary>
public sealed partial class ParticleSystem
{
    private readonly Particle[] _particles;
    private readonly int[] _burstsDone;
    private int _count;
    private RandomStream _random;
    private float _time;
    private float _carry;
    private bool _playing;
    private bool _emitting;
    private float4? _startColor;
    private float4x4 _world = float4x4.identity;
    private readonly float4x4 _local;

    public ParticleSystem(ParticleSystemSettings settings, uint seed = 0)
    {
        Settings = settings;
        _particles = new Particle[Math.Max(1, settings.MaxParticles)];
        _burstsDone = new int[settings.Bursts.Length];
        Seed = seed == 0 ? settings.Seed : seed;
        _random = new RandomStream(Seed);
        _local = float4x4.TRS(settings.Position, settings.Orientation, 1f);
        Children = new ParticleSystem[settings.Children.Length];
        for (var i = 0; i < Children.Length; i++) Children[i] = new ParticleSystem(settings.Children[i], Mix(Seed, (uint)i + 1));
    }

    public ParticleSystemSettings Settings { get; }

    /// <summary>The systems placed under this one in the effect; they follow it.</summary>
    public ParticleSystem[] Children { get; }

    /// <summary>Where each play starts the random stream; set it to make copies of one effect differ.</summary>
    public uint Seed { get; set; }

    /// <summary>Playing: started and not stopped, emitting or still holding particles of a finished cycle.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The particles alive now (the first <see cref="ParticleCount"/>).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>The system's world matrix: the effect's pose times the system's place in it.</summary>
    public float4x4 WorldMatrix => _world;

    /// <summary>
    /// The colour new particles start with: the authored colour (the top of its range) until set. Setting it
    /// replaces the authored range; particles already emitted keep theirs.
    /// </summary>
    public float4 StartColor
    {
        get => _startColor ?? Settings.Color.Max;
        set => _startColor = value;
    }

    /// <summary>New particles take the authored colour again.</summary>
    public void ResetStartColor() => _startColor = null;

    /// <summary>Gives new particles <paramref name="color"/>'s red, green and blue with the start colour's own alpha.</summary>
    public void TintStartColor(float4 color) => StartColor = new float4(color.xyz, StartColor.w);

    /// <summary>Places the system (and its children) under an effect standing at <paramref name="effectWorld"/>.</summary>
    public void SetPose(in float4x4 effectWorld)
    {
        _world = math.mul(effectWorld, _local);
        foreach (var child in Children) child.SetPose(_world);
    }

    /// <summary>
    /// Starts emitting from the start of a cycle (after the start delay), with the random stream at its seed; a
    /// system already playing goes on as it was. With <paramref name="withChildren"/> the children start too.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (!_playing)
        {
            _playing = true;
            _emitting = true;
            _time = -Settings.StartDelay;
            _carry = 0f;
            Array.Clear(_burstsDone);
            _random = new RandomStream(Seed);
        }
        if (withChildren)
            foreach (var child in Children) child.Play();
    }

    /// <summary>Stops emitting; the particles alive live out their lives (and fade as their colour over life says), unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
        if (withChildren)
            foreach (var child in Children) child.Stop(true, clear);
    }

    /// <summary>Removes every particle at once; emission goes on if the system plays.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren)
            foreach (var child in Children) child.Clear();
    }

    /// <summary>Playing or holding particles (with the children, when asked).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        if (withChildren)
            foreach (var child in Children)
                if (child.IsAlive()) return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now from the system's shape, playing or not.</summary>
    public void Emit(int count) => EmitMany(count, null, 0f);

    /// <summary>Emits <paramref name="count"/> particles now at <paramref name="worldPosition"/>, each going the way the shape sends it.</summary>
    public void Emit(float3 worldPosition, int count = 1) => EmitMany(count, worldPosition, 0f);

    private static uint Mix(uint seed, uint salt)
    {
        var h = seed ^ (salt * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return h == 0 ? 1u : h;
    }
}
