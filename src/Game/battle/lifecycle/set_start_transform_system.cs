using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.core;
using Game.presentation;

namespace Game.battle.lifecycle;

/// <summary>
/// Places each new created object at the start pose its <see cref="set_start_transform_component"/> describes, in
/// the object's first fixed step: reads the object's shared state and first target, the world matrices of its
/// source, source creator and target (and their skin anchors); writes the object's local position and rotation.
/// The tag goes through the end-of-step buffer, so both jobs see each object exactly in the step it first exists.
/// Systems that start from the corrected pose order themselves after this one: <c>selector_system</c>,
/// <c>create_object_on_time_system</c>, <c>add_force_move_system</c>, <c>particle_init_system</c>.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Objects instantiated by the begin-of-step playback are placed in that same step.
[UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
// source, source_creator and the shared generator are final only after the first-step initialisation.
[UpdateAfter(typeof(common_state_initialize_system))]
public sealed partial class set_start_transform_system : SystemBase
{
    /// <summary>The object's start pose has been applied.</summary>
    public struct Initialized : IComponentData;

    private EntityQuery _compute = null!;
    private EntityQuery _apply = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end_of_step = null!;
    private TransformLookups _transforms;
    private ComponentLookup<skin_anchor_ltw> _anchors;

    protected override void OnCreate()
    {
        _compute = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<set_start_transform_component>(), ComponentType.ReadOnly<LocalTransform>(),
                ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<targets_component>(),
            ],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        // Only objects the first job places: one without shared state or targets is never tagged, and would
        // otherwise be snapped to a never-computed pose (the origin) in every step of its life.
        _apply = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<set_start_transform_component>(), ComponentType.ReadWrite<LocalTransform>(),
                ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<targets_component>(),
            ],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        _end_of_step = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _transforms = new TransformLookups(EntityManager);
        _anchors = GetComponentLookup<skin_anchor_ltw>(isReadOnly: true);
        RequireForUpdate(_compute);
    }

    protected override void OnUpdate()
    {
        Dependency = new work1
        {
            transforms = _transforms,
            anchors = _anchors,
            ecb = _end_of_step.CreateCommandBuffer().AsParallelWriter(),
        }.ScheduleParallel(_compute, Dependency);
        _end_of_step.AddJobHandleForProducer(Dependency);
        Dependency = new work2().ScheduleParallel(_apply, Dependency);
    }

    private struct work1 : IJobEntity<RefRW<set_start_transform_component>, RefRO<LocalTransform>, RefRO<common_state_component>, DynamicBuffer<targets_component>>
    {
        public TransformLookups transforms;
        public ComponentLookup<skin_anchor_ltw> anchors;
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(
            in EntityContext context, RefRW<set_start_transform_component> start, RefRO<LocalTransform> local,
            RefRO<common_state_component> common, DynamicBuffer<targets_component> targets)
        {
            ref var s = ref start.ValueRW;
            ref readonly var cs = ref common.ValueRO;
            var pose = local.ValueRO;

            if (!s.init)
            {
                if (s.random.state == 0)
                {
                    // Drawn from a copy: the object's own shared stream stays where it is.
                    var copy = cs;
                    s.random.state = copy.get_random_seed();
                }
                s.random.step();
                s.init = true;
            }

            s.target_pos = pose.Position;
            s.target_rot = pose.Rotation;
            ecb.AddComponent<Initialized>(context.ChunkIndexInQuery, context.Entity);

            var first_target = targets.Length > 0 ? targets[0].value : Entity.Null;
            var own = new LocalToWorld { Value = new float4x4(pose.Rotation, pose.Position) };
            var fallback = s.safe_place_type == safe_place_type.me
                ? own
                : new LocalToWorld { Value = new float4x4(quaternion.identity, utility.safe_place_for_placing_objects) };
            var source = stored_or(cs.source, fallback);
            var target = stored_or(first_target, fallback);
            var creator = stored_or(cs.source_creator, fallback);
            var inherit = cs.inherit_position_info;

            if (s.init_position_type != use_transform_type.none)
            {
                var point = s.init_position_type switch
                {
                    use_transform_type.source => source.Position,
                    use_transform_type.target => anchor_point(first_target, s.anchor_type_target, ref target, fallback),
                    use_transform_type.source_creator => anchor_point(cs.source_creator, s.anchor_type_source_creator, ref creator, fallback),
                    use_transform_type.inherit_start_point => inherit.start_point,
                    use_transform_type.inherit_end_point => inherit.end_point,
                    _ => pose.Position,
                };
                if (s.init_position_offset_base_direction != direction_type.none)
                {
                    point += utility.get_pos_offset_by_direction(
                        s.init_position_offset_base_direction, s.init_position_offset,
                        own, source, target, creator, inherit.start_point, inherit.end_point);
                    var ring = s.end_position_offset_random_radius_range;
                    if (ring.y != 0)
                    {
                        var theta = 2f * math.PI * s.random.next_float();
                        var r = ring.x + (ring.y - ring.x) * s.random.next_float();
                        point += new float3(r * math.cos(theta), 0f, r * math.sin(theta));
                    }
                }
                s.target_pos = point;
            }

            if (s.init_rotation_type != direction_type.none)
            {
                var travel = math.rotate(pose.Rotation, new float3(0f, 0f, 1f));
                s.target_rot = utility.get_rot_by_direction(
                    s.init_rotation_type, s.init_rotation_offset, source, target, creator,
                    travel, inherit.start_point, inherit.end_point);
            }
        }

        private readonly LocalToWorld stored_or(Entity entity, in LocalToWorld fallback) =>
            transforms.LocalToWorlds.TryGetComponent(entity, out var ltw) ? ltw : fallback;

        /// <summary>The anchor's position now; its matrix replaces <paramref name="matrix"/>. The fallback position when it has no transform.</summary>
        private readonly float3 anchor_point(Entity entity, anchor_type type, ref LocalToWorld matrix, in LocalToWorld fallback)
        {
            if (!get_ltw(get_skin_r(entity, type), out var m)) return fallback.Position;
            matrix = new LocalToWorld { Value = m };
            return matrix.Position;
        }

        private readonly Entity get_skin_r(Entity entity, anchor_type type)
        {
            if (type is anchor_type.root or anchor_type.none || !anchors.TryGetComponent(entity, out var skin)) return entity;
            return type switch
            {
                anchor_type.center => skin.center_e,
                anchor_type.overhead => skin.overhead_e,
                anchor_type.head => skin.head_e,
                anchor_type.weapon => skin.weapon_e,
                anchor_type.feet => skin.feet_e,
                anchor_type.tail => skin.tail_e,
                _ => entity,
            };
        }

        private readonly bool get_ltw(Entity entity, out float4x4 matrix) =>
            TransformHelpers.TryComputeWorldMatrix(entity, transforms, out matrix);
    }

    private struct work2 : IJobEntity<RefRO<set_start_transform_component>, RefRW<LocalTransform>>
    {
        public readonly void Execute(in EntityContext context, RefRO<set_start_transform_component> start, RefRW<LocalTransform> local)
        {
            ref var t = ref local.ValueRW;
            t.Position = start.ValueRO.target_pos;
            t.Rotation = start.ValueRO.target_rot;
        }
    }
}
