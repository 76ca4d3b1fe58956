using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Turns this step's waypoints into motion, in seven chained jobs each parallel over chunks: actual speed, path
/// following (steering and facing), ground contact and drive power, the physics-body drive, the controller drive,
/// turning and constant spin. Every job writes only the entity in hand; the ground probe reads the collision world
/// the physics step last built. Runs after path finding and before the physics step integrates the velocities.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Walks the waypoints path finding laid in this step.
[UpdateAfter(typeof(pathfinding_system))]
// The physics step integrates the velocities written here.
[UpdateBefore(typeof(PhysicsSystemGroup))]
public sealed partial class character_move_input_system : SystemBase
{
    private EntityQuery _speed = null!, _follow = null!, _power = null!, _move = null!, _cc_move = null!, _turn = null!, _spin = null!;
    private EntityQuery _physics = null!;
    private int _logged_bad_speed;

    protected override void OnCreate()
    {
        ComponentType[] moving_out =
        [
            ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<move_exclude>(),
            ComponentType.ReadOnly<hit_away_component>(),
        ];
        _speed = query([ComponentType.ReadWrite<role_state_component>()], moving_out);
        _follow = query(
        [
            ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<nav_waypoint_component>(),
            ComponentType.ReadWrite<navmesh_agent_component>(), ComponentType.ReadOnly<role_state_component>(),
        ], moving_out);
        _power = query(
        [
            ComponentType.ReadOnly<PhysicsCollider>(), ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<navmesh_agent_component>(),
            ComponentType.ReadWrite<physics_self_drive_power>(), ComponentType.ReadWrite<role_state_component>(),
        ], moving_out);
        _move = query(
        [
            ComponentType.ReadOnly<physics_self_drive_power>(), ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<role_state_component>(),
            ComponentType.ReadOnly<navmesh_agent_component>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadWrite<PhysicsVelocity>(),
        ], [.. moving_out, ComponentType.ReadOnly<CharacterControllerInternal>()]);
        _cc_move = query(
        [
            ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<navmesh_agent_component>(), ComponentType.ReadOnly<aim_direction>(),
            ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadWrite<CharacterControllerInternal>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadWrite<PhysicsVelocity>(),
        ], moving_out);
        _turn = query(
        [
            ComponentType.ReadOnly<PhysicsMass>(), ComponentType.ReadOnly<physics_self_drive_power>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<navmesh_agent_component>(), ComponentType.ReadOnly<common_state_component>(),
            ComponentType.ReadWrite<PhysicsVelocity>(),
        ],
        [
            ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<rotating_component>(),
            ComponentType.ReadOnly<hit_away_component>(), ComponentType.ReadOnly<rotate_exclude>(),
        ]);
        _spin = query(
        [
            ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<rotating_component>(),
            ComponentType.ReadWrite<LocalTransform>(),
        ], [ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<hit_away_component>()]);
        _physics = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<PhysicsWorldSingleton>()],
            Options = EntityQueryOptions.IncludeSystems,
        });
    }

    private EntityQuery query(ComponentType[] all, ComponentType[] none) => GetEntityQuery(new EntityQueryDesc { All = all, None = none });

    protected override void OnUpdate()
    {
        Dependency = new 角色的实际速度设置1 { system = this }.ScheduleParallel(_speed, Dependency);
        Dependency = new 根据寻路结果设置预期朝向().ScheduleParallel(_follow, Dependency);
        if (!_physics.IsEmpty)
            Dependency = new physics_power_set { world = _physics.GetSingleton<PhysicsWorldSingleton>().CollisionWorld }.ScheduleParallel(_power, Dependency);
        Dependency = new 移动().ScheduleParallel(_move, Dependency);
        Dependency = new cc移动().ScheduleParallel(_cc_move, Dependency);
        Dependency = new 旋转().ScheduleParallel(_turn, Dependency);
        Dependency = new rotating组件控制的旋转().ScheduleParallel(_spin, Dependency);
    }

    private void log_bad_speed(Entity unit, float speed)
    {
        if (Interlocked.Exchange(ref _logged_bad_speed, 1) != 0) return;
        Log.Error($"locomotion: unit {unit.Index} has a speed of {speed} m/s, which is not finite; it stands still until its speed is a number");
    }
}
