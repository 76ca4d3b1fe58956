using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.core;
using Game.modes.story;
using Game.presentation;

namespace Game.Desktop.Hosting;

/// <summary>
/// What the window's view does for the player's hand: finds the commander the player steers, so the view can
/// follow it and leave it the movement keys, and tells the game how the view's camera sees the ground, so the
/// stick and keys steer relative to the screen.
/// </summary>
internal static class CommanderView
{
    /// <summary>The steered commander's feet; false when none is alive in the live world.</summary>
    public static bool TryGetSteered(out float3 feet)
    {
        feet = default;
        if (!player_spawn_point_mono.try_get_leader(out var leader) || Game_Mgr.live_em is not { } em) return false;
        if (!em.HasComponent<local_player_leader>(leader) || !em.TryGetComponent<LocalTransform>(leader, out var pose)) return false;
        feet = pose.Position;
        return true;
    }

    /// <summary>Keeps the battle camera's point on the commander until the battle camera follows its own target.</summary>
    public static void Follow(float3 feet)
    {
        if (camera_target_mono.Instance is { } rig) rig.SceneObject.LocalPosition = feet;
    }

    /// <summary>The camera snapshot the game reads, from the camera the window draws with.</summary>
    public static void Snapshot(Camera camera)
    {
        ref var data = ref camera_data_update_system.camera_Data;
        data.cameraPos = camera.Position;
        data.camRight = camera.Right;
        data.camUp = camera.Up;
        data.camForward = camera.Forward;
        data.camProjMatrix = camera.ProjectionMatrix;
        data.pixelWidth = camera.PixelWidth;
        data.pixelHeight = camera.PixelHeight;
    }
}
