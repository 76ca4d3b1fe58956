using Engine.Core.Mathematics;
using Engine.Rendering;
using Game.core;

namespace Game.presentation;

// The lens of the children: the field of view by screen orientation plus the player's offset, and the far clip of
// the battle, main-screen and detail views fitted so the view ends where its upper edge meets the map's ground.
public sealed partial class camera_target_mono
{
    /// <summary>Far clip of a perspective view whose upper edge never meets the ground (it looks above the horizon).</summary>
    public const float far_clip_above_horizon = 500f;
    public const float far_clip_min = 10f, far_clip_max = 2000f;

    /// <summary>The map's fields of view, or the rig's where the map sets none; then the one of the screen's orientation.</summary>
    public void apply_map_fov()
    {
        var info = Game_Mgr.Instance!.map_info;
        _landscape_screen_fov = info.landscape_screen_fov == 0 ? landscape_screen_fov : info.landscape_screen_fov;
        _portrait_screen_fov = info.portrait_screen_fov == 0 ? portrait_screen_fov : info.portrait_screen_fov;
        choose_fov();
    }

    /// <summary>Landscape when the screen is wider than high (and without a screen, headless), else portrait.</summary>
    public void choose_fov()
    {
        var (width, height) = Game_Mgr.screen_size();
        fov = height < width || width == 0 ? _landscape_screen_fov : _portrait_screen_fov;
    }

    private void apply_fov()
    {
        for (var i = 0; i < MixingCamera.ChildCount; i++)
            if (MixingCamera.GetWeight(i) > 0f) virtualcameras[i].Lens.FieldOfView = fov + fov_offset;
    }

    private void fit_far_clips()
    {
        if (camera_cache is not { IsAlive: true } camera || Game_Mgr.Instance is not { } mgr) return;
        var ground = mgr.map_info.map_height_min;
        for (var i = battle_child; i <= detail_child; i++)
        {
            if (!(MixingCamera.GetWeight(i) > 0f)) continue;
            ref var lens = ref virtualcameras[i].Lens;
            if (lens.Orthographic)
            {
                if (orthographic_far_clip(camera.Position, camera.Forward, camera.Up, lens.OrthographicSize, ground) is { } far)
                {
                    lens.NearClipPlane = 0f;
                    lens.FarClipPlane = far;
                }
            }
            else
            {
                lens.FarClipPlane = perspective_far_clip(camera.Position.y, pitch_degrees(camera.Forward), lens.FieldOfView, ground);
            }
        }
    }

    /// <summary>The camera's pitch in degrees from 0 to 360: 45 looks down at 45°, 350 a little above the horizon.</summary>
    public static float pitch_degrees(float3 forward)
    {
        var pitch = MathF.Asin(math.clamp(-forward.y, -1f, 1f)) * math.TODEGREES;
        return pitch < 0f ? pitch + 360f : pitch;
    }

    /// <summary>
    /// The distance along the view axis at which the upper edge of a perspective view of vertical field
    /// <paramref name="fov"/> reaches the ground at <paramref name="ground"/> from a camera <paramref name="height"/> high
    /// and pitched <paramref name="pitch"/> degrees: within [10, 2000], 500 when that edge looks above the horizon.
    /// </summary>
    public static float perspective_far_clip(float height, float pitch, float fov, float ground)
    {
        var half = 0.5f * fov * math.TORADIANS;
        var far = (height + 0.2f - ground) / MathF.Cos(half + (90f - pitch) * math.TORADIANS) * MathF.Cos(half);
        if (far <= 0f) far = far_clip_above_horizon;
        return float.IsNaN(far) ? far_clip_max : math.clamp(far, far_clip_min, far_clip_max);
    }

    /// <summary>
    /// The distance along the forward axis from the top edge of an orthographic view to the plane 0.2 below the ground;
    /// null when the view runs parallel to it or the plane lies behind, where a far clip of 0 would leave no view.
    /// </summary>
    public static float? orthographic_far_clip(float3 position, float3 forward, float3 up, float size, float ground)
    {
        if (MathF.Abs(forward.y) <= 8f * float.Epsilon) return null;
        var top = position + up * size;
        var distance = (ground - 0.2f - top.y) / forward.y;
        return distance > 0f && float.IsFinite(distance) ? distance : null;
    }
}
