using System.Text;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities;

/// <summary>
/// A set of entities and the systems that update them, with its own clock and its own <see cref="Settings"/>. The
/// game runs in <see cref="Default"/>; tests make their own worlds. Dispose runs every system's destroy callback,
/// then frees all entities and memory.
/// </summary>
public sealed partial class World : IDisposable
{
    private static readonly List<World> AllWorlds = [];
    private WorldTime _time;
    private WorldTime[] _timeStack = new WorldTime[4];
    private int _timeDepth;

    public World(string name, WorldSettings? settings = null)
    {
        Name = name;
        Settings = settings ?? WorldSettings.Default;
        AllocationOwner = NativeAlloc.CreateOwner();
        EntityManager = new EntityManager(this);
        lock (AllWorlds) AllWorlds.Add(this);
    }

    /// <summary>What the host fixed for this world: how its jobs use the workers, the clock its seeds read.</summary>
    public WorldSettings Settings { get; }

    /// <summary>The owner native blocks made by this world's systems and their jobs are charged to (checked builds).</summary>
    internal nint AllocationOwner { get; }

    /// <summary>
    /// Puts the world's job options and allocation owner in force on this thread until the returned scope is
    /// disposed; every system callback runs inside one, so its jobs use the world's workers.
    /// </summary>
    public WorldScope Enter()
    {
        var scope = new WorldScope(JobsUtility.Use(Settings.Jobs), NativeAlloc.CurrentOwner);
        NativeAlloc.CurrentOwner = AllocationOwner;
        return scope;
    }

    /// <summary>The game's world (null until the host creates one, and after it is disposed).</summary>
    public static World? Default { get; set; }

    public string Name { get; }

    public EntityManager EntityManager { get; }

    public bool IsCreated { get; private set; } = true;

    /// <summary>The time systems see: the frame's time, or inside a fixed-rate group the step's time.</summary>
    public WorldTime Time => _time;

    /// <summary>Largest frame length the fixed-rate manager catches up on (longer stalls drop time).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public InitializationSystemGroup? InitializationGroup => GetExistingSystem<InitializationSystemGroup>();

    public SimulationSystemGroup? SimulationGroup => GetExistingSystem<SimulationSystemGroup>();

    public PresentationSystemGroup? PresentationGroup => GetExistingSystem<PresentationSystemGroup>();

    /// <summary>Starts a frame: elapsed time grows by <paramref name="deltaTime"/>, which becomes the frame's delta.</summary>
    public void AdvanceTime(float deltaTime) => _time = new WorldTime(_time.ElapsedTime + deltaTime, deltaTime);

    public void SetTime(WorldTime time) => _time = time;

    /// <summary>Temporarily replaces the time (a rate manager does so for each fixed step); undo with <see cref="PopTime"/>.</summary>
    public void PushTime(WorldTime time)
    {
        if (_timeDepth == _timeStack.Length) Array.Resize(ref _timeStack, _timeDepth * 2);
        _timeStack[_timeDepth++] = _time;
        _time = time;
    }

    public void PopTime()
    {
        if (_timeDepth == 0) throw new InvalidOperationException("PopTime without PushTime");
        _time = _timeStack[--_timeDepth];
    }

    /// <summary>One frame: advances the clock, then updates the initialisation, simulation and presentation groups.</summary>
    public void Update(float deltaTime)
    {
        AdvanceTime(deltaTime);
        Update();
    }

    /// <summary>Updates the root groups with the current time (hosts that interleave other work update the groups themselves).</summary>
    public void Update()
    {
        InitializationGroup?.Update();
        SimulationGroup?.Update();
        PresentationGroup?.Update();
    }

    /// <summary>The sorted update order of every root group, one system per line, indented by nesting (for debugging).</summary>
    public string DescribeSystemOrder()
    {
        var text = new StringBuilder();
        foreach (var root in (ComponentSystemGroup?[])[InitializationGroup, SimulationGroup, PresentationGroup])
        {
            if (root is null) continue;
            text.AppendLine(root.GetType().FullName);
            root.Describe(text, 1);
        }
        return text.ToString();
    }

    /// <summary>
    /// Runs every system's destroy callback (reverse creation order), then destroys all entities (disposing
    /// managed components) and frees their memory. Clears <see cref="Default"/> when it was this world. In checked
    /// builds it then fails when native blocks that the world's systems or jobs made are still not freed (a
    /// container created in a system's callback and never disposed).
    /// </summary>
    public void Dispose()
    {
        if (!IsCreated) return;
        Exception? first = null;
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            try
            {
                _systems[i].Destroy();
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }
        _systems.Clear();
        _systemsByType.Clear();
        EntityManager.Dispose();
        IsCreated = false;
        lock (AllWorlds) AllWorlds.Remove(this);
        if (Default == this) Default = null;
        if (first is not null) throw new AggregateException($"a system's destroy callback failed while disposing world \"{Name}\"", first);
        long left = NativeAlloc.LiveBlocksOf(AllocationOwner);
        NativeAlloc.ReleaseOwner(AllocationOwner);
        if (left != 0) throw new InvalidOperationException($"world \"{Name}\" left {left} native blocks that its systems or their jobs allocated: a container made there was never disposed");
    }

    public static IReadOnlyList<World> All
    {
        get
        {
            lock (AllWorlds) return [.. AllWorlds];
        }
    }

    public override string ToString() => $"World \"{Name}\"";
}

/// <summary>Ends a <see cref="World.Enter"/>: the options and allocation owner before it are back in force.</summary>
public readonly struct WorldScope : IDisposable
{
    private readonly JobScope _jobs;
    private readonly nint _owner;

    internal WorldScope(JobScope jobs, nint owner)
    {
        _jobs = jobs;
        _owner = owner;
    }

    public void Dispose()
    {
        NativeAlloc.CurrentOwner = _owner;
        _jobs.Dispose();
    }
}
