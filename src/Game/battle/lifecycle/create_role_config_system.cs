using Engine.Core.Mathematics;
using Engine.Core.Text;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>A create carrier: summons <see cref="count"/> units of a named template in a row beside itself.</summary>
public struct create_role_config : IComponentData
{
    public FixedString64 role_prefab_name;
    /// <summary>Factor on the carrier's inherited maximum hit points.</summary>
    public float hp_inherit_type;
    /// <summary>Factor on the carrier's inherited damage value.</summary>
    public float dmg_inherit_type;
    [ContentRange(Min = 0, Max = create_object_config.max_count)]
    public int count;
    /// <summary>Seconds; 0 or less keeps the template's timed life.</summary>
    public float life_time;
    /// <summary>0 means the carrier's own scale.</summary>
    public float scale;
    /// <summary>Metres between the carrier and the first unit, and between units.</summary>
    public float3 offset_pos;
    /// <summary>The summoned units go with the unit that summoned them (the carrier's source creator).</summary>
    public bool link_creator_death;
}

public sealed class create_roleAuthoring : AuthoringComponent
{
    public string role_prefab_name = "";
    public create_role_config create_role_config;
}

public sealed class create_roleAuthoring_baker : Baker<create_roleAuthoring>
{
    public override void Bake(create_roleAuthoring authoring)
    {
        var config = authoring.create_role_config;
        config.role_prefab_name = authoring.role_prefab_name;
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), config);
    }
}

/// <summary>
/// Uses up each unmarked create carrier in the step it is first seen: records its units into the begin-of-step
/// buffer and its default mark into the end-of-step buffer. A carrier whose template is missing is marked too, so
/// the registry's warning comes once per carrier instead of every step; a carrier seen before the registry is built
/// waits for it. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class create_role_config_system : SystemBase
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
                ComponentType.ReadOnly<create_role_config>(), ComponentType.ReadOnly<common_state_component>(),
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<team_info>(),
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
            var config = em.GetComponent<create_role_config>(carrier);
            // PERF: one string per carrier for the registry's key; carriers are few and used up at once.
            var prefab = pool.get_prefab(config.role_prefab_name.ToString());
            if (prefab != Entity.Null) spawn(em, begin, carrier, config, prefab);
            end.AddComponent(carrier, default(destroy_component));
        }
    }

    private static void spawn(EntityManager em, EntityCommandBuffer begin, Entity carrier, in create_role_config config, Entity prefab)
    {
        var common = em.GetComponent<common_state_component>(carrier);
        var pose = em.GetComponent<LocalTransform>(carrier);
        var team = em.GetComponent<team_info>(carrier);
        var h = (int)(config.hp_inherit_type * common.max_hp);
        var g = (int)(config.dmg_inherit_type * common.damage.damage_value);
        var state = em.HasComponent<role_state_component>(prefab) ? em.GetComponent<role_state_component>(prefab) : default;
        state.max_hp = h;
        state.hp = h;
        state.damage = g;
        var state_config = em.HasComponent<role_state_component_config>(prefab) ? em.GetComponent<role_state_component_config>(prefab) : default;
        state_config.max_hp = h;
        state_config.hp = h;
        state_config.damage = g;
        var scale = config.scale != 0 ? config.scale : pose.Scale;
        for (var i = 1; i <= config.count; i++)
        {
            var unit = begin.Instantiate(prefab);
            begin.AddComponent(unit, state);
            begin.AddComponent(unit, state_config);
            begin.AddComponent(unit, team);
            begin.AddComponent(unit, common);
            begin.AddComponent(unit, new LocalTransform { Position = pose.Position + i * config.offset_pos, Scale = scale, Rotation = quaternion.identity });
            if (config.life_time > 0)
                begin.AddComponent(unit, new role_life_time_component { enable = true, lifetime = config.life_time, lifetime_max = config.life_time });
            if (config.link_creator_death)
            {
                begin.AddComponent(unit, new bind_destroy { bine_target_type = bine_target_type.source_creator });
                // The carrier's source creator is the summoner; the unit's own is reset to itself when it starts.
                // A carrier without one leaves the summon to its own life rather than removing it at once.
                if (common.source_creator != Entity.Null) begin.AddComponent(unit, new summoner_component { value = common.source_creator });
            }
        }
    }
}
