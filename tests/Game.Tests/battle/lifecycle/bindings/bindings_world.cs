using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.lifecycle.bindings;

/// <summary>
/// A bare world with shared-state initialisation, the removal pipeline, creation on destroy, the create carrier and
/// both bindings, plus a probe that records, in the middle of each step, which watched entities exist and whether
/// they carry a mark, and a probe that marks an entity through the end-of-step buffer in a chosen step.
/// </summary>
internal sealed class bindings_world : lifecycle_world
{
    public const float Dt = 0.25f;

    public bindings_world() : base("bindings test", Dt,
        [
            typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(add_destroy_to_target_system), typeof(destroy_specific_created_system),
            typeof(destroy_system), typeof(end_simulation_destroy_system), typeof(on_destroy_create_system),
            typeof(create_role_config_system), typeof(prefab_pool_system),
            typeof(bind_destroy_system), typeof(bind_team_info_system),
            typeof(presence_probe_system), typeof(end_mark_probe_system),
        ])
    {
    }

    /// <summary>A plain non-unit with a pose, a world transform and the given team (none for null).</summary>
    public Entity Thing(Entity team = default)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(float3.zero));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.identity });
        if (team != Entity.Null) EM.AddComponent(e, EM.GetComponent<team_info>(team));
        return e;
    }

    /// <summary>A created object made by <paramref name="source"/> under <paramref name="creator"/>, aimed at the targets.</summary>
    public Entity Created(Entity creator, Entity source, Entity team, params Entity[] targets)
    {
        var e = Thing(team);
        EM.AddComponent(e, new common_state_component { source_creator = creator, source = source });
        var buffer = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    /// <summary>A destroy carrier of <paramref name="killer"/> that marks the targets at once in the step it is first seen.</summary>
    public Entity Carrier(Entity killer, Entity team, int killer_id, bool silent, params Entity[] targets)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new destroy_targets_config_component { system_destroy = silent });
        EM.AddComponent(e, new common_state_component { source_creator = killer, source = killer, source_creator_unique_id = killer_id });
        EM.AddComponent(e, new team_info { team_entity = team });
        var buffer = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    /// <summary>A template whose instances carry <see cref="bound_made"/> with <paramref name="id"/>.</summary>
    public Entity Template(int id)
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, new bound_made { id = id });
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    /// <summary>Instances of template <paramref name="id"/> that exist now.</summary>
    public Entity[] Made(int id)
    {
        var query = EM.CreateEntityQuery(ComponentType.ReadOnly<bound_made>());
        using var all = query.ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        return [.. all.ToArray().Where(e => EM.GetComponent<bound_made>(e).id == id)];
    }

}

/// <summary>Tag of test templates: which template an instance came from.</summary>
internal struct bound_made : IComponentData
{
    public int id;
}
