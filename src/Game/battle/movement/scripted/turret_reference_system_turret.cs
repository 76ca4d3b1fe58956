using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.core;
using Game.presentation;

namespace Game.battle.movement;

public sealed partial class turret_reference_system
{
    /// <summary>
    /// One turret unit per iteration: writes its own aim; the parts' poses are recorded through the end-of-step
    /// writer (sorted by chunk), so the angle it reports describes the barrel as last drawn. A missing part is
    /// neither read nor written.
    /// </summary>
    private struct update_turret_job : IJobChunk
    {
        public CollisionWorld world;
        public ComponentLookup<LocalToWorld> world_transforms;
        public ComponentLookup<LocalTransform> transforms;
        public ComponentLookup<role_shape_component> shapes;
        public ComponentLookup<skin_anchor_ltw> anchors;
        public EntityCommandBuffer.ParallelWriter end;

        /// <summary>Rate back to rest with no aim at all, per second, whatever the turret's own return rate.</summary>
        private const float idle_return_rate = 10f;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var turrets = chunk.GetReadOnlySpan<turret_refernce_component>();
            var animations = chunk.GetReadOnlySpan<role_animation_state>();
            var states = chunk.GetReadOnlySpan<common_state_component>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var aims = chunk.GetSpan<aim_direction>();
            var own_shapes = chunk.Has<role_shape_component>() ? chunk.GetReadOnlySpan<role_shape_component>() : default;
            for (var i = 0; i < aims.Length; i++)
                update(chunk.ChunkIndexInQuery, poses[i], turrets[i], animations[i], states[i].delta_time, roles[i].normal_skill_speed_offset,
                    own_shapes.IsEmpty ? 0f : own_shapes[i].physic_shape, ref aims[i]);
        }

        private readonly void update(int key, in LocalTransform unit, in turret_refernce_component t, in role_animation_state animation, float dt,
            float speed_offset, float own_radius, ref aim_direction aim)
        {
            var k = unit_factor(dt * t.rotate_speed * (1f + speed_offset));
            var has_y = transforms.TryGetComponent(t.turret_y, out var y);
            var has_x = transforms.TryGetComponent(t.turret_x, out var x);
            // The line of sight starts at the barrel; without a pitch part at the yaw part, without either at the unit.
            var x_position = world_transforms.TryGetComponent(t.turret_x, out var x_world) ? x_world.Position
                : world_transforms.TryGetComponent(t.turret_y, out var y_world) ? y_world.Position : unit.Position;

            var valid = aim.aim_target.valid();
            var found = !valid;
            var d = float.MaxValue;
            var r = valid ? t.reverse_rotate_speed : idle_return_rate;
            var target_world = default(LocalToWorld);
            if (valid && world_transforms.TryGetComponent(aim.aim_target.target, out target_world))
            {
                found = true;
                var target_radius = shapes.TryGetComponent(aim.aim_target.target, out var shape) ? shape.physic_shape : 0f;
                d = math.distance(unit.Position, target_world.Position) - (target_radius + own_radius);
            }
            var kr = unit_factor(dt * r);

            var yaw = y.Rotation;
            var pitch_goal = x.Rotation;
            if (!valid || !found || !(d <= aim.current_skill_range * reach_factor))
            {
                aim.angle_difference_from_target = aim_direction.not_aimed;
                yaw = shorter_slerp(y.Rotation, t.y_original_rotation, kr);
                pitch_goal = shorter_slerp(x.Rotation, t.x_original_rotation, kr);
            }
            else
            {
                // A target without anchors is aimed at where it stands, as units without turrets aim, not at a point it left.
                aim.aim_target.target_point = anchors.TryGetComponent(aim.aim_target.target, out var skin)
                    ? skin.skin_anchor_ltw_data.center_ltw.c3.xyz
                    : target_world.Position;
                var point = aim.aim_target.target_point;
                if (t.consider_obstacle_between && blocked(x_position, point))
                {
                    aim.angle_difference_from_target = aim_direction.not_aimed;
                    // The return rate is not limited by the aim's factor, but a share above 1 would swing past the rest pose.
                    yaw = shorter_slerp(y.Rotation, t.y_original_rotation, unit_factor(dt * t.reverse_rotate_speed));
                    pitch_goal = t.x_original_rotation;
                }
                else
                {
                    if (has_y) yaw = shorter_slerp(y.Rotation, yaw_goal(unit, point), k);
                    if (has_x) pitch_goal = aim_pitch(unit, t, x_world, point, ref aim);
                    // A turret with no pitch part faces with its yaw part, measured on the ground like a hull.
                    else if (has_y && world_transforms.TryGetComponent(t.turret_y, out var facing))
                    {
                        var to_point = point - facing.Position;
                        aim.angle_difference_from_target = utility.angle(new float3(facing.Forward.x, 0f, facing.Forward.z), new float3(to_point.x, 0f, to_point.z));
                    }
                }
            }

            var backswing = animation.active_state == skill_state_enum.backswing;
            // PERF: a part whose pose comes out bit for bit as it is (a turret at rest) is not written: the write would
            // change nothing but cost a command, its serial playback and a changed mark on the part's chunk.
            if (has_y && dt != 0f)
                write_if_moved(key, t.turret_y, y, y with { Position = recoil(t.y_original_position, y.Rotation, t.shot_y_offset, backswing, animation.animation_progress), Rotation = yaw });
            if (has_x)
                write_if_moved(key, t.turret_x, x, x with
                {
                    Position = recoil(t.x_original_position, x.Rotation, t.shot_x_offset, backswing, animation.animation_progress),
                    Rotation = shorter_nlerp(x.Rotation, pitch_goal, k),
                });
        }

