using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>Where a teleporter puts whatever it lists: a world position and facing.</summary>
public struct teleport_component : IComponentData
{
    public float3 target_position;
    public quaternion target_rotatition;
}

/// <summary>A teleporter: its destination is the pose of <see cref="target_point"/>, an object of the same file.</summary>
public sealed class teleportAuthoring : AuthoringComponent
{
    public ContentRef target_point;

    /// <summary>Not used: the destination comes from <see cref="target_point"/>.</summary>
    public teleport_component teleport_component;
}

/// <summary>A teleporter without a destination object is refused (reported) rather than sending things to the origin.</summary>
public sealed class teleportAuthoring_baker : Baker<teleportAuthoring>
{
    public override void Bake(teleportAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        if (GetObject(authoring.target_point) is not { } point)
        {
            if (authoring.target_point.IsEmpty) ReportError($"'{GetName()}' is a teleporter with no target_point; it is left without one");
            return;
        }
        var world = GetWorldMatrix(point);
        AddComponent(entity, new teleport_component { target_position = world.c3.xyz, target_rotatition = math.normalizesafe(new quaternion(world)) });
    }
}

/// <summary>
/// Pins every entity a teleporter lists to its destination and facing, every step it lists it, keeping each one's
/// scale; the write is immediate, so later systems of the step see the entity there. One job on one thread, since
/// it writes other entities' transforms.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Objects following units see them where they stood this step; what the teleporter pins shows next step.
[UpdateAfter(typeof(follower_system))]
// Marks of this step are played back after it.
[UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class teleport_system : SystemBase
{
    private EntityQuery _teleporters = null!;
    private ComponentLookup<LocalTransform> _transforms;

    protected override void OnCreate()
    {
        _teleporters = GetEntityQuery(ComponentType.ReadOnly<targets_component>(), ComponentType.ReadOnly<teleport_component>());
        _transforms = GetComponentLookup<LocalTransform>();
        RequireForUpdate(_teleporters);
    }

    protected override void OnUpdate() =>
        Dependency = new teleport_job { transforms = _transforms }.Schedule(_teleporters, Dependency);

    private struct teleport_job : IJobChunk
    {
        public ComponentLookup<LocalTransform> transforms;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var teleports = chunk.GetReadOnlySpan<teleport_component>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var to = teleports[i];
                foreach (var listed in chunk.GetBuffer<targets_component>(i).AsSpan())
                {
                    if (!transforms.HasComponent(listed.value)) continue;
                    ref var pose = ref transforms.GetRefRW(listed.value).ValueRW;
                    pose.Position = to.target_position;
                    pose.Rotation = to.target_rotatition;
                }
            }
        }
    }
}
