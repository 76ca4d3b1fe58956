using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>Creation in the entity's first step: the entries of this index, aimed at the entity itself.</summary>
public struct create_objects_on_role_init : IComponentData
{
    public int create_objects_index;
    /// <summary>Chance rolls; state 0 until seeded from the shared state.</summary>
    public random_generator random;
}

public sealed class create_objects_on_role_initAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";
    public create_objects_on_role_init create_objects_on_role_init;
}

public sealed class create_objects_on_role_initAuthoring_baker : Baker<create_objects_on_role_initAuthoring>
{
    public override void Bake(create_objects_on_role_initAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.create_objects_on_role_init);
}

/// <summary>
/// Once per entity, in the first step it matches: creates its role-initialisation entries into the begin-of-step
/// buffer (so they appear next step) and tags it through the end-of-step buffer. Reads the create list, team, pose
/// and exclusions; writes the occasion's generator and the shared state's.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The shared state, seeded and made its own source, is what the created objects inherit.
[UpdateAfter(typeof(common_state_initialize_system))]
public sealed partial class create_objects_on_role_init_system : SystemBase
{
    /// <summary>The entity has had its role-initialisation creation.</summary>
    public struct Initialized : IComponentData;

    private EntityQuery _new = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<create_objects_on_role_init>(), ComponentType.ReadWrite<common_state_component>(),
                ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<targets_exclude_component>(),
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<create_object_reference_component>(),
            ],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_new);
    }

    protected override void OnUpdate()
    {
        Dependency = new role_init_job
        {
            begin = _begin.CreateCommandBuffer().AsParallelWriter(),
            end = _end.CreateCommandBuffer().AsParallelWriter(),
        }.ScheduleParallel(_new, Dependency);
        _begin.AddJobHandleForProducer(Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    private struct role_init_job : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter begin;
        public EntityCommandBuffer.ParallelWriter end;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var occasions = chunk.GetSpan<create_objects_on_role_init>();
            var states = chunk.GetSpan<common_state_component>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            Span<Entity> self = stackalloc Entity[1];
            for (var i = 0; i < entities.Length; i++)
            {
                var sort_key = chunk.FirstEntityIndexInQuery + i;
                ref var occasion = ref occasions[i];
                ref var state = ref states[i];
                if (occasion.random.state == 0) occasion.random.init_state(state.get_random_seed());
                var create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan();
                if (!create.IsEmpty)
                {
                    self[0] = entities[i];
                    var excludes = chunk.GetBuffer<targets_exclude_component>(i).Reinterpret<Entity>().AsSpan();
                    BattleUnitCreator.create_objects(begin, sort_key, create, teams[i], state, poses[i], entities[i],
                        self, excludes, ref occasion.random, Entity.Null, default, occasion.create_objects_index);
                    state.random = new random_generator(state.get_random_seed());
                }
                end.AddComponent<Initialized>(sort_key, entities[i]);
            }
        }
    }
}
