using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.movement;

namespace Game.modes.arena;

/// <summary>A unit of the catching mini game that runs from the player's commander toward <see cref="destination"/>.</summary>
public struct avoid_commander_leader : IComponentData
{
    /// <summary>Seconds between two choices of where to run.</summary>
    public float interval;
    public float interval_timer;
    public int think_counts;
    /// <summary>World position the unit runs to.</summary>
    public float3 destination;
}

/// <summary>
/// Hands every fleeing unit's chosen point to its navigation agent each step, after the skill pipeline (running away
/// wins over a skill's approach) and before path finding maps it. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Running away overrides the point a skill chose in this step.
[UpdateAfter(typeof(role_main_skill_system))]
[RequireMatchingQueriesForUpdate]
public sealed partial class avoid_commander_system : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate() =>
        _units = GetEntityQuery(ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadWrite<navmesh_agent_component>(),
            ComponentType.ReadWrite<avoid_commander_leader>());

    protected override void OnUpdate() => Dependency = new flee_job().Schedule(_units, Dependency);

    private struct flee_job : IJobEntity<RefRW<navmesh_agent_component>, RefRW<avoid_commander_leader>>
    {
        public readonly void Execute(in EntityContext context, RefRW<navmesh_agent_component> agent, RefRW<avoid_commander_leader> flee) =>
            agent.ValueRW.destination_expect = flee.ValueRO.destination;
    }
}