        private readonly void write_if_moved(int key, Entity part, in LocalTransform was, in LocalTransform pose)
        {
            if (!same_bits(was, pose)) end.SetComponent(key, part, pose);
        }

        private readonly bool blocked(float3 from, float3 to)
        {
            var environment = new CollisionFilter(0xFFFF_FFFFu, (uint)layer_mask.envir, 0);
            return world.CastRay(new RaycastInput(from, to, environment));
        }
    }

    /// <summary>The yaw part's rotation (in the unit's frame) that faces the point on the ground; identity straight above or below.</summary>
    public static quaternion yaw_goal(in LocalTransform unit, float3 point)
    {
        var p = unit.InverseTransformPoint(point);
        var h = math.lengthsq(new float3(p.x, 0f, p.z)) > 1.1754944e-38f ? math.normalize(new float3(p.x, 0f, p.z)) : float3.zero;
        return quaternion.LookRotationSafe(h, new float3(0f, 1f, 0f));
    }

    /// <summary>
    /// The pitch part's tilt toward the point (negative up), within its limits unless it has none, and how far the
    /// barrel as last drawn is off the point, written into the aim.
    /// </summary>
    public static quaternion aim_pitch(in LocalTransform unit, in turret_refernce_component t, in LocalToWorld x_world, float3 point, ref aim_direction aim)
    {
        var u = math.normalizesafe(point - x_world.Position);
        var l = math.rotate(math.conjugate(unit.Rotation), u);
        var a = utility.angle(math.normalizesafe(new float3(l.x, 0f, l.z)), l);
        var pitch = l.y > 0f ? -a : a;
        if (!t.no_limit)
        {
            pitch = math.min(pitch, t.x_litmit.y);
            pitch = math.max(pitch, t.x_litmit.x);
            if (float.IsNaN(pitch)) pitch = t.x_litmit.x;
        }
        aim.angle_difference_from_target = utility.angle(u, x_world.Forward);
        var (s, c) = MathF.SinCos(pitch * 0.017453292f * 0.5f);
        return new quaternion(s, 0f, 0f, c);
    }

    /// <summary>
    /// A part's position during a back-swing: kicked back against its facing on the ground by <paramref name="offset"/>,
    /// overshooting and settling over the first half of the swing, easing home over the second; at rest otherwise.
    /// </summary>
    public static float3 recoil(float3 rest, quaternion rotation, float offset, bool backswing, float progress)
    {
        if (offset == 0f || !backswing) return rest;
        var f = math.rotate(rotation, new float3(0f, 0f, 1f));
        var n = math.normalizesafe(new float3(f.x, 0f, f.z));
        var back = rest - n * offset;
        var s = 2f * progress;
        return s <= 1f ? rest + (back - rest) * Elastic.Out(s) : back + (rest - back) * Circular.Out(s - 1f);
    }

    /// <summary>Whether two poses are equal bit for bit (so a signed zero or a NaN payload counts as a change).</summary>
    public static bool same_bits(in LocalTransform a, in LocalTransform b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<LocalTransform>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<LocalTransform>(in b)));

    /// <summary>A rate times a step, as a share of the way: limited to [0, 1], not a number counting as the whole way.</summary>
    private static float unit_factor(float share) => float.IsNaN(share) ? 1f : math.clamp(share, 0f, 1f);

    /// <summary>Spherical interpolation the shorter way round; nearly equal rotations blend linearly.</summary>
    public static quaternion shorter_slerp(quaternion a, quaternion b, float t)
    {
        var dot = math.dot(a.value, b.value);
        if (dot < 0f)
        {
            b = new quaternion(-b.value);
            dot = -dot;
        }
        if (dot >= 0.9995f) return math.normalizesafe(new quaternion(a.value + (b.value - a.value) * t));
        var theta = MathF.Acos(math.min(dot, 1f));
        var sin = MathF.Sin(theta);
        return new quaternion(a.value * (MathF.Sin((1f - t) * theta) / sin) + b.value * (MathF.Sin(t * theta) / sin));
    }

    /// <summary>Normalised linear interpolation the shorter way round.</summary>
    public static quaternion shorter_nlerp(quaternion a, quaternion b, float t)
    {
        if (math.dot(a.value, b.value) < 0f) b = new quaternion(-b.value);
        return math.normalizesafe(new quaternion(a.value + (b.value - a.value) * t));
    }
}
