using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.presentation;

// The late update of the animation object: flying, the root's pose, the turret parts, and the animator's
// locomotion parameters from the velocity measured between two late updates.
public sealed partial class mono_animation_reference_target
{
    public const float fly_after = 0.75f;
    public const float damp_time = 0.1f;

    /// <summary>The turn rate of part <see cref="y"/> that means: face the aim target across the ground.</summary>
    public const float face_target = -2f;

    protected override void LateUpdate() => late_update(Clock.Main.DeltaTime);

    /// <summary>One late update of <paramref name="dt"/> seconds (the frame's scaled delta time).</summary>
    public void late_update(float dt)
    {
        var flying = fly_timer > fly_after;
        parameters()?.SetBool(_fly, flying);
        foreach (var effect in fly_effects) effect.SetPlaying(flying);

        var root = SceneObject;
        root.LocalPosition = target_pos;
        root.LocalRotation = force_no_wierd_rotate
            ? math.slerp(root.LocalRotation, upright(target_rot), math.saturate(dt * 6f))
            : math.normalizesafe(target_rot);

        if (x_part is { } xp) follow(xp, x_target_pose, x_pos_lerpspeed, x_rot_lerp_speed, dt, false);
        if (y_part is { } yp) follow(yp, y_target_pose, y_pos_lerpspeed, y_rot_lerp_speed, dt, force_no_wierd_rotate);

        var d = dt == 0f ? 1f : dt;
        var position = root.LocalPosition;
        velocity = (position - last_pos) / d;
        last_pos = position;
        set_move_speed(velocity, dt);
    }

    /// <summary>The animator's "move_speed", "h" and "v" from a velocity, in the frame of part <see cref="y"/> (the object's own without one).</summary>
    public void set_move_speed(float3 v, float dt)
    {
        if (parameters() is not { } a) return;
        var speed = math.length(v);
        float h = 0f, forward = 0f;
        if (speed < 0.01f) a.SetFloat(_move_speed, 1f);
        else
        {
            a.SetFloat(_move_speed, speed * locomotion_speed_offset);
            var flat = new float3(v.x, 0f, v.z);
            var direction = math.lengthsq(flat) > 1e-8f ? math.normalize(flat) : float3.zero;
            // Turned into the frame only: a scaled object must not stretch the direction.
            var local = math.rotate(math.inverse(ScenePose.WorldRotation(y_part ?? SceneObject)), direction);
            h = math.clamp(local.x, -1f, 1f);
            forward = math.clamp(local.z, -1f, 1f);
            if (v_abs) forward = math.abs(forward);
        }
        a.SetFloat(_v, forward, damp_time, dt);
        a.SetFloat(_h, h, damp_time, dt);
    }

    /// <summary>
    /// Moves and turns a part (in world space) toward a pose; a negative rate leaves that half alone and 0 snaps. With
    /// <paramref name="upright_only"/> the goal is first eased from upright toward the part's present turn; a turn rate
    /// of −2 faces <see cref="target_go"/> across the ground instead.
    /// </summary>
    private void follow(SceneObject part, in float4x4 pose, float pos_speed, float rot_speed, float dt, bool upright_only)
    {
        if (pos_speed >= 0f)
        {
            var at = ScenePose.WorldPosition(part);
            ScenePose.SetWorldPosition(part, pos_speed == 0f ? pose.c3.xyz : math.lerp(at, pose.c3.xyz, math.saturate(dt * pos_speed)));
        }
        var current = ScenePose.WorldRotation(part);
        var goal = quaternion.LookRotationSafe(math.normalizesafe(pose.c2.xyz), math.normalizesafe(pose.c1.xyz));
        if (upright_only) goal = math.slerp(upright(goal), current, math.saturate(dt));
        if (rot_speed >= 0f)
            ScenePose.SetWorldRotation(part, rot_speed == 0f ? goal : math.slerp(current, goal, math.saturate(dt * rot_speed)));
        else if (rot_speed == face_target && target_object is { } t)
        {
            var to = ScenePose.WorldPosition(t) - ScenePose.WorldPosition(part);
            to.y = 0f;
            if (math.lengthsq(to) > 1e-10f) ScenePose.SetWorldRotation(part, quaternion.LookRotationSafe(math.normalize(to), math.up()));
        }
    }

    /// <summary>The turn that faces a rotation's forward with its vertical part dropped, standing upright; identity for a forward straight up or down.</summary>
    private static quaternion upright(quaternion rotation)
    {
        var f = math.forward(rotation);
        f.y = 0f;
        var length = math.lengthsq(f);
        return length < float.Epsilon ? quaternion.identity : quaternion.LookRotationSafe(f * math.rsqrt(length), math.up());
    }
}
