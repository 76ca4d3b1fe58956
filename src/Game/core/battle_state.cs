using Engine.Entities;

namespace Game.core;

public enum battle_mode
{
    none = 0,
    story = 1,
    survivor = 2,
    rogue_battle = 3,
    mini_game_catch_mouse = 4,
    mini_game_catch_seek = 5,
    battle_royal = 6,
    infinite = 7,
}

public enum battle_progress
{
    ready = 0,
    start = 1,
    over = 2,
}

public enum game_round
{
    build = 0,
    battle = 1,
}

/// <summary>
/// Which mode is played and how far the battle is: a singleton of the level's world and, with the same value,
/// <c>Game_Mgr.battle_state</c>. Written only through <c>Game_Mgr.set_battle_state</c> and the story round setter.
/// </summary>
public struct battle_state : IComponentData
{
    public battle_mode battle_mode;
    public battle_progress battle_progress;

    /// <summary>Created 0 and never written.</summary>
    public float battle_timer;

    public game_round game_round;

    /// <summary>True whenever the battle is not running, so also before it starts.</summary>
    public readonly bool is_game_over() => battle_progress != battle_progress.start;
}
