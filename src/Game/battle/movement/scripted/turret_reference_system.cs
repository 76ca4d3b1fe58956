using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;

namespace Game.battle.movement;

/// <summary>
/// Turns turrets toward their unit's aim and measures how far each unit still has to turn to face it, written to
/// <c>aim_direction.angle_difference_from_target</c> (degrees), or <see cref="aim_direction.not_aimed"/> when the aim
/// is invalid, out of reach or behind the environment; the skill release reads the value in the next step. A unit's
/// aim point moves to its target's centre anchor. Units without a turret are measured on the ground from their own
/// facing. A turret's yaw part turns toward the aim, its pitch part tilts within its limits, both return to rest
/// without an aim and kick back during a back-swing; their poses go through the end-of-step buffer, sorted by chunk.
/// Only writer of that field.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Measures the aim that this step's target choice has just set.
[UpdateAfter(typeof(role_main_skill_system))]
// Turrets turn from where the controller has moved their unit.
[UpdateAfter(typeof(CharacterControllerSystem))]
public sealed partial class turret_reference_system : SystemBase
{
    /// <summary>An aim still counts within this factor of the skill's range, so a target that steps just out keeps its aim.</summary>
    public const float reach_factor = 1.2f;

    /// <summary>
    /// Metres the line-of-sight ray stops short of the point: a point picked on the ground lies on an environment
    /// surface and must not block itself.
    /// </summary>
    public const float ray_end_margin = 0.05f;

    private EntityQuery _units = null!;
    private EntityQuery _turrets = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadWrite<aim_direction>()],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        // Frozen and dying turret units are visited too: their parts still return to rest.
        _turrets = GetEntityQuery(ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<turret_refernce_component>(),
            ComponentType.ReadOnly<role_animation_state>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<role_state_component>(),
            ComponentType.ReadWrite<aim_direction>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate<PhysicsWorldSingleton>();
        RequireForUpdate(_units);
    }

    protected override void OnUpdate()
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld;
        var world_transforms = GetComponentLookup<LocalToWorld>(isReadOnly: true);
        var shapes = GetComponentLookup<role_shape_component>(isReadOnly: true);
        var anchors = GetComponentLookup<skin_anchor_ltw>(isReadOnly: true);
        Dependency = new measure_aim { world = world, world_transforms = world_transforms, shapes = shapes, anchors = anchors }
            .ScheduleParallel(_units, Dependency);
        if (_turrets.IsEmpty) return;
        Dependency = new update_turret_job
        {
            world = world,
            world_transforms = world_transforms,
            transforms = GetComponentLookup<LocalTransform>(isReadOnly: true),
            shapes = shapes,
            anchors = anchors,
            end = _end.CreateCommandBuffer().AsParallelWriter(),
        }.ScheduleParallel(_turrets, Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    /// <summary>Whether <see cref="update_turret_job"/> handles the chunk's units.</summary>
    private static bool has_turret_parts(in ArchetypeChunk chunk) =>
        chunk.Has<turret_refernce_component>() && chunk.Has<LocalTransform>() && chunk.Has<role_animation_state>() && chunk.Has<common_state_component>()
        && chunk.Has<role_state_component>();

    /// <summary>One unit per iteration; writes only the unit's own aim, reads others through read-only lookups.</summary>
    private struct measure_aim : IJobChunk
    {
        public CollisionWorld world;
        public ComponentLookup<LocalToWorld> world_transforms;
        public ComponentLookup<role_shape_component> shapes;
        public ComponentLookup<skin_anchor_ltw> anchors;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            if (has_turret_parts(chunk)) return;
            var aims = chunk.GetSpan<aim_direction>();
            if (!chunk.Has<LocalToWorld>())
            {
                // Without a place a unit cannot face anything.
                for (var i = 0; i < aims.Length; i++) aims[i].angle_difference_from_target = aim_direction.not_aimed;
                return;
            }
            var ltws = chunk.GetReadOnlySpan<LocalToWorld>();
            var turrets = chunk.Has<turret_refernce_component>() ? chunk.GetReadOnlySpan<turret_refernce_component>() : default;
            // PERF: the unit's own shape and anchors come from its chunk rather than a lookup per unit, and units without
            // an aim look nothing up. 20,000 units, one worker, medians of runs on a loaded machine: 7.5 → 5.3 ms/step.
            var own_shapes = chunk.Has<role_shape_component>() ? chunk.GetReadOnlySpan<role_shape_component>() : default;
            var own_skins = chunk.Has<skin_anchor_ltw>() ? chunk.GetReadOnlySpan<skin_anchor_ltw>() : default;
            for (var i = 0; i < aims.Length; i++)
            {
                ref var aim = ref aims[i];
                if (!aim.aim_target.valid())
                {
                    aim.angle_difference_from_target = aim_direction.not_aimed;
                    continue;
                }
                // A turret faces with its yaw part; a turret whose part has no transform falls back to its body.
                var facing = ltws[i];
                if (!turrets.IsEmpty && world_transforms.TryGetComponent(turrets[i].turret_y, out var yaw)) facing = yaw;
                var self_radius = own_shapes.IsEmpty ? 0f : own_shapes[i].physic_shape;
                // Anchors read as zero until their first copy, at the end of the unit's first frame.
                var from = own_skins.IsEmpty || !own_skins[i].data_copied_from_animation ? ltws[i].Position : own_skins[i].skin_anchor_ltw_data.weapon_ltw.c3.xyz;
                aim.angle_difference_from_target = measure(ref aim.aim_target, ltws[i], facing, aim.current_skill_range, self_radius, from);
            }
        }

        private readonly float measure(ref role_skill_target target, in LocalToWorld body, in LocalToWorld facing, float range, float self_radius,
            float3 from)
        {
            var target_radius = 0f;
            if (target.target != Entity.Null)
            {
                // A target unit that no longer has a place (gone, or never placed) cannot be aimed at; its old point is kept.
                if (!world_transforms.TryGetComponent(target.target, out var target_ltw)) return aim_direction.not_aimed;
                target.target_point = anchors.TryGetComponent(target.target, out var target_skin) && target_skin.data_copied_from_animation
                    ? target_skin.skin_anchor_ltw_data.center_ltw.c3.xyz
                    : target_ltw.Position;
                target_radius = shapes.TryGetComponent(target.target, out var target_shape) ? target_shape.physic_shape : 0f;
            }
            var point = target.target_point;

            if (math.distance(body.Position, point) - self_radius - target_radius > reach_factor * range) return aim_direction.not_aimed;

            // Same line of sight as the target search: from the weapon anchor when the unit has a skin.
            var ray = point - from;
            var length = math.length(ray);
            if (length > ray_end_margin)
            {
                var end = from + ray * ((length - ray_end_margin) / length);
                var environment = new CollisionFilter(0xFFFF_FFFFu, (uint)layer_mask.envir, 0);
                // PERF: any hit answers whether the sight is blocked; the search for the nearest one is not needed.
                if (world.CastRay(new RaycastInput(from, end, environment))) return aim_direction.not_aimed;
            }

            // Turning is about the vertical axis only: height differences never count as misaim.
            var forward = facing.Forward;
            var to_point = point - facing.Position;
            return utility.angle(new float3(forward.x, 0, forward.z), new float3(to_point.x, 0, to_point.z));
        }
    }
}
