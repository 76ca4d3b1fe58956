using System.Reflection;

namespace Engine.Entities;

/// <summary>
/// The systems the game registers once at start-up; every standard world gets its own instance of each.
/// Thread-safe. Registration order does not matter (groups sort their members).
/// </summary>
public static class SystemRegistry
{
    private static readonly Lock Gate = new();
    private static readonly List<Type> Registered = [];

    public static void Register(Type systemType)
    {
        if (!typeof(SystemBase).IsAssignableFrom(systemType) || systemType.IsAbstract) throw new ArgumentException($"{systemType.FullName} is not a concrete system type");
        lock (Gate) if (!Registered.Contains(systemType)) Registered.Add(systemType);
    }

    public static void Register<T>() where T : SystemBase => Register(typeof(T));

    /// <summary>Registers every concrete system of <paramref name="assembly"/> not marked <see cref="DisableAutoCreationAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(SystemBase).IsAssignableFrom(type) || type.IsGenericTypeDefinition) continue;
            if (type.GetCustomAttribute<DisableAutoCreationAttribute>() is not null) continue;
            Register(type);
        }
    }

    public static IReadOnlyList<Type> Types
    {
        get
        {
            lock (Gate) return [.. Registered];
        }
    }
}

/// <summary>Builds worlds with the standard groups, the standard command-buffer systems and a list of systems.</summary>
public static class DefaultWorldInitialization
{
    /// <summary>The systems every standard world has, whatever is registered.</summary>
    public static readonly IReadOnlyList<Type> StandardSystems =
    [
        typeof(InitializationSystemGroup), typeof(SimulationSystemGroup), typeof(PresentationSystemGroup),
        typeof(FixedStepSimulationSystemGroup), typeof(PhysicsSystemGroup),
        typeof(BeginFixedStepSimulationEntityCommandBufferSystem), typeof(EndFixedStepSimulationEntityCommandBufferSystem),
        typeof(Transforms.TransformSystemGroup), typeof(Transforms.ParentSystem), typeof(Transforms.LocalToWorldSystem),
    ];

    private static readonly HashSet<Type> RootGroups = [typeof(InitializationSystemGroup), typeof(SimulationSystemGroup), typeof(PresentationSystemGroup)];

    /// <summary>Creates a world with the standard systems and every registered system, and makes it <see cref="World.Default"/> when asked.</summary>
    public static World Initialize(string name, WorldSettings? settings = null, bool setAsDefault = true)
    {
        var world = CreateWorld(name, SystemRegistry.Types, settings);
        if (setAsDefault) World.Default = world;
        return world;
    }

    /// <summary>
    /// Creates a world with the standard systems plus <paramref name="systems"/>, each placed in its group and
    /// every group sorted. Throws <see cref="SystemOrderException"/> (after disposing the half-built world) when
    /// the constraints cannot be met.
    /// </summary>
    public static World CreateWorld(string name, IEnumerable<Type> systems, WorldSettings? settings = null)
    {
        var world = new World(name, settings);
        try
        {
            var types = StandardSystems.Concat(systems).Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
            foreach (var type in types) AddToGroup(world, type);
            foreach (var root in RootGroups) ((ComponentSystemGroup)world.GetOrCreateSystem(root)).SortSystems();
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    private static SystemBase AddToGroup(World world, Type type)
    {
        var existing = world.GetExistingSystem(type);
        if (existing is not null && (RootGroups.Contains(type) || IsInAGroup(world, existing))) return existing;
        var system = existing ?? world.CreateSystem(type);
        if (RootGroups.Contains(type)) return system;
        var groupType = type.GetCustomAttribute<UpdateInGroupAttribute>()?.GroupType ?? typeof(SimulationSystemGroup);
        if (!typeof(ComponentSystemGroup).IsAssignableFrom(groupType))
            throw new SystemOrderException($"{type.FullName} names {groupType.FullName} as its group, which is not a system group");
        var group = (ComponentSystemGroup)AddToGroup(world, groupType);
        group.AddSystemToUpdateList(system);
        return system;
    }

    private static bool IsInAGroup(World world, SystemBase system)
    {
        foreach (var other in world.Systems)
            if (other is ComponentSystemGroup group && group.Systems.Contains(system)) return true;
        return false;
    }
}
