using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>A conversion carrier: its targets join the carrier's team.</summary>
public struct change_team_component : IComponentData
{
    /// <summary>Seconds each converted unit lives from the conversion on; 0 makes the conversion permanent.</summary>
    public float life_time;
}

public sealed class change_teamAuthoring : AuthoringComponent
{
    public change_team_component change_team_component;
}

public sealed class change_teamAuthoring_baker : Baker<change_teamAuthoring>
{
    public override void Bake(change_teamAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.change_team_component);
}

/// <summary>
/// Consumes every conversion carrier in the step it exists: each live target unit takes the carrier's team and is
/// re-wired to fight for it (collider rebuilt, search reset, long search radius, optional timed life, out of its old
/// formation, hostility mark by alliance); the carrier is destroyed outright. One temporary buffer, played back at
/// the end of the update, so later systems of the step already see the new teams. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class change_team_system : SystemBase
{
    /// <summary>Metres; a converted unit looks far for its new enemies.</summary>
    public const float converted_search_target_radius = 100f;

    /// <summary>Seconds between two hand-overs of a converted formation member's own destination.</summary>
    public const float converted_destination_cooldown = 5f;

    private EntityQuery _carriers = null!;

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(
            ComponentType.ReadOnly<change_team_component>(), ComponentType.ReadOnly<team_info>(),
            ComponentType.ReadWrite<targets_component>());
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var em = EntityManager;
        using var carriers = _carriers.ToEntityArray(Allocator.Temp);
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            foreach (var carrier in carriers)
            {
                // Destroyed, not marked: a conversion carrier has nothing to create on removal.
                ecb.DestroyEntity(carrier);
                var team = em.GetComponent<team_info>(carrier);
                var life_time = em.GetComponent<change_team_component>(carrier).life_time;
                var targets = em.GetBuffer<targets_component>(carrier);
                for (var i = 0; i < targets.Length; i++)
                {
                    var unit = targets[i].value;
                    if (unit == Entity.Null || !em.Exists(unit)) continue;
                    if (!em.HasComponent<team_info>(unit) || !em.HasComponent<role_state_component>(unit)) continue;
                    convert(em, ecb, unit, team, life_time);
                }
            }
            ecb.Playback(em);
        }
        finally
        {
            ecb.Dispose();
        }
    }

    /// <summary>Queues the conversion of <paramref name="unit"/>; every read sees the unit as it was before the update.</summary>
    private static void convert(EntityManager em, EntityCommandBuffer ecb, Entity unit, in team_info team, float life_time)
    {
        var old_team_e = em.GetComponent<team_info>(unit).team_entity;
        ecb.SetComponent(unit, team);
        ecb.RemoveComponent<role_physic_shape_system.Initialized>(unit);
        if (em.HasComponent<search_ratio>(unit))
        {
            var search = em.GetComponent<search_ratio>(unit);
            search.clear();
            search.current_ratio = 1;
            ecb.SetComponent(unit, search);
        }
        if (!em.HasComponent<clone_exclude>(unit)) ecb.AddComponent<clone_exclude>(unit);
        var state = em.GetComponent<role_state_component>(unit);
        state.search_target_radius = converted_search_target_radius;
        ecb.SetComponent(unit, state);
        if (life_time != 0)
            ecb.AddComponent(unit, new role_life_time_component { enable = true, lifetime = life_time, lifetime_max = life_time });
        if (em.HasComponent<role_in_team_position>(unit))
        {
            ecb.AddComponent(unit, new remove_role_in_team_cmd { old_team_e = old_team_e });
            ecb.AddComponent(unit, new single_role_pre_skill_destination
            {
                destination = world_position(em, unit),
                set_cooldown = converted_destination_cooldown,
                set_cooldown_timer = 0,
            });
        }
        // Queued unconditionally (removing an absent mark and adding a present one change nothing), so when two
        // carriers convert one unit in a step the mark follows the team that wins, not the team before the step.
        if (team.alliance_id == 1) ecb.RemoveComponent<enemy_sign>(unit);
        else ecb.AddComponent<enemy_sign>(unit);
    }

    private static Engine.Core.Mathematics.float3 world_position(EntityManager em, Entity unit) =>
        em.HasComponent<LocalToWorld>(unit) ? em.GetComponent<LocalToWorld>(unit).Position
        : em.HasComponent<LocalTransform>(unit) ? em.GetComponent<LocalTransform>(unit).Position
        : default;
}
