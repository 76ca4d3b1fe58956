using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Rendering;

namespace Game.presentation;

/// <summary>
/// The six planes of a view (left, right, bottom, top, near, far), each (normal, distance) with the normal pointing
/// into the view. Held inline, so every copy of a snapshot (a job's, say) owns its planes and nothing needs freeing.
/// </summary>
[InlineArray(6)]
public struct frustum_planes
{
    private float4 _plane;
}

/// <summary>
/// Snapshot of the rendering camera for code that is not a scene object (entity systems, jobs, static helpers).
/// View space follows the projection's convention: the camera looks along −z there, so a world point d away from
/// <see cref="cameraPos"/> sits at (dot(right, d), dot(up, d), −dot(forward, d)).
/// Until a camera is bound it holds <see cref="default_camera"/>: at the origin, axes along the world's.
/// </summary>
public struct camera_data
{
    public frustum_planes main_camera_planes;
    public float4x4 camProjMatrix;
    public float3 cameraPos;
    public float3 camUp;
    public float3 camRight;
    public float3 camForward;
    public float pixelWidth;
    public float pixelHeight;

    /// <summary>Where the battle camera rig stands, the point the view is centred on.</summary>
    public float3 camera_focus_pos;

    /// <summary>An unturned 60° camera at the origin drawing 1920 × 1080 pixels.</summary>
    public static camera_data default_camera()
    {
        var camera = new Camera
        {
            Lens = new Lens { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 1000f, OrthographicSize = 5f },
            PixelWidth = 1920,
            PixelHeight = 1080,
        };
        return of(camera, float3.zero);
    }

    /// <summary>The snapshot of <paramref name="camera"/> as it stands now.</summary>
    public static camera_data of(Camera camera, float3 focus)
    {
        var data = new camera_data
        {
            camProjMatrix = camera.ProjectionMatrix,
            cameraPos = camera.Position,
            camUp = camera.Up,
            camRight = camera.Right,
            camForward = camera.Forward,
            pixelWidth = camera.PixelWidth,
            pixelHeight = camera.PixelHeight,
            camera_focus_pos = focus,
        };
        camera_data_update_system.FromCamera(camera, data.main_camera_planes);
        return data;
    }

    /// <summary>True when the sphere is at least partly inside the snapshot's six planes.</summary>
    public readonly bool is_position_in_screen(float3 position, float radius) =>
        camera_data_update_system.is_position_in_screen_burst(position, main_camera_planes, radius);

    /// <summary>The screen position (pixels from the bottom left, divided by <paramref name="scaleFactor"/>) of a world point.</summary>
    public readonly float2 ConvertWorldToScreenCoordinates(float3 point, float scaleFactor) =>
        camera_data_update_system.ConvertWorldToScreenCoordinates(point, cameraPos, camProjMatrix, camUp, camRight, camForward,
            pixelWidth, pixelHeight, scaleFactor);
}
