using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Turns this step's waypoints into motion through seven links, in a fixed order for every unit: actual speed, path
/// following (steering and facing), ground contact and drive power, the physics-body drive, the controller drive,
/// turning and constant spin. Every link writes only the unit in hand; the ground probe reads the collision world
/// the physics step last built. Runs after path finding and before the physics step integrates the velocities.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Walks the waypoints path finding laid in this step.
[UpdateAfter(typeof(pathfinding_system))]
// The physics step integrates the velocities written here.
[UpdateBefore(typeof(PhysicsSystemGroup))]
public sealed partial class character_move_input_system : SystemBase
{
    private EntityQuery _units = null!;
    private EntityQuery _physics = null!;
    private int _logged_bad_speed;

    protected override void OnCreate()
    {
        // Every link leaves out frozen units, units marked for removal and units being knocked away; the rest of
        // each link's selection is made per chunk (see locomotion_chain).
        _units = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadWrite<role_state_component>()],
            None = [ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<hit_away_component>()],
        });
        _physics = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<PhysicsWorldSingleton>()],
            Options = EntityQueryOptions.IncludeSystems,
        });
        RequireForUpdate(_units);
    }

    protected override void OnUpdate()
    {
        var probing = _physics.TryGetSingleton<PhysicsWorldSingleton>(out var physics);
        Dependency = new locomotion_chain { world = physics.CollisionWorld, probing = probing, system = this }.ScheduleParallel(_units, Dependency);
    }

    private void log_bad_speed(Entity unit, float speed)
    {
        if (Interlocked.Exchange(ref _logged_bad_speed, 1) != 0) return;
        Log.Error($"locomotion: unit {unit.Index} has a speed of {speed} m/s, which is not finite; it stands still until its speed is a number");
    }
}
