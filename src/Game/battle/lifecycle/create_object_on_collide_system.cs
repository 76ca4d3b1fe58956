using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.combat;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Creation on physics contact: the entries of <see cref="create_objects_index"/> for every contact event with an
/// other entity that passes <see cref="alliance_filter"/> (one without <c>team_info</c> always passes).
/// </summary>
public struct create_object_on_collide : IComponentData
{
    public alliance_filter alliance_filter;
    public int create_objects_index;
    /// <summary>Chance rolls; state 0 until seeded from the shared state.</summary>
    public random_generator random;
}

/// <summary>The template must also carry the contact-event buffer(s) it wants (see the stateful event buffer authorings).</summary>
public sealed class create_object_on_collideAuthoring : AuthoringComponent
{
    public create_object_on_collide create_object_on_collide;
}

public sealed class create_object_on_collideAuthoring_baker : Baker<create_object_on_collideAuthoring>
{
    public override void Bake(create_object_on_collideAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.create_object_on_collide);
}

/// <summary>
/// Reads each opting-in entity's stateful collision and trigger events of the last physics step and creates its
/// contact entries, aimed at the other entity, into the begin-of-step buffer. No contact memory: every event element
/// (enter, stay or exit) fires the occasion again. Marked entities still create.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class create_object_on_collide_system : SystemBase
{
    private EntityQuery _colliders = null!;
    private EntityQuery _triggers = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    protected override void OnCreate()
    {
        _colliders = GetEntityQuery(
            ComponentType.ReadWrite<targets_component>(), ComponentType.ReadWrite<StatefulCollisionEvent>(),
            ComponentType.ReadWrite<create_object_on_collide>(), ComponentType.ReadWrite<common_state_component>(),
            ComponentType.ReadOnly<create_object_reference_component>(), ComponentType.ReadOnly<targets_exclude_component>(),
            ComponentType.ReadOnly<team_info>());
        _triggers = GetEntityQuery(
            ComponentType.ReadWrite<targets_component>(), ComponentType.ReadWrite<StatefulTriggerEvent>(),
            ComponentType.ReadWrite<create_object_on_collide>(), ComponentType.ReadWrite<common_state_component>(),
            ComponentType.ReadOnly<create_object_reference_component>(), ComponentType.ReadOnly<targets_exclude_component>(),
            ComponentType.ReadOnly<team_info>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(GetEntityQuery(ComponentType.ReadOnly<create_object_on_collide>()));
    }

    protected override void OnUpdate()
    {
        var begin = _begin.CreateCommandBuffer().AsParallelWriter();
        var teams_of = GetComponentLookup<team_info>(isReadOnly: true);
        Dependency = new create_job_collider { begin = begin, teams_of = teams_of }.ScheduleParallel(_colliders, Dependency);
        Dependency = new create_job_trigger
        {
            begin = begin,
            teams_of = teams_of,
            transforms_of = GetComponentLookup<LocalTransform>(isReadOnly: true),
        }.ScheduleParallel(_triggers, Dependency);
        _begin.AddJobHandleForProducer(Dependency);
    }

    /// <summary>Whether <paramref name="other"/> counts for the filter; an other without a team always counts.</summary>
    public static bool passes(alliance_filter filter, in team_info self, Entity other, in ComponentLookup<team_info> teams_of)
    {
        if (filter is not (alliance_filter.same_alliance or alliance_filter.other_alliance)) return true;
        if (!teams_of.TryGetComponent(other, out var info)) return true;
        return filter == alliance_filter.other_alliance ? info.alliance_id != self.alliance_id : info.alliance_id == self.alliance_id;
    }

    /// <summary>
    /// Creator pose of a solid contact: the average contact point, facing along the normal as the physics recorded it
    /// for the pair (A toward B, whichever side this entity is); identity when that normal is degenerate or vertical.
    /// </summary>
    public static LocalTransform contact_pose(in StatefulCollisionEvent e) => new()
    {
        Position = e.Details.AverageContactPointPosition,
        Rotation = quaternion.LookRotationSafe(e.Normal, new float3(0f, 1f, 0f)),
        Scale = 1f,
    };

    private struct create_job_collider : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter begin;
        public ComponentLookup<team_info> teams_of;

        public readonly void Execute(in ArchetypeChunk chunk) => create_on_contacts<StatefulCollisionEvent, solid_contact>(chunk, begin, teams_of, default);
    }

    private struct create_job_trigger : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter begin;
        public ComponentLookup<team_info> teams_of;
        public ComponentLookup<LocalTransform> transforms_of;

        public readonly void Execute(in ArchetypeChunk chunk) => create_on_contacts<StatefulTriggerEvent, trigger_contact>(chunk, begin, teams_of, transforms_of);
    }

    /// <summary>How one kind of contact places what it creates.</summary>
    private interface contact_kind<TEvent>
    {
        /// <summary>The creator pose of the contact <paramref name="e"/> with <paramref name="other"/>; false when it creates nothing.</summary>
        static abstract bool try_pose(in TEvent e, Entity other, in ComponentLookup<LocalTransform> transforms_of, out LocalTransform pose);
    }

    private struct solid_contact : contact_kind<StatefulCollisionEvent>
    {
        public static bool try_pose(in StatefulCollisionEvent e, Entity other, in ComponentLookup<LocalTransform> transforms_of, out LocalTransform pose)
        {
            pose = contact_pose(e);
            return true;
        }
    }

    private struct trigger_contact : contact_kind<StatefulTriggerEvent>
    {
        /// <summary>The other's pose (created objects always get scale 1); an other without one creates nothing.</summary>
        public static bool try_pose(in StatefulTriggerEvent e, Entity other, in ComponentLookup<LocalTransform> transforms_of, out LocalTransform pose)
        {
            var found = transforms_of.TryGetComponent(other, out var at);
            pose = new LocalTransform { Position = at.Position, Rotation = at.Rotation, Scale = 1f };
            return found;
        }
    }

    /// <summary>Both jobs' work on one chunk: every event element of each entity fires its contact entries at the other entity.</summary>
    private static void create_on_contacts<TEvent, TKind>(in ArchetypeChunk chunk, EntityCommandBuffer.ParallelWriter begin,
        in ComponentLookup<team_info> teams_of, in ComponentLookup<LocalTransform> transforms_of)
        where TEvent : unmanaged, IBufferElementData, IStatefulSimulationEvent<TEvent> where TKind : struct, contact_kind<TEvent>
    {
        var entities = chunk.GetEntities();
        var occasions = chunk.GetSpan<create_object_on_collide>();
        var states = chunk.GetSpan<common_state_component>();
        var teams = chunk.GetReadOnlySpan<team_info>();
        // PERF: the one-element target list lives on the stack.
        Span<Entity> target = stackalloc Entity[1];
        for (var i = 0; i < entities.Length; i++)
        {
            ref var occasion = ref occasions[i];
            ref var state = ref states[i];
            if (occasion.random.state == 0) occasion.random.init_state(state.get_random_seed());
            var events = chunk.GetBuffer<TEvent>(i).AsSpan();
            if (events.IsEmpty) continue;
            var create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan();
            var excludes = chunk.GetBuffer<targets_exclude_component>(i).Reinterpret<Entity>().AsSpan();
            for (var k = 0; k < events.Length; k++)
            {
                var other = events[k].EntityA == entities[i] ? events[k].EntityB : events[k].EntityA;
                if (!passes(occasion.alliance_filter, teams[i], other, teams_of) || create.IsEmpty) continue;
                if (!TKind.try_pose(events[k], other, transforms_of, out var at)) continue;
                target[0] = other;
                BattleUnitCreator.create_objects(begin, chunk.ChunkIndexInQuery, create, teams[i], state, at,
                    entities[i], target, excludes, ref occasion.random, Entity.Null, default, occasion.create_objects_index);
                state.random = new random_generator(state.get_random_seed());
            }
        }
    }
}
