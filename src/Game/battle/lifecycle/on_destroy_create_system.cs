using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>Creation when the entity is removed (not silently): the entries of this index.</summary>
public struct create_object_on_destroy_component : IComponentData
{
    public int create_objects_index;
    /// <summary>Chance rolls; state 0 until seeded from the shared state.</summary>
    public random_generator random;
}

public sealed class create_object_on_destroyAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";
    public create_object_on_destroy_component create_object_on_destroy_component;
}

public sealed class create_object_on_destroyAuthoring_baker : Baker<create_object_on_destroyAuthoring>
{
    public override void Bake(create_object_on_destroyAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.create_object_on_destroy_component);
}

/// <summary>
/// For every entity carrying a non-silent destroy mark, creates its on-destroy entries at its last pose into the
/// begin-of-step buffer, the same playback that removes it, so they appear as it disappears. The mark's cause and
/// that cause's team are handed on as the component source.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Objects marked at once by id this step still create on destroy.
[UpdateAfter(typeof(destroy_specific_created_system))]
// Carriers' marks placed this step are seen in the same step as the recorded removal.
[UpdateAfter(typeof(add_destroy_to_target_system))]
public sealed partial class on_destroy_create_system : SystemBase
{
    private EntityQuery _marked = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    protected override void OnCreate()
    {
        _marked = GetEntityQuery(
            ComponentType.ReadWrite<create_object_on_destroy_component>(), ComponentType.ReadWrite<common_state_component>(),
            ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<targets_component>(),
            ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<targets_exclude_component>(),
            ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<create_object_reference_component>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_marked);
    }

    protected override void OnUpdate()
    {
        Dependency = new destroy_create_job
        {
            begin = _begin.CreateCommandBuffer().AsParallelWriter(),
            teams_of = GetComponentLookup<team_info>(isReadOnly: true),
        }.ScheduleParallel(_marked, Dependency);
        _begin.AddJobHandleForProducer(Dependency);
    }

    private struct destroy_create_job : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter begin;
        public ComponentLookup<team_info> teams_of;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var occasions = chunk.GetSpan<create_object_on_destroy_component>();
            var states = chunk.GetSpan<common_state_component>();
            var marks = chunk.GetReadOnlySpan<destroy_component>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            for (var i = 0; i < entities.Length; i++)
            {
                var mark = marks[i];
                if (mark.system_destroy) continue;
                ref var occasion = ref occasions[i];
                ref var state = ref states[i];
                if (occasion.random.state == 0) occasion.random.init_state(state.get_random_seed());
                var create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan();
                if (create.IsEmpty) continue;
                var source_team = default(team_info);
                if (mark.source_team != Entity.Null && teams_of.TryGetComponent(mark.source_team, out var found)) source_team = found;
                var targets = chunk.GetBuffer<targets_component>(i).Reinterpret<Entity>().AsSpan();
                var excludes = chunk.GetBuffer<targets_exclude_component>(i).Reinterpret<Entity>().AsSpan();
                BattleUnitCreator.create_objects(begin, chunk.FirstEntityIndexInQuery + i, create, teams[i], state, poses[i], entities[i],
                    targets, excludes, ref occasion.random, mark.source_creator, source_team, occasion.create_objects_index);
                state.random = new random_generator(state.get_random_seed());
            }
        }
    }
}
