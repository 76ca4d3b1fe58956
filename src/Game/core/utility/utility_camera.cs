using Engine.Core.Mathematics;
using Game.presentation;

namespace Game.core;

// Helpers that read the battle-camera snapshot; main thread only.
public static partial class utility
{
    /// <summary>
    /// A screen-space direction (stick or drag; x right, y up) as a direction on the ground: x along the camera's
    /// right flattened onto the ground, y along the ground direction the camera faces. Components rounded to two
    /// decimals so tiny stick noise does not turn into drift; (0, 0) stays zero.
    /// </summary>
    public static float3 convert_ui_to_world_space(float2 u)
    {
        if (u.x == 0f && u.y == 0f) return float3.zero;
        var right = camera_data_update_system.camera_Data.camRight;
        var m = new float3x3(look(math.cross(right, new float3(0f, 1f, 0f))));
        return remove_accuracy_2(new float3(u.x * m.c0.x + u.y * m.c2.x, 0f, u.x * m.c0.z + u.y * m.c2.z));
    }

    /// <summary>
    /// The viewport point (x and y in 0..1 across the screen, z the depth in front of the camera) of
    /// <paramref name="world_position"/>, with the depth raised to at least 10 first: points behind or very close to
    /// the camera project as if they lay 10 units in front, so they land at a finite place on the screen's side they
    /// lean to.
    /// </summary>
    public static float3 get_view_point(in camera_data camera, float3 world_position)
    {
        var d = world_position - camera.cameraPos;
        var local = new float3(math.dot(camera.camRight, d), math.dot(camera.camUp, d), math.dot(camera.camForward, d));
        local.z = math.max(local.z, 10f);
        var clip = math.mul(camera.camProjMatrix, new float4(local.x, local.y, -local.z, 1f));
        return new float3(0.5f * (clip.x / clip.w + 1f), 0.5f * (clip.y / clip.w + 1f), local.z);
    }
}
