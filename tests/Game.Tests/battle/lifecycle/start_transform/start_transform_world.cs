using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.lifecycle.start_transform;

/// <summary>
/// A bare world with the first-step initialisation and the start-transform placement, plus a probe that runs right
/// after the placement and records, per step, where the watched object stands and whether it is already tagged.
/// Reference entities carry a local transform and a matching stored world matrix.
/// </summary>
internal sealed class start_transform_world : IDisposable
{
    public const float Dt = 1 / 60f;

    public start_transform_world()
    {
        World = DefaultWorldInitialization.CreateWorld("start transform test",
        [
            typeof(role_physic_shape_system), typeof(common_state_initialize_system),
            typeof(set_start_transform_system), typeof(start_transform_probe_system),
        ]);
        World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        start_transform_probe_system.watched = Entity.Null;
        start_transform_probe_system.seen.Clear();
    }

    public World World { get; }
    public EntityManager EM => World.EntityManager;

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) World.Update(Dt);
    }

    /// <summary>A plain entity at a pose, with its world matrix stored as the transform system would have written it.</summary>
    public Entity Body(float3 position, quaternion rotation)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPositionRotation(position, rotation));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.TRS(position, rotation, new float3(1f)) });
        return e;
    }

    /// <summary>A created object spawned at <paramref name="position"/> with the given rule, creators and targets.</summary>
    public Entity Created(
        set_start_transform_component rule, float3 position, quaternion rotation,
        Entity source, Entity source_creator, Entity[] targets, inherit_position_info inherit = default, uint shared_random = 777)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPositionRotation(position, rotation));
        EM.AddComponent(e, rule);
        EM.AddComponent(e, new common_state_component
        {
            source = source,
            source_creator = source_creator,
            inherit_position_info = inherit,
            random = new random_generator { state = shared_random },
        });
        var buffer = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records, for the watched entity, its position and whether it carries the placement tag, right after the placement ran.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
[UpdateAfter(typeof(set_start_transform_system))]
internal sealed partial class start_transform_probe_system : SystemBase
{
    public static Entity watched;
    public static readonly List<(float3 position, bool tagged)> seen = [];

    protected override void OnUpdate()
    {
        CompleteDependency();
        if (!EntityManager.Exists(watched)) return;
        seen.Add((EntityManager.GetComponent<LocalTransform>(watched).Position, EntityManager.HasComponent<set_start_transform_system.Initialized>(watched)));
    }
}
