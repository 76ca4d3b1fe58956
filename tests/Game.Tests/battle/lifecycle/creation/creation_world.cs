using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.lifecycle.creation;

/// <summary>Tag of test templates: which template an instance came from.</summary>
internal struct made_from : IComponentData
{
    public int id;
}

/// <summary>
/// A bare world with shared-state initialisation, the creation occasions, the destroy pipeline and the create
/// unit carriers, plus a probe that records, in the middle of each step, which instances of the test templates exist.
/// </summary>
internal sealed class creation_world : lifecycle_world
{
    public const float Dt = 0.25f;

    public creation_world(bool battle_running = true) : base("creation test", Dt,
        [
            typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(set_start_transform_system), typeof(create_objects_on_role_init_system), typeof(create_object_on_time_system),
            typeof(on_destroy_create_system), typeof(add_destroy_to_target_system), typeof(destroy_specific_created_system),
            typeof(destroy_system), typeof(end_simulation_destroy_system), typeof(create_role_config_system), typeof(clone_role_config_system), typeof(prefab_pool_system),
            typeof(creation_probe_system), typeof(end_mark_probe_system),
        ])
    {
        creation_probe_system.seen.Clear();
        if (battle_running) EM.AddComponent(EM.CreateEntity(), new battle_state { battle_progress = battle_progress.start });
    }

    /// <summary>A template that tags its instances with <paramref name="id"/>.</summary>
    public Entity Template(int id)
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, new made_from { id = id });
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    /// <summary>A creator at <paramref name="position"/> with the given create list, target buffers and shared state.</summary>
    public Entity Creator(Entity team, float3 position, params create_object[] entries)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new common_state_component { delta_time = Dt, damage = new damage_data { damage_value = 100 } });
        var info = team == Entity.Null ? default : EM.GetComponent<team_info>(team);
        EM.AddComponent(e, info);
        EM.AddBuffer<targets_component>(e);
        EM.AddBuffer<targets_exclude_component>(e);
        var list = EM.AddBuffer<create_object_reference_component>(e);
        foreach (var entry in entries) list.Add(new create_object_reference_component { create_object = entry });
        return e;
    }

    /// <summary>An always-firing entry of <paramref name="index"/> making one object of <paramref name="prefab"/>.</summary>
    public static create_object Entry(Entity prefab, int index = 0, created_targets_type targets = created_targets_type.targets) =>
        new() { index = index, count = 1, prefab = prefab, created_targets_type = targets };

    /// <summary>Instances of template <paramref name="id"/> that exist now.</summary>
    public Entity[] Made(int id)
    {
        var query = EM.CreateEntityQuery(ComponentType.ReadOnly<made_from>());
        using var all = query.ToEntityArray(Allocator.Temp);
        return [.. all.ToArray().Where(e => EM.GetComponent<made_from>(e).id == id)];
    }

}

/// <summary>Records, each step, how many instances of each test template exist.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed partial class creation_probe_system : SystemBase
{
    public static readonly List<(int step, int id)> seen = [];
    private EntityQuery _made = null!;

    protected override void OnCreate() => _made = GetEntityQuery(ComponentType.ReadOnly<made_from>());

    protected override void OnUpdate()
    {
        using var all = _made.ToEntityArray(Allocator.Temp);
        foreach (var e in all) seen.Add((lifecycle_world.StepIndex, EntityManager.GetComponent<made_from>(e).id));
    }

    /// <summary>For each step 0..<paramref name="steps"/>−1, how many instances of <paramref name="id"/> existed.</summary>
    public static int[] counts_of(int id, int steps) => [.. Enumerable.Range(0, steps).Select(s => seen.Count(x => x.step == s && x.id == id))];
}
