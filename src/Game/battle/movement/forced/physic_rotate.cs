using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.movement;

/// <summary>An angular velocity a body holds, radians per second as the body stores it (its inertia frame).</summary>
public struct physic_rotate : IComponentData
{
    public float3 angular;
}

/// <summary>A body spinning at <see cref="angular1"/> and <see cref="angular2"/> by turns, <see cref="duration"/> seconds each, first <see cref="angular1"/>.</summary>
public struct physic_rotate_tween : IComponentData
{
    public float3 angular1;
    public float3 angular2;
    public float duration;
    /// <summary>Seconds spun so far; the phase follows from it alone.</summary>
    public float timer;
}

public sealed class physic_rotateAuthoring : AuthoringComponent
{
    public physic_rotate physic_rotate;
    public physic_rotate_tween physic_rotate_tween;
}

/// <summary>Each part only when it spins at all.</summary>
public sealed class physic_rotateAuthoring_baker : Baker<physic_rotateAuthoring>
{
    public override void Bake(physic_rotateAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        if (!authoring.physic_rotate.angular.Equals(float3.zero)) AddComponent(entity, authoring.physic_rotate);
        var tween = authoring.physic_rotate_tween;
        if (!tween.angular1.Equals(float3.zero) || !tween.angular2.Equals(float3.zero)) AddComponent(entity, tween);
    }
}

/// <summary>
/// Spins bodies by overwriting their angular velocity before the physics step: a constant spin, or two that take
/// turns (the turn wins for a body that has both). Uses the world's step time. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The physics step integrates the spin written here.
[UpdateBefore(typeof(PhysicsSystemGroup))]
public sealed partial class physic_rotate_system : SystemBase
{
    private EntityQuery _constant = null!;
    private EntityQuery _turns = null!;

    protected override void OnCreate()
    {
        _constant = GetEntityQuery(ComponentType.ReadWrite<PhysicsVelocity>(), ComponentType.ReadOnly<physic_rotate>());
        _turns = GetEntityQuery(ComponentType.ReadWrite<PhysicsVelocity>(), ComponentType.ReadWrite<physic_rotate_tween>());
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        foreach (var chunk in _constant.Chunks)
        {
            var velocities = chunk.GetSpan<PhysicsVelocity>();
            var spins = chunk.GetReadOnlySpan<physic_rotate>();
            for (var i = 0; i < velocities.Length; i++) velocities[i].Angular = spins[i].angular;
        }
        var dt = Time.DeltaTime;
        foreach (var chunk in _turns.Chunks)
        {
            var velocities = chunk.GetSpan<PhysicsVelocity>();
            var turns = chunk.GetSpan<physic_rotate_tween>();
            for (var i = 0; i < velocities.Length; i++) velocities[i].Angular = advance(ref turns[i], dt);
        }
    }

    /// <summary>The spin of this step after <paramref name="dt"/> more seconds; a zero duration holds the second spin.</summary>
    public static float3 advance(ref physic_rotate_tween t, float dt)
    {
        t.timer += dt;
        var k = MathF.Floor(t.timer / t.duration);
        return k % 2f == 0f ? t.angular1 : t.angular2;
    }
}
