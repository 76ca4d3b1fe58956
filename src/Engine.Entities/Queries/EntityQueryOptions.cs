namespace Engine.Entities;

/// <summary>Which normally hidden entities a query also matches.</summary>
[Flags]
public enum EntityQueryOptions
{
    Default = 0,
    /// <summary>Also match templates (<see cref="Prefab"/>).</summary>
    IncludePrefab = 1,
    /// <summary>Also match disabled entities (<see cref="Disabled"/>).</summary>
    IncludeDisabled = 2,
    /// <summary>Also match system entities (<see cref="SystemInstance"/>).</summary>
    IncludeSystems = 4,
}

/// <summary>A query description: entities with all of <see cref="All"/>, none of <see cref="None"/> and, if given, at least one of <see cref="Any"/>.</summary>
public sealed class EntityQueryDesc
{
    public ComponentType[] All { get; init; } = [];
    public ComponentType[] None { get; init; } = [];
    public ComponentType[] Any { get; init; } = [];
    public EntityQueryOptions Options { get; init; }
}

/// <summary>Fluent construction of a query; build it once (in a system's create callback) and keep it.</summary>
public sealed class EntityQueryBuilder
{
    private readonly List<ComponentType> _all = [];
    private readonly List<ComponentType> _none = [];
    private readonly List<ComponentType> _any = [];
    private EntityQueryOptions _options;

    /// <summary>Requires <typeparamref name="T"/>, read-only.</summary>
    public EntityQueryBuilder WithAll<T>() => Add(_all, ComponentType.ReadOnly<T>());

    public EntityQueryBuilder WithAll<T1, T2>() => WithAll<T1>().WithAll<T2>();

    public EntityQueryBuilder WithAll<T1, T2, T3>() => WithAll<T1, T2>().WithAll<T3>();

    /// <summary>Requires <typeparamref name="T"/>, read-write.</summary>
    public EntityQueryBuilder WithAllRW<T>() => Add(_all, ComponentType.ReadWrite<T>());

    public EntityQueryBuilder WithAllRW<T1, T2>() => WithAllRW<T1>().WithAllRW<T2>();

    public EntityQueryBuilder WithNone<T>() => Add(_none, ComponentType.ReadOnly<T>());

    public EntityQueryBuilder WithNone<T1, T2>() => WithNone<T1>().WithNone<T2>();

    public EntityQueryBuilder WithAny<T>() => Add(_any, ComponentType.ReadOnly<T>());

    public EntityQueryBuilder WithAny<T1, T2>() => WithAny<T1>().WithAny<T2>();

    public EntityQueryBuilder WithAll(params ReadOnlySpan<ComponentType> types)
    {
        foreach (var t in types) Add(_all, t);
        return this;
    }

    public EntityQueryBuilder WithOptions(EntityQueryOptions options)
    {
        _options |= options;
        return this;
    }

    public EntityQueryDesc ToDesc() => new() { All = [.. _all], None = [.. _none], Any = [.. _any], Options = _options };

    public EntityQuery Build(EntityManager manager) => manager.CreateEntityQuery(ToDesc());

    /// <summary>Builds the query as one of the system's own (counted by "update only when a query matches").</summary>
    public EntityQuery Build(SystemBase system) => system.GetEntityQuery(ToDesc());

    private EntityQueryBuilder Add(List<ComponentType> list, ComponentType type)
    {
        list.Add(type);
        return this;
    }
}
