namespace Engine.Entities;

// The world's systems: one instance per type, created on demand, destroyed with the world.
public sealed partial class World
{
    private readonly List<SystemBase> _systems = [];
    private readonly Dictionary<Type, SystemBase> _systemsByType = [];

    /// <summary>Every system in creation order.</summary>
    public IReadOnlyList<SystemBase> Systems => _systems;

    /// <summary>The world's instance of <typeparamref name="T"/>, created (and its create callback run) when missing. It is not added to any group.</summary>
    public T GetOrCreateSystem<T>() where T : SystemBase => (T)GetOrCreateSystem(typeof(T));

    public SystemBase GetOrCreateSystem(Type type)
    {
        if (_systemsByType.TryGetValue(type, out var existing)) return existing;
        return CreateSystem(type);
    }

    public T? GetExistingSystem<T>() where T : SystemBase => _systemsByType.TryGetValue(typeof(T), out var system) ? (T)system : null;

    public SystemBase? GetExistingSystem(Type type) => _systemsByType.GetValueOrDefault(type);

    /// <summary>Creates a new instance of a system type (one per world) and runs its create callback.</summary>
    public SystemBase CreateSystem(Type type)
    {
        if (!IsCreated) throw new ObjectDisposedException(ToString());
        if (!typeof(SystemBase).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.FullName} is not a concrete system type", nameof(type));
        if (_systemsByType.ContainsKey(type)) throw new InvalidOperationException($"{this} already has a {type.FullName}");
        var system = (SystemBase)Activator.CreateInstance(type)!;
        _systems.Add(system);
        _systemsByType.Add(type, system);
        system.Create(this);
        return system;
    }

    /// <summary>Destroys one system (running its destroy callback) and removes it from its group.</summary>
    public void DestroySystem(SystemBase system)
    {
        if (!_systems.Remove(system)) return;
        _systemsByType.Remove(system.GetType());
        foreach (var other in _systems) if (other is ComponentSystemGroup group) group.RemoveSystemFromUpdateList(system);
        system.Destroy();
        EntityManager.DestroyEntity(system.SystemEntity);
    }
}
