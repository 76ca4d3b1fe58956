using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Rendering;

namespace Game.presentation;

/// <summary>
/// Each fixed step, right after the rig has moved: a snapshot of the main camera (its planes, projection, pose and
/// pixel size, and the rig's point) in <see cref="camera_Data"/>, for battle code that is not a scene object. Without
/// a main camera (none yet, or it was destroyed) it binds the scene's one and keeps the last snapshot for that step.
/// Main thread; jobs get a copy.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Shows where the rig was put in this step.
[UpdateAfter(typeof(camera_move_system))]
public sealed partial class camera_data_update_system : SystemBase
{
    public static camera_data camera_Data = camera_data.default_camera();

    /// <summary>The bound camera; null until one is bound.</summary>
    public static Camera? main_camera;

    protected override void OnCreate() => refresh();

    protected override void OnUpdate() => refresh();

    private static void refresh()
    {
        if (main_camera is not { IsAlive: true } camera)
        {
            main_camera = Camera.Main;
            return;
        }
        var focus = camera_target_mono.Instance is { } rig ? rig.Position : camera_Data.camera_focus_pos;
        camera_Data = camera_data.of(camera, focus);
    }

    /// <summary>True when the sphere is at least partly inside the latest snapshot's planes.</summary>
    public static bool is_position_in_screen(float3 position, float radius) => camera_Data.is_position_in_screen(position, radius);

    /// <summary>The sphere test on planes handed in (a job's copy): outside as soon as it lies wholly behind one plane.</summary>
    public static bool is_position_in_screen_burst(float3 position, in frustum_planes planes, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var plane = planes[i];
            if (math.dot(plane.xyz, position) + plane.w < -radius) return false;
        }
        return true;
    }

    /// <summary>The six planes of <paramref name="camera"/>, the near and far ones taken along its forward axis at its clip distances.</summary>
    public static void FromCamera(Camera camera, Span<float4> planes)
    {
        if (planes.Length != 6) throw new ArgumentException("The argument planes does not have the expected length 6.", nameof(planes));
        camera.CalculateFrustumPlanes(planes);
        var p = camera.Position;
        // The negated third column of the camera-to-world matrix: the axis the camera looks along.
        var f = math.normalize(-camera.CameraToWorldMatrix.c2.xyz);
        planes[4] = new float4(f, -math.dot(f, p) - camera.NearClipPlane);
        planes[5] = new float4(-f, math.dot(f, p) + camera.FarClipPlane);
    }

    /// <summary>A world point in the camera's view space (it looks along −z there), w = 1.</summary>
    public static float4 ConvertWorldToCameraCoordinates(float3 point, float3 cameraPos, float3 camUp, float3 camRight, float3 camForward)
    {
        var d = point - cameraPos;
        return new float4(math.dot(camRight, d), math.dot(camUp, d), -math.dot(camForward, d), 1f);
    }

    /// <summary>
    /// Screen pixels from the bottom left, divided by <paramref name="scaleFactor"/> (a canvas scale). A point behind
    /// the camera comes out mirrored: test visibility first.
    /// </summary>
    public static float2 ConvertWorldToScreenCoordinates(float3 point, float3 cameraPos, float4x4 camProjMatrix, float3 camUp,
        float3 camRight, float3 camForward, float pixelWidth, float pixelHeight, float scaleFactor)
    {
        var clip = math.mul(camProjMatrix, ConvertWorldToCameraCoordinates(point, cameraPos, camUp, camRight, camForward));
        var ndc = clip.xy / clip.w;
        return new float2(pixelWidth * 0.5f * (ndc.x + 1f), pixelHeight * 0.5f * (ndc.y + 1f)) / scaleFactor;
    }

    public static float2 ConvertWorldToScreenCoordinates(in camera_data camera, float3 point, float scaleFactor) =>
        camera.ConvertWorldToScreenCoordinates(point, scaleFactor);

    public static float2 ConvertWorldToScreenCoordinates(float3 point, float scaleFactor) => camera_Data.ConvertWorldToScreenCoordinates(point, scaleFactor);
}
