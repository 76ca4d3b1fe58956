using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;

namespace Game.battle.movement;

/// <summary>
/// Advances every position tween once a step by the world's step time (frozen entities keep moving): a plain one
/// places its entity on the tweened point; a physics one sets its body's velocity so the physics step carries the
/// body there (left alone in a step without time). Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The physics step integrates the velocities set here.
[UpdateBefore(typeof(PhysicsSystemGroup))]
public sealed partial class tween_position_system : SystemBase
{
    private EntityQuery _plain = null!;
    private EntityQuery _physics = null!;

    protected override void OnCreate()
    {
        _plain = GetEntityQuery(ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<tween_position>());
        _physics = GetEntityQuery(ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<tween_position_physics>(),
            ComponentType.ReadWrite<PhysicsVelocity>());
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var dt = Time.DeltaTime;
        foreach (var chunk in _plain.Chunks)
        {
            var poses = chunk.GetSpan<LocalTransform>();
            var tweens = chunk.GetSpan<tween_position>();
            for (var i = 0; i < poses.Length; i++)
                if (tweens[i].advance(dt, out var goal)) poses[i].Position = goal;
        }
        foreach (var chunk in _physics.Chunks)
        {
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var tweens = chunk.GetSpan<tween_position_physics>();
            var velocities = chunk.GetSpan<PhysicsVelocity>();
            for (var i = 0; i < poses.Length; i++)
                if (tweens[i].advance(dt, out var goal) && dt != 0f) velocities[i].Linear = (goal - poses[i].Position) / dt;
        }
    }
}
