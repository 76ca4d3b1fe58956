using Engine.Entities;
using Engine.Entities.Jobs;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Records the removal of every marked entity into the begin-of-step buffer, so it leaves when the next fixed step
/// begins: non-units from a parallel chunk job sorted by query index, units from the main thread afterwards.
/// Touches no component data; members of an entity's linked group go with it.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class destroy_system : SystemBase
{
    private EntityQuery _others = null!;
    private EntityQuery _units = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    protected override void OnCreate()
    {
        _others = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<destroy_component>()],
            None = [ComponentType.ReadOnly<role_state_component>()],
        });
        _units = GetEntityQuery(ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<role_state_component>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
    }

    protected override void OnUpdate()
    {
        JobHandle others = default;
        if (!_others.IsEmpty)
            others = new destroy_job { ecb = _begin.CreateCommandBuffer().AsParallelWriter() }.ScheduleParallel(_others, Dependency);
        others.Complete();
        if (!_units.IsEmpty)
        {
            var ecb = _begin.CreateCommandBuffer();
            using var units = _units.ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
            foreach (var unit in units) ecb.DestroyEntity(unit);
        }
        _begin.AddJobHandleForProducer(others);
        Dependency = others;
    }

    private struct destroy_job : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            for (var i = 0; i < entities.Length; i++) ecb.DestroyEntity(chunk.FirstEntityIndexInQuery + i, entities[i]);
        }
    }
}
