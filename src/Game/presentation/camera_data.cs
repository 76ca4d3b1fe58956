using Engine.Core.Mathematics;

namespace Game.presentation;

/// <summary>
/// Snapshot of the rendering camera for code that is not a scene object (entity systems, static helpers).
/// View space follows the projection's convention: the camera looks along −z there, so a world point d away from
/// <see cref="cameraPos"/> sits at (dot(right, d), dot(up, d), −dot(forward, d)).
/// Until a camera is bound it holds <see cref="default_camera"/>: at the origin, axes along the world's.
/// </summary>
public struct camera_data
{
    public float4x4 camProjMatrix;
    public float3 cameraPos;
    public float3 camUp;
    public float3 camRight;
    public float3 camForward;
    public float pixelWidth;
    public float pixelHeight;
    /// <summary>Where the battle camera rig stands, the point the view is centred on.</summary>
    public float3 camera_focus_pos;

    public static camera_data default_camera() => new()
    {
        camProjMatrix = perspective(60f * math.TORADIANS, 16f / 9f, 0.3f, 1000f),
        cameraPos = float3.zero,
        camUp = new float3(0f, 1f, 0f),
        camRight = new float3(1f, 0f, 0f),
        camForward = new float3(0f, 0f, 1f),
        pixelWidth = 1920f,
        pixelHeight = 1080f,
        camera_focus_pos = float3.zero,
    };

    /// <summary>
    /// Projection of a view space that looks along −z onto clip space with depth in [−w, w]
    /// (near plane → −1, far plane → +1 after the divide).
    /// </summary>
    public static float4x4 perspective(float vertical_fov, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(0.5f * vertical_fov);
        return new float4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), 2f * far * near / (near - far),
            0f, 0f, -1f, 0f);
    }
}

/// <summary>
/// Home of the battle-camera snapshot. The presentation system that refreshes it each fixed step, after the camera
/// rig has moved, completes this class; everyone else only reads <see cref="camera_Data"/>, on the main thread.
/// </summary>
public sealed partial class camera_data_update_system
{
    public static camera_data camera_Data = camera_data.default_camera();
}
