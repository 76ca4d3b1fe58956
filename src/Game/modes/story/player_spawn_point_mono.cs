using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.core;
using R3;

namespace Game.modes.story;

/// <summary>
/// The map's spawn point of the local commander. For now it only holds the current commander entity; spawning and
/// reviving come with the story mode.
/// </summary>
public sealed class player_spawn_point_mono : SingletonBehaviour<player_spawn_point_mono>
{
    /// <summary>The current local commander; null while none has been spawned.</summary>
    public Entity leader_e;

    /// <summary>The local commander's configuration; its faction is the player's.</summary>
    public commander_config? commander_config;

    /// <summary>The local commander's most recent pose; kept while the commander is gone (dead, between revivals).</summary>
    public LocalTransform record_player_last_position = LocalTransform.Identity;

    /// <summary>True while the local commander is dead.</summary>
    public ReactiveProperty<bool> is_died { get; } = new(false);

    protected override void Update()
    {
        var alive = try_get_leader(out var leader);
        if (alive && Game_Mgr.live_em is { } em)
        {
            if (em.TryGetComponent<LocalTransform>(leader, out var pose)) record_player_last_position = pose;
            if (em.TryGetComponent<role_state_component>(leader, out var role) && role.died) alive = false;
        }
        // A commander that was spawned and is gone or dying counts as dead; none spawned yet does not.
        is_died.Value = !alive && leader_e != Entity.Null;
    }

    /// <summary>
    /// The local commander while one is alive in the live entity world; false (and the null entity) when there is no
    /// spawn point, no live world, or the commander entity is gone.
    /// </summary>
    public static bool try_get_leader(out Entity entity)
    {
        entity = Entity.Null;
        if (Instance is not { } spawn_point || Game_Mgr.live_em is not { } em) return false;
        var leader = spawn_point.leader_e;
        if (leader == Entity.Null || !em.Exists(leader)) return false;
        entity = leader;
        return true;
    }
}
