using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Game.core;
using Game.modes.story;

namespace Game.Desktop.Hosting;

/// <summary>
/// What the window's view does for the player's hand: finds the commander the player steers, so the free camera can
/// turn about it and leave it the movement keys. The battle camera follows it on its own, and the game's camera
/// snapshot of the main camera lets the stick and keys steer relative to the screen.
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
}
