using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Moves controller units by their input after the physics step: along the input's direction in the unit's own
/// frame, on the ground plane, at the unit's actual speed, and records whether ground lies under its feet. It does
/// not sweep the unit through the world, climb, fall or jump yet: a jump request is taken and dropped.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Moves units after the physics step has moved every body.
[UpdateAfter(typeof(PhysicsSystemGroup))]
public sealed partial class CharacterControllerSystem : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(ComponentType.ReadWrite<CharacterControllerInternal>(), ComponentType.ReadWrite<LocalTransform>(),
            ComponentType.ReadOnly<role_state_component>());
        RequireForUpdate<PhysicsWorldSingleton>();
        RequireForUpdate(_units);
    }

    protected override void OnUpdate() =>
        Dependency = new move_job
        {
            world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld,
            dt = Time.DeltaTime,
        }.ScheduleParallel(_units, Dependency);

    /// <summary>The unit's step along its input: <paramref name="speed"/> × dt along the input's direction turned into the world.</summary>
    public static float3 step(float2 movement, quaternion rotation, float speed, float dt)
    {
        var length_sq = math.lengthsq(movement);
        if (!(length_sq > 1.1754944e-38f) || !float.IsFinite(speed)) return float3.zero;
        var local = new float3(movement.x, 0, movement.y) / MathF.Sqrt(length_sq);
        var world = math.rotate(rotation, local);
        return math.normalizesafe(new float3(world.x, 0, world.z)) * (speed * dt);
    }

    private struct move_job : IJobEntity<RefRW<CharacterControllerInternal>, RefRW<LocalTransform>, RefRO<role_state_component>>
    {
        public CollisionWorld world;
        public float dt;

        public readonly void Execute(in EntityContext context, RefRW<CharacterControllerInternal> controller, RefRW<LocalTransform> transform,
            RefRO<role_state_component> role)
        {
            ref var c = ref controller.ValueRW;
            ref var t = ref transform.ValueRW;
            c.Input.Jumped = 0;
            var p = t.Position;
            var ground = new RaycastInput(p + new float3(0, 0.2f, 0), p - new float3(0, 0.2f, 0), new CollisionFilter(0xFFFF_FFFFu, (uint)layer_mask.envir, 0));
            c.SupportedState = world.CastRay(ground) ? CharacterSupportState.Supported : CharacterSupportState.Unsupported;
            if (role.ValueRO.died) return;
            t.Position += step(c.Input.Movement, t.Rotation, role.ValueRO.translate_speed_actually, dt);
        }
    }
}
