using Engine.Entities.Jobs;

namespace Engine.Rendering;

/// <summary>
/// Everything effects draw: the particle systems of every live effect, and trails, lines and decals (of effects
/// or on their own). <see cref="Update"/> steps the systems in parallel (each touches only itself, so the result
/// does not depend on the workers) and ages the trails. Adding and removing are main-thread calls; the lists
/// only grow, so a steady scene allocates nothing.
/// </summary>
public sealed class EffectWorld
{
    /// <summary>The world the game's effects live in and the window draws.</summary>
    public static EffectWorld Default { get; } = new();

    private ParticleSystem[] _systems = new ParticleSystem[64];
    private int _systemCount;
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly List<DecalProjector> _decals = [];
    private readonly List<Effect> _effects = [];

    public ReadOnlySpan<ParticleSystem> Systems => new(_systems, 0, _systemCount);

    /// <summary>The systems' backing array (the first <see cref="Systems"/>.Length are live), for parallel jobs.</summary>
    internal ParticleSystem[] SystemArray => _systems;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<DecalProjector> Decals => _decals;
    public IReadOnlyList<Effect> Effects => _effects;

    /// <summary>Particles alive in every system.</summary>
    public int ParticleCount
    {
        get
        {
            var total = 0;
            for (var i = 0; i < _systemCount; i++) total += _systems[i].ParticleCount;
            return total;
        }
    }

    private int _reservedEffects, _reservedSystems, _reservedTrails, _reservedLines, _reservedDecals;

    /// <summary>
    /// Makes room for <paramref name="effect"/> to be added later, on top of the room reserved so far: copies made
    /// ahead of a battle then join and leave the world without it ever growing its lists in the middle of one.
    /// </summary>
    public void Reserve(Effect effect)
    {
        _effects.EnsureCapacity(++_reservedEffects);
        _reservedSystems += effect.AllSystems.Length;
        if (_systems.Length < _reservedSystems) Array.Resize(ref _systems, Math.Max(_reservedSystems, _systems.Length * 2));
        _trails.EnsureCapacity(_reservedTrails += effect.Trails.Length);
        _lines.EnsureCapacity(_reservedLines += effect.Lines.Length);
        _decals.EnsureCapacity(_reservedDecals += effect.Decals.Length);
    }

    public void Add(Effect effect)
    {
        _effects.Add(effect);
        foreach (var system in effect.AllSystems) Add(system);
        foreach (var trail in effect.Trails) _trails.Add(trail);
        foreach (var line in effect.Lines) _lines.Add(line);
        foreach (var decal in effect.Decals) _decals.Add(decal);
    }

    public void Remove(Effect effect)
    {
        if (!_effects.Remove(effect)) return;
        foreach (var system in effect.AllSystems) Remove(system);
        foreach (var trail in effect.Trails) _trails.Remove(trail);
        foreach (var line in effect.Lines) _lines.Remove(line);
        foreach (var decal in effect.Decals) _decals.Remove(decal);
    }

    public void Add(ParticleSystem system)
    {
        if (_systemCount == _systems.Length) Array.Resize(ref _systems, _systems.Length * 2);
        _systems[_systemCount++] = system;
    }

    public void Remove(ParticleSystem system)
    {
        var at = Array.IndexOf(_systems, system, 0, _systemCount);
        if (at < 0) return;
        _systems[at] = _systems[--_systemCount];
        _systems[_systemCount] = null!;
    }

    public void Add(TrailRenderer trail) => _trails.Add(trail);
    public void Remove(TrailRenderer trail) => _trails.Remove(trail);
    public void Add(LineRenderer line) => _lines.Add(line);
    public void Remove(LineRenderer line) => _lines.Remove(line);
    public void Add(DecalProjector decal) => _decals.Add(decal);
    public void Remove(DecalProjector decal) => _decals.Remove(decal);

    /// <summary>Steps every system by <paramref name="dt"/> seconds (in parallel) and ages every trail.</summary>
    public void Update(float dt)
    {
        if (!(dt > 0f)) return;
        new SimulateJob { Systems = _systems, DeltaTime = dt }.ScheduleParallel(_systemCount, 4).Complete();
        foreach (var trail in _trails) trail.Advance(dt);
    }

    private struct SimulateJob : IJobFor
    {
        public ParticleSystem[] Systems;
        public float DeltaTime;

        public readonly void Execute(int index) => Systems[index].Simulate(DeltaTime);
    }
}
