using Engine.Core.Text;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>A clone carrier: copies each of its targets into fresh units of the target's (or a named) template.</summary>
public struct clone_role_config : IComponentData
{
    /// <summary>Seconds; 0 or less keeps the template's timed life.</summary>
    public float life_time;
    /// <summary>Clones per target.</summary>
    [ContentRange(Min = 0, Max = create_object_config.max_count)]
    public int count;
    /// <summary>Clones over all targets; 0 or less means no limit.</summary>
    public int max_count_limit;
    /// <summary>Metres between a target and its first clone, and between clones.</summary>
    public Engine.Core.Mathematics.float3 offset_pos;
    public bool use_target_team_info;
    /// <summary>0: the target's current hit points; below 0: the template's; above 0: this factor on the target's maximum.</summary>
    public float hp_inherit_type;
    /// <summary>0 means the target's scale.</summary>
    public float scale;
    /// <summary>Empty means the target's own template.</summary>
    public FixedString128 specific_prefab_name;
}

/// <summary>A clone, with the entity index of the source of the carrier that made it.</summary>
public struct clone_tag : IComponentData
{
    public int id;
}

public sealed class clone_roleAuthoring : AuthoringComponent
{
    public string specific_prefab_name = "";
    public clone_role_config clone_role_config;
}

public sealed class clone_roleAuthoring_baker : Baker<clone_roleAuthoring>
{
    public override void Bake(clone_roleAuthoring authoring)
    {
        var config = authoring.clone_role_config;
        if (!string.IsNullOrEmpty(authoring.specific_prefab_name)) config.specific_prefab_name = authoring.specific_prefab_name;
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), config);
    }
}

/// <summary>
/// Uses up each unmarked clone carrier in the step it is first seen: records the clones of its targets into the
/// begin-of-step buffer, at most <c>max_count_limit</c> in all, and its default mark into the end-of-step buffer,
/// whether or not anything was cloned. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class clone_role_config_system : SystemBase
{
    private EntityQuery _carriers = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<clone_role_config>(), ComponentType.ReadOnly<common_state_component>(),
                ComponentType.ReadOnly<LocalToWorld>(), ComponentType.ReadOnly<team_info>(),
                ComponentType.ReadOnly<targets_component>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var pool = World.GetExistingSystem<prefab_pool_system>();
        // Before the registry is built every lookup would fail silently: carriers wait for it rather than go unused.
        if (pool is null || !pool.is_done()) return;
        var em = EntityManager;
        var begin = _begin.CreateCommandBuffer();
        var end = _end.CreateCommandBuffer();
        using var carriers = _carriers.ToEntityArray(Allocator.Temp);
        foreach (var carrier in carriers)
        {
            clone_targets(em, pool, begin, carrier);
            end.AddComponent(carrier, default(destroy_component));
        }
    }

    private static void clone_targets(EntityManager em, prefab_pool_system pool, EntityCommandBuffer begin, Entity carrier)
    {
        var config = em.GetComponent<clone_role_config>(carrier);
        var carrier_team = em.GetComponent<team_info>(carrier);
        var source_id = em.GetComponent<common_state_component>(carrier).source.Index;
        var left = config.max_count_limit > 0 ? config.max_count_limit : int.MaxValue;
        var targets = em.GetBuffer<targets_component>(carrier);
        for (var t = 0; t < targets.Length && left > 0; t++)
        {
            var target = targets[t].value;
            if (!clonable(em, target, source_id)) continue;
            var prefab = pool.get_prefab(config.specific_prefab_name.IsEmpty
                // PERF: one string per target for the registry's key; clone carriers are few and used up at once.
                ? em.GetComponent<prefab_name>(target).value.ToString()
                : config.specific_prefab_name);
            if (prefab == Entity.Null) continue;
            var pose = em.GetComponent<LocalTransform>(target);
            var state = clone_state(em, target, prefab, config.hp_inherit_type);
            var team = config.use_target_team_info && em.HasComponent<team_info>(target) ? em.GetComponent<team_info>(target) : carrier_team;
            var scale = config.scale != 0 ? config.scale : pose.Scale;
            for (var j = 1; j <= config.count && left > 0; j++, left--)
            {
                var clone = begin.Instantiate(prefab);
                begin.AddComponent(clone, new clone_tag { id = source_id });
                begin.AddComponent(clone, state);
                begin.AddComponent(clone, team);
                begin.AddComponent(clone, new LocalTransform { Position = pose.Position + j * config.offset_pos, Scale = scale, Rotation = pose.Rotation });
                if (config.life_time > 0)
                    begin.AddComponent(clone, new role_life_time_component { enable = true, lifetime = config.life_time, lifetime_max = config.life_time });
            }
        }
    }

    /// <summary>A live unit with a template name and a pose, not excluded and not already a clone of this source.</summary>
    private static bool clonable(EntityManager em, Entity target, int source_id)
    {
        if (target == Entity.Null || !em.Exists(target)) return false;
        if (em.HasComponent<clone_exclude>(target) || !em.HasComponent<prefab_name>(target)) return false;
        if (!em.HasComponent<role_state_component>(target) || !em.HasComponent<LocalTransform>(target)) return false;
        return !em.HasComponent<clone_tag>(target) || em.GetComponent<clone_tag>(target).id != source_id;
    }

    /// <summary>The template's state with the target's search radius and damage, and hit points by <paramref name="hp_inherit_type"/>.</summary>
    private static role_state_component clone_state(EntityManager em, Entity target, Entity prefab, float hp_inherit_type)
    {
        var current = em.GetComponent<role_state_component>(target);
        // A template that is no unit has no state of its own: the clone then starts from the target's.
        var state = em.HasComponent<role_state_component>(prefab) ? em.GetComponent<role_state_component>(prefab) : current;
        state.search_target_radius = current.search_target_radius;
        state.damage = current.damage;
        if (hp_inherit_type == 0)
        {
            state.max_hp = current.max_hp;
            state.hp = current.hp;
        }
        else if (hp_inherit_type > 0)
        {
            state.max_hp = state.hp = (int)(hp_inherit_type * current.max_hp);
        }
        return state;
    }
}
