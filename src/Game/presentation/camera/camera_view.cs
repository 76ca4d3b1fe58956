using Engine.Core.Mathematics;
using Engine.Rendering;

namespace Game.presentation;

/// <summary>
/// One child of the battle camera rig as authored: where its body stands (on the rig's point plus
/// <see cref="offset"/>, or where a style places it), the point it aims at and its lens. The field of view is the
/// rig's, by screen orientation; the far clip of the first three views is fitted to the map every frame.
/// </summary>
public sealed class camera_view
{
    public string name = "view";

    /// <summary>The body follows the rig's point; false for a view a style places (the focus view near the commander).</summary>
    public bool follow = true;

    /// <summary>From the rig's point to the body, in world axes.</summary>
    public float3 offset = new(0f, 15f, -15f);

    /// <summary>From the rig's point to the point aimed at.</summary>
    public float3 look_at_offset;

    public bool orthographic;
    public float orthographic_size = 10f;
    public float near_clip = 0.3f;
    public float far_clip = 600f;

    /// <summary>A child camera for this view, following and aiming at <paramref name="target"/>.</summary>
    public VirtualCamera create(ICameraTarget target, float fov) => new()
    {
        Name = name,
        Follow = follow ? target : null,
        FollowOffset = offset,
        LookAt = target,
        LookAtOffset = look_at_offset,
        Lens = new Lens
        {
            FieldOfView = fov,
            Orthographic = orthographic,
            OrthographicSize = orthographic_size,
            NearClipPlane = near_clip,
            FarClipPlane = far_clip,
        },
    };

    /// <summary>The views of a rig that was authored without them: battle, main screen, detail, the focus view and four presets.</summary>
    public static camera_view[] defaults() =>
    [
        new() { name = "battle view", offset = new(-8f, 15f, -17f) },
        new() { name = "main screen view", offset = new(9f, 9f, -16f) },
        new() { name = "main screen detail view", offset = new(4f, 4.5f, -8f), look_at_offset = new(0f, 1f, 0f) },
        new() { name = "focus view", follow = false, look_at_offset = new(0f, 1f, 0f) },
        new() { name = "top view", offset = new(0f, 30f, -6f) },
        new() { name = "low view", offset = new(0f, 6f, -12f), look_at_offset = new(0f, 1f, 0f) },
        new() { name = "side view", offset = new(-18f, 10f, 0f) },
        new() { name = "far view", offset = new(-12f, 26f, -28f) },
    ];
}
