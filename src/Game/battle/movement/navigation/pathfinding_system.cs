using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.modes.arena;

namespace Game.battle.movement;

/// <summary>
/// Turns each moving unit's wanted destination into the waypoints locomotion walks: ground units get the corners of
/// a navigation-mesh path, flying units a four-point arc over the ground probed with rays. The cheap mapping of the
/// destination runs every step, the search every <c>seek_interval</c>. Owns the navigation query of every worker,
/// which the battle's other mesh users borrow. One parallel job over chunks; each unit writes only itself.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Formation, rally and pre-skill destinations of this step are mapped in this step.
[UpdateAfter(typeof(role_pre_move_system))]
// A skill's approach point overrides them and is mapped here as well.
[UpdateAfter(typeof(role_main_skill_system))]
// So is the flee point of the mini-game units.
[UpdateAfter(typeof(avoid_commander_system))]
// The physics step integrates what locomotion makes of this step's waypoints.
[UpdateBefore(typeof(PhysicsSystemGroup))]
public sealed partial class pathfinding_system : SystemBase
{
    public const float Y_MAX = 25.0f;
    public const int NavMeshQueryNodeMaxCount = 128;
    public const int MaxIterations = 256;
    public const int MaxPathSize = 128;

    private EntityQuery _units = null!;
    private nav_path_search[] _searches = [];
    private int _logged_destination, _logged_position, _logged_not_finite;

    /// <summary>
    /// One navigation query per worker, indexed by <see cref="JobsUtility.WorkerIndex"/>: a job uses only its own
    /// worker's entry, so no query is ever used by two jobs at once. Sized to every index the job system hands out.
    /// </summary>
    public NavMeshQuery[] PointerArray { get; private set; } = [];

    protected override void OnCreate()
    {
        _units = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<role_state_component>(),
                ComponentType.ReadWrite<navmesh_agent_component>(), ComponentType.ReadWrite<nav_waypoint_component>(),
            ],
            None =
            [
                ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<team_death>(),
                ComponentType.ReadOnly<hit_away_component>(), ComponentType.ReadOnly<move_exclude>(),
            ],
        });
        var world = NavMeshWorld.GetDefaultWorld();
        PointerArray = new NavMeshQuery[JobsUtility.MaxWorkerCount];
        _searches = new nav_path_search[PointerArray.Length];
        for (var i = 0; i < PointerArray.Length; i++)
        {
            PointerArray[i] = new NavMeshQuery(world, NavMeshQueryNodeMaxCount);
            _searches[i] = new nav_path_search(PointerArray[i]);
        }
        RequireForUpdate<PhysicsWorldSingleton>();
        RequireForUpdate(_units);
    }

    protected override void OnDestroy()
    {
        foreach (var query in PointerArray) query.Dispose();
        PointerArray = [];
        _searches = [];
    }

    protected override void OnUpdate()
    {
        if (Game_Mgr.Instance is not { } mgr) return;
        var y_max = mgr.map_info.y_max;
        Dependency = new path_job
        {
            y_max = y_max == 0 ? Y_MAX : y_max,
            searches = _searches,
            world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld,
            system = this,
        }.ScheduleParallel(_units, Dependency);
    }

    // Bad input is reported the first time it is met: a flood of the same line from every unit every step helps nobody.

    private void log_destination_off_mesh(Entity unit, in navmesh_agent_component agent)
    {
        if (Interlocked.Exchange(ref _logged_destination, 1) != 0) return;
        Log.Warning($"navigation: unit {unit.Index} wants to reach {agent.destination_expect}, which is not on the mesh of agent type " +
            $"{agent.agent_type_id} within {agent.nav_location_extents}; it keeps to its last reachable destination");
    }

    private void log_position_off_mesh(Entity unit, float3 position, in navmesh_agent_component agent)
    {
        if (Interlocked.Exchange(ref _logged_position, 1) != 0) return;
        Log.Warning($"navigation: unit {unit.Index} at {position} is not on any mesh of agent type {agent.agent_type_id} within " +
            $"{agent.nav_location_extents} (no mesh on the map, an unknown agent type, or inside an obstacle); it heads straight for its destination");
    }

    private void log_not_finite(Entity unit, float3 position, in navmesh_agent_component agent)
    {
        if (Interlocked.Exchange(ref _logged_not_finite, 1) != 0) return;
        Log.Error($"navigation: unit {unit.Index} has a position {position} or destination {agent.destination_expect} that is not finite; " +
            "it gets no path");
    }
}
