using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A playing copy of an <see cref="EffectTemplate"/>: its particle systems, trails, lines and decals, placed
/// together by <see cref="SetPose"/> and registered with an <see cref="EffectWorld"/> until disposed. Playing
/// starts every system (with its children), lays trails and shows decals; stopping ends emission and trails and
/// lets what is alive fade; clearing removes particles and trail points at once. Main thread.
/// </summary>
public sealed class Effect : IDisposable
{

    public Effect(EffectTemplate template, EffectWorld world, uint seed = 0)
    {
        Template = template;
        World = world;
        Systems = new ParticleSystem[template.Systems.Length];
        var all = new List<ParticleSystem>();
        for (var i = 0; i < Systems.Length; i++)
        {
            Systems[i] = new ParticleSystem(template.Systems[i]);
            Collect(Systems[i], all);
        }
        AllSystems = [.. all];
        Trails = new TrailRenderer[template.Trails.Length];
        for (var i = 0; i < Trails.Length; i++)
        {
            var t = template.Trails[i];
            Trails[i] = new TrailRenderer
            {
                Time = t.Time, MinVertexDistance = t.MinVertexDistance, WidthOverTime = t.Width,
                StartColor = t.StartColor, EndColor = t.EndColor, Blend = t.Blend, Tintable = t.Tintable, Emitting = false,
            };
        }
        Lines = new LineRenderer[template.Lines.Length];
        for (var i = 0; i < Lines.Length; i++)
        {
            var l = template.Lines[i];
            Lines[i] = new LineRenderer { StartColor = l.StartColor, EndColor = l.EndColor, StartWidth = l.StartWidth, EndWidth = l.EndWidth, Blend = l.Blend, Tintable = l.Tintable, Enabled = false };
        }
        Decals = new DecalProjector[template.Decals.Length];
        for (var i = 0; i < Decals.Length; i++) Decals[i] = new DecalProjector { Size = template.Decals[i].Size, Material = template.Decals[i].Material, Enabled = false };
        Seed = seed;
        world.Add(this);
    }

    public EffectTemplate Template { get; }

    /// <summary>The world that simulates and draws it.</summary>
    public EffectWorld World { get; }

    /// <summary>The top systems of the effect; their children are under each.</summary>
    public ParticleSystem[] Systems { get; }

    /// <summary>Every system, children after their parent.</summary>
    public ParticleSystem[] AllSystems { get; }

    public TrailRenderer[] Trails { get; }
    public LineRenderer[] Lines { get; }
    public DecalProjector[] Decals { get; }

    public float4x4 WorldMatrix { get; private set; } = float4x4.identity;

    /// <summary>
    /// Seeds every system's random stream from one number (0 keeps the authored seeds), so copies of an effect
    /// can differ while a replay of the same copy looks the same. Takes effect at the next play.
    /// </summary>
    public uint Seed
    {
        get;
        set
        {
            field = value;
            for (var i = 0; i < AllSystems.Length; i++)
                AllSystems[i].Seed = value == 0 ? AllSystems[i].Settings.Seed : Hash(value, AllSystems[i].Settings.Seed);
        }
    }

    /// <summary>True while any system plays or holds particles, or any trail holds points.</summary>
    public bool IsAlive
    {
        get
        {
            foreach (var system in Systems)
                if (system.IsAlive()) return true;
            foreach (var trail in Trails)
                if (trail.PointCount > 0) return true;
            return false;
        }
    }

    public void SetPose(float3 position, quaternion rotation, float3 scale) => SetPose(float4x4.TRS(position, rotation, scale));

    public void SetPose(in float4x4 world)
    {
        WorldMatrix = world;
        foreach (var system in Systems) system.SetPose(world);
        for (var i = 0; i < Trails.Length; i++) Trails[i].Position = math.transform(world, Template.Trails[i].Position);
        var position = world.c3.xyz;
        var rotation = Rotation(world);
        foreach (var decal in Decals)
        {
            decal.Position = position;
            decal.Rotation = rotation;
        }
    }

    public void Play()
    {
        foreach (var system in Systems) system.Play();
        foreach (var trail in Trails)
        {
            trail.Enabled = true;
            trail.Emitting = true;
        }
        foreach (var line in Lines) line.Enabled = true;
        foreach (var decal in Decals) decal.Enabled = true;
    }

    /// <summary>Ends emission and trails; what lives fades out (or goes at once with <paramref name="clear"/>). Decals and lines hide.</summary>
    public void Stop(bool clear = false)
    {
        foreach (var system in Systems) system.Stop(true, clear);
        foreach (var trail in Trails)
        {
            trail.Emitting = false;
            if (clear) trail.Clear();
        }
        foreach (var line in Lines) line.Enabled = false;
        foreach (var decal in Decals) decal.Enabled = false;
    }

    /// <summary>Every part takes its authored colours again.</summary>
    public void ResetColors()
    {
        foreach (var system in AllSystems) system.ResetStartColor();
        for (var i = 0; i < Trails.Length; i++)
        {
            Trails[i].StartColor = Template.Trails[i].StartColor;
            Trails[i].EndColor = Template.Trails[i].EndColor;
        }
        for (var i = 0; i < Lines.Length; i++)
        {
            Lines[i].StartColor = Template.Lines[i].StartColor;
            Lines[i].EndColor = Template.Lines[i].EndColor;
        }
    }

    public void Clear()
    {
        foreach (var system in Systems) system.Clear();
        foreach (var trail in Trails) trail.Clear();
    }

    /// <summary>Leaves the world: nothing of it is simulated or drawn any more.</summary>
    public void Dispose() => World.Remove(this);

    private static void Collect(ParticleSystem system, List<ParticleSystem> all)
    {
        all.Add(system);
        foreach (var child in system.Children) Collect(child, all);
    }

    private static quaternion Rotation(in float4x4 m)
    {
        var x = math.normalizesafe(m.c0.xyz);
        var z = math.normalizesafe(m.c2.xyz);
        return math.lengthsq(z) > 0f ? quaternion.LookRotationSafe(z, math.cross(z, x)) : quaternion.identity;
    }

    private static uint Hash(uint a, uint b)
    {
        var h = a * 0x85EBCA6Bu ^ b * 0xC2B2AE35u;
        h ^= h >> 13;
        h *= 0x27D4EB2Fu;
        h ^= h >> 16;
        return h == 0 ? 1u : h;
    }
}
