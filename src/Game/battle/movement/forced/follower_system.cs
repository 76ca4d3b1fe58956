using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;

namespace Game.battle.movement;

/// <summary>
/// Flies every created object with a <see cref="follower_base_component"/>: tracks its end position from what it
/// follows, moves its base point straight at it, lays the path style over that, turns it, and spawns its arrival
/// entries once. Writes only the follower's own components; marks and team copies go through the end-of-step
/// buffer, arrival objects through the begin-of-step buffer. Reads other entities' world matrices of the last frame.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Units have moved and been measured for this step before objects follow them.
[UpdateAfter(typeof(role_post_update_system))]
// A carrier's targets of this step are the ones it follows.
[UpdateAfter(typeof(selector_system))]
// Marks placed here become visible within this step.
[UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class follower_system : SystemBase
{
    private EntityQuery _followers = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;
    private ComponentLookup<LocalToWorld> _world_matrices;
    private ComponentLookup<team_info> _teams;
    private ComponentLookup<skin_anchor_ltw> _anchors;
    private ComponentLookup<role_shape_component> _shapes;

    protected override void OnCreate()
    {
        _followers = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<follower_base_component>(),
                ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadOnly<team_info>(),
                ComponentType.ReadOnly<targets_component>(), ComponentType.ReadOnly<targets_exclude_component>(),
                ComponentType.ReadOnly<create_object_reference_component>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<follower_disable>()],
        });
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _world_matrices = GetComponentLookup<LocalToWorld>(isReadOnly: true);
        _teams = GetComponentLookup<team_info>(isReadOnly: true);
        _anchors = GetComponentLookup<skin_anchor_ltw>(isReadOnly: true);
        _shapes = GetComponentLookup<role_shape_component>(isReadOnly: true);
        RequireForUpdate(_followers);
    }

    protected override void OnUpdate()
    {
        Dependency = new follower移动
        {
            begin = _begin.CreateCommandBuffer().AsParallelWriter(),
            end = _end.CreateCommandBuffer().AsParallelWriter(),
            world_matrices = _world_matrices,
            teams = _teams,
            anchors = _anchors,
            shapes = _shapes,
        }.ScheduleParallel(_followers, Dependency);
        _begin.AddJobHandleForProducer(Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }
}
