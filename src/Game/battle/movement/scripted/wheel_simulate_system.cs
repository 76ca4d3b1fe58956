using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>A wheel's own axis of spin; any other value spins about z.</summary>
public enum rotate_around
{
    y = 0,
    x = 1,
    z = 2,
}

/// <summary>One wheel of a unit. Only <see cref="wheel"/>, <see cref="rotate_around"/> and <see cref="rotate_speed"/> turn it; the rest sizes it for editing.</summary>
public struct wheel_reference : IBufferElementData
{
    public Entity wheel;
    public float start_point;
    public float end_point;
    public float wheel_radius;
    public rotate_around rotate_around;
    /// <summary>Radians of wheel turn per metre (or radian of yaw) of the unit's step motion.</summary>
    public float rotate_speed;
}

public sealed class wheel_config
{
    public ContentRef wheel;
    public float start_point;
    public float end_point;
    public float wheel_radius;
    public rotate_around rotate_around = rotate_around.y;
    public float rotate_speed = 10f;
}

/// <summary>The wheel parts of a unit template, in order.</summary>
public sealed class wheel_referenceAuthoring : AuthoringComponent
{
    public List<wheel_config> wheels = [];
}

public sealed class wheel_referenceAuthoring_baker : Baker<wheel_referenceAuthoring>
{
    public override void Bake(wheel_referenceAuthoring authoring)
    {
        var buffer = AddBuffer<wheel_reference>(GetEntity(TransformUsageFlags.Dynamic));
        foreach (var w in authoring.wheels)
            buffer.Add(new wheel_reference
            {
                wheel = GetEntity(w.wheel, TransformUsageFlags.Dynamic),
                start_point = w.start_point,
                end_point = w.end_point,
                wheel_radius = w.wheel_radius,
                rotate_around = w.rotate_around,
                rotate_speed = w.rotate_speed,
            });
    }
}

/// <summary>
/// Turns the wheels of wheeled units from the unit's own motion of the step, distance and yaw change alike, about
/// each wheel's own axis; the turns are recorded for the end of the step. Runs last, after the unit bookkeeping has
/// measured the step. Parallel over chunks, sorted by chunk.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// The step's motion has been measured.
[UpdateAfter(typeof(role_post_update_system))]
// Its turns are played back at the end of this step.
[UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class wheel_simulate_system : SystemBase
{
    private EntityQuery _units = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;
    private ComponentLookup<LocalTransform> _transforms;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<common_state_component>(),
            ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadWrite<wheel_reference>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _transforms = GetComponentLookup<LocalTransform>(isReadOnly: true);
        RequireForUpdate(_units);
    }

    protected override void OnUpdate()
    {
        Dependency = new update { end = _end.CreateCommandBuffer().AsParallelWriter(), transforms = _transforms }.ScheduleParallel(_units, Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    /// <summary>The turn of one step: distance and yaw change, unscaled by time, against the wheel's gain.</summary>
    public static quaternion spin(in role_state_component role, in wheel_reference w)
    {
        var a = -(role.translation_delta + utility.ComputeYAngle(role.rotation_delta)) * w.rotate_speed;
        var (s, c) = MathF.SinCos(a * 0.5f);
        return w.rotate_around switch
        {
            rotate_around.y => new quaternion(0f, s, 0f, c),
            rotate_around.x => new quaternion(s, 0f, 0f, c),
            _ => new quaternion(0f, 0f, s, c),
        };
    }

    private struct update : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter end;
        public ComponentLookup<LocalTransform> transforms;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            for (var i = 0; i < chunk.Count; i++)
                foreach (var w in chunk.GetBuffer<wheel_reference>(i).AsSpan())
                {
                    if (!transforms.TryGetComponent(w.wheel, out var t)) continue;
                    t.Rotation = math.mul(t.Rotation, spin(roles[i], w));
                    end.SetComponent(chunk.ChunkIndexInQuery, w.wheel, t);
                }
        }
    }
}
