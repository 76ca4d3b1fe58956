namespace Engine.Entities;

// Query creation and singleton access on the entity manager.
public sealed partial class EntityManager
{
    private readonly List<EntityQuery> _queries = [];
    private readonly Dictionary<int, EntityQuery> _singletonQueries = [];

    public EntityQuery CreateEntityQuery(EntityQueryDesc desc)
    {
        var query = new EntityQuery(this, desc);
        _queries.Add(query);
        return query;
    }

    public EntityQuery CreateEntityQuery(params ComponentType[] all) => CreateEntityQuery(new EntityQueryDesc { All = all });

    /// <summary>The query behind the singleton helpers: all entities with <typeparamref name="T"/>, system entities included.</summary>
    public EntityQuery SingletonQuery<T>()
    {
        int typeIndex = TypeIndex<T>.Value;
        if (!_singletonQueries.TryGetValue(typeIndex, out var query))
        {
            query = CreateEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<T>()], Options = EntityQueryOptions.IncludeSystems });
            _singletonQueries.Add(typeIndex, query);
        }
        return query;
    }

    /// <summary>The value of the one entity carrying <typeparamref name="T"/>; throws unless exactly one does.</summary>
    public T GetSingleton<T>() where T : unmanaged => SingletonQuery<T>().GetSingleton<T>();

    public ref T GetSingletonRW<T>() where T : unmanaged => ref SingletonQuery<T>().GetSingletonRW<T>();

    public bool TryGetSingleton<T>(out T value) where T : unmanaged => SingletonQuery<T>().TryGetSingleton(out value);

    public void SetSingleton<T>(T value) where T : unmanaged => SingletonQuery<T>().SetSingleton(value);

    public Entity GetSingletonEntity<T>() => SingletonQuery<T>().GetSingletonEntity();

    public bool TryGetSingletonEntity<T>(out Entity entity) => SingletonQuery<T>().TryGetSingletonEntity(out entity);

    public bool HasSingleton<T>() => SingletonQuery<T>().TryGetSingletonEntity(out _);

    public DynamicBuffer<T> GetSingletonBuffer<T>() where T : unmanaged, IBufferElementData => SingletonQuery<T>().GetSingletonBuffer<T>();

    /// <summary>Creates an entity holding only <paramref name="value"/>, for a singleton.</summary>
    public Entity CreateSingleton<T>(T value, string? name = null) where T : unmanaged
    {
        var entity = CreateEntity();
        AddComponent(entity, value);
        if (name is not null) SetName(entity, name);
        return entity;
    }
}
