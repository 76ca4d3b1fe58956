namespace Engine.Entities;

// Access to the one entity a query matches. All of these throw when the query does not match exactly one entity.
public sealed unsafe partial class EntityQuery
{
    public Entity GetSingletonEntity()
    {
        if (!TryGetSingletonEntity(out var entity)) ThrowNotSingle();
        return entity;
    }

    /// <summary>The entity when exactly one matches; false when none matches; throws when several match.</summary>
    public bool TryGetSingletonEntity(out Entity entity)
    {
        entity = Entity.Null;
        int found = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            if (archetype.EntityCount == 0) continue;
            found += archetype.EntityCount;
            if (found > 1) ThrowNotSingle();
            entity = archetype.Chunks[0].Entities[0];
        }
        return found == 1;
    }

    public T GetSingleton<T>() where T : unmanaged => Manager.GetComponent<T>(GetSingletonEntity());

    public bool TryGetSingleton<T>(out T value) where T : unmanaged
    {
        if (TryGetSingletonEntity(out var entity)) return Manager.TryGetComponent(entity, out value);
        value = default;
        return false;
    }

    public ref T GetSingletonRW<T>() where T : unmanaged => ref Manager.GetComponentRef<T>(GetSingletonEntity());

    public void SetSingleton<T>(T value) where T : unmanaged => Manager.SetComponent(GetSingletonEntity(), value);

    public DynamicBuffer<T> GetSingletonBuffer<T>() where T : unmanaged, IBufferElementData => Manager.GetBuffer<T>(GetSingletonEntity());

    private void ThrowNotSingle() =>
        throw new InvalidOperationException($"expected exactly one entity for {this}, found {CalculateEntityCount()}");
}
