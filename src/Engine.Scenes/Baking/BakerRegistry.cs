using System.Reflection;
using Engine.Entities;

namespace Engine.Scenes.Baking;

/// <summary>
/// The bakers of each authoring type and the baking systems. Several bakers may serve one type; they run in
/// registration order (assembly scans register in full type-name order, so the order is stable).
/// </summary>
public sealed class BakerRegistry
{
    private readonly Dictionary<Type, List<IBaker>> _bakers = [];
    private readonly List<Type> _bakingSystems = [];

    public static BakerRegistry Main { get; set; } = new();

    public IReadOnlyList<Type> BakingSystems => _bakingSystems;

    public void Register(IBaker baker)
    {
        if (!_bakers.TryGetValue(baker.AuthoringType, out var list)) _bakers[baker.AuthoringType] = list = [];
        if (list.Exists(b => b.GetType() == baker.GetType())) return;
        list.Add(baker);
    }

    public void RegisterBakingSystem(Type systemType)
    {
        if (!typeof(SystemBase).IsAssignableFrom(systemType) || systemType.IsAbstract)
            throw new ArgumentException($"{systemType.FullName} is not a concrete system", nameof(systemType));
        // Without it the system would also be created, and run every frame, in ordinary worlds.
        if (systemType.GetCustomAttribute<DisableAutoCreationAttribute>() is null)
            throw new ArgumentException($"baking system {systemType.FullName} must also be marked [DisableAutoCreation]", nameof(systemType));
        if (!_bakingSystems.Contains(systemType)) _bakingSystems.Add(systemType);
    }

    /// <summary>Registers every concrete baker (public parameterless constructor) and every [BakingSystem] of the assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition) continue;
            if (typeof(IBaker).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
                Register((IBaker)Activator.CreateInstance(type)!);
            else if (type.GetCustomAttribute<BakingSystemAttribute>() is not null)
                RegisterBakingSystem(type);
        }
    }

    public IReadOnlyList<IBaker> For(Type authoringType) => _bakers.TryGetValue(authoringType, out var list) ? list : [];
}
