using Engine.Core.Logging;
using Engine.Core.Text;
using Engine.Entities;
using Engine.Entities.Collections;

namespace Game.core;

/// <summary>
/// The template registry of a world: turns the boot sub-scene's <see cref="prefab_pool_data"/> buffer into a
/// name-to-template map, once, in the first initialisation update after the buffer arrives.
/// Runs last in the initialisation group, main thread.
/// </summary>
[UpdateInGroup(typeof(InitializationSystemGroup), OrderLast = true)]
public sealed partial class prefab_pool_system : SystemBase
{
    /// <summary>The template named "reflect_damage_prefab" (kept from the previous world until a new map is built).</summary>
    public static Entity reflect_damage_prefab_e;

    private NativeHashMap<FixedString128, Entity> prefab_pool_map;
    private bool _built;
    private EntityQuery _pools = null!;

    protected override void OnCreate()
    {
        _pools = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<prefab_pool_data>()],
            Options = EntityQueryOptions.IncludeSystems,
        });
        RequireForUpdate(_pools);
    }

    protected override void OnUpdate()
    {
        if (_built) return;
        if (_pools.CalculateEntityCount() != 1)
        {
            Log.Error("not exist");
            return;
        }
        var buffer = EntityManager.GetBuffer<prefab_pool_data>(_pools.GetSingletonEntity());
        prefab_pool_map = new NativeHashMap<FixedString128, Entity>(Math.Max(1, buffer.Length), Allocator.Persistent);
        foreach (var element in buffer)
        {
            // A repeated name keeps its first template.
            prefab_pool_map.TryAdd(element.name, element.prefab);
            if (element.name.Equals("reflect_damage_prefab")) reflect_damage_prefab_e = element.prefab;
        }
        _built = true;
    }

    protected override void OnDestroy()
    {
        if (_built) prefab_pool_map.Dispose();
        _built = false;
    }

    /// <summary>True once the map has been built in this world.</summary>
    public bool is_done() => _built;

    /// <summary>
    /// The template registered under <paramref name="name"/>. Before the map is built: the null entity, silently.
    /// Unknown names log the name followed by " prefab not found".
    /// </summary>
    public Entity get_prefab(FixedString128 name)
    {
        if (!_built) return Entity.Null;
        if (prefab_pool_map.TryGetValue(name, out var prefab)) return prefab;
        Log.Warning($"{name} prefab not found");
        return Entity.Null;
    }
}
