using System.Reflection;
using Engine.Entities.Jobs;

namespace Engine.Entities;

/// <summary>
/// A system: code that runs once per update of its group. Subclasses override <see cref="OnUpdate"/> and
/// usually <see cref="OnCreate"/> (cache queries and lookups, declare update requirements there).
/// </summary>
/// <remarks>
/// Contract: a system belongs to exactly one world; it holds no gameplay state beyond what its feature needs;
/// it makes structural changes through the entity manager on the main thread or through command buffers;
/// <see cref="OnDestroy"/> releases everything <see cref="OnCreate"/> acquired (it runs on world dispose).
/// </remarks>
public abstract class SystemBase
{
    private readonly List<EntityQuery> _queries = [];
    private List<EntityQuery>? _required;
    private bool _requireMatching;

    public World World { get; private set; } = null!;

    public EntityManager EntityManager => World.EntityManager;

    /// <summary>The world's time as this system sees it (inside the fixed-step group: the step's time).</summary>
    public WorldTime Time => World.Time;

    /// <summary>Disabled systems are skipped by their group.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The handle of the jobs this system scheduled; systems pass it on to later jobs.</summary>
    public JobHandle Dependency { get; set; }

    /// <summary>The entity owned by this system (tagged <see cref="SystemInstance"/>); a place for its singletons.</summary>
    public Entity SystemEntity { get; private set; }

    internal bool IsCreated { get; private set; }

    internal bool IsRunning { get; private set; }

    /// <summary>This system type's entry in <see cref="SystemTimings"/>, once it was timed.</summary>
    internal SystemTimings.Totals? TimingTotals;

    public IReadOnlyList<EntityQuery> EntityQueries => _queries;

    protected virtual void OnCreate() { }

    protected abstract void OnUpdate();

    protected virtual void OnDestroy() { }

    /// <summary>Called before the first update after the system starts running (created, re-enabled, requirements met again).</summary>
    protected virtual void OnStartRunning() { }

    protected virtual void OnStopRunning() { }

    /// <summary>Runs the system once if it is enabled and its update requirements are met, under its world's settings.</summary>
    public void Update()
    {
        using var scope = World.Enter();
        if (!Enabled || !ShouldRunSystem())
        {
            if (IsRunning)
            {
                IsRunning = false;
                OnStopRunning();
            }
            return;
        }
        if (!IsRunning)
        {
            IsRunning = true;
            OnStartRunning();
        }
        OnUpdate();
    }

    /// <summary>
    /// True when the system should update: every query given to <see cref="RequireForUpdate(EntityQuery)"/>
    /// matches; with <see cref="RequireMatchingQueriesForUpdateAttribute"/> and no explicit requirement, any of its queries matches.
    /// </summary>
    public bool ShouldRunSystem()
    {
        if (_required is not null)
        {
            foreach (var query in _required) if (query.IsEmpty) return false;
            return true;
        }
        if (!_requireMatching || _queries.Count == 0) return true;
        foreach (var query in _queries) if (!query.IsEmpty) return true;
        return false;
    }

    /// <summary>A query owned by this system (counted by "update only when a query matches").</summary>
    public EntityQuery GetEntityQuery(EntityQueryDesc desc)
    {
        var query = EntityManager.CreateEntityQuery(desc);
        _queries.Add(query);
        return query;
    }

    public EntityQuery GetEntityQuery(params ComponentType[] all) => GetEntityQuery(new EntityQueryDesc { All = all });

    protected static EntityQueryBuilder QueryBuilder() => new();

    /// <summary>The system updates only while <paramref name="query"/> matches (and every other requirement).</summary>
    protected void RequireForUpdate(EntityQuery query) => (_required ??= []).Add(query);

    /// <summary>The system updates only while some entity (system entities included) has <typeparamref name="T"/>.</summary>
    protected void RequireForUpdate<T>() => RequireForUpdate(EntityManager.SingletonQuery<T>());

    protected ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false) where T : unmanaged => new(EntityManager, isReadOnly);

    protected BufferLookup<T> GetBufferLookup<T>(bool isReadOnly = false) where T : unmanaged, IBufferElementData => new(EntityManager, isReadOnly);

    /// <summary>Completes this system's jobs (they are complete already; kept so code states the wait).</summary>
    protected void CompleteDependency() => Dependency.Complete();

    internal void Create(World world)
    {
        World = world;
        _requireMatching = GetType().GetCustomAttribute<RequireMatchingQueriesForUpdateAttribute>() is not null;
        SystemEntity = world.EntityManager.CreateEntity(ComponentType.ReadWrite<SystemInstance>());
        world.EntityManager.SetName(SystemEntity, GetType().Name);
        IsCreated = true;
        using var scope = world.Enter();
        OnCreate();
    }

    internal void Destroy()
    {
        if (!IsCreated) return;
        IsCreated = false;
        using var scope = World.Enter();
        if (IsRunning)
        {
            IsRunning = false;
            OnStopRunning();
        }
        OnDestroy();
    }

    public override string ToString() => GetType().FullName ?? GetType().Name;
}
