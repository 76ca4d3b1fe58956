using Engine.Scenes;
using Game.core;

namespace Game.modes.story;

/// <summary>The story step machine's manager: the current step and the build/battle round.</summary>
public sealed class gameplay_mgr : SingletonBehaviour<gameplay_mgr>
{
    public int current_step;
    public game_round round { get; private set; }
    public event Action<game_round>? on_game_round_change;

    /// <summary>Writes the round into the level's battle state (singleton and manager copy) and announces it.</summary>
    public void set_game_round(game_round value)
    {
        var mgr = Game_Mgr.Instance!;
        var em = Game_Mgr.live_em;
        var live = em?.Exists(mgr.battle_state_e) == true;
        if (live) mgr.battle_state = em!.GetComponent<battle_state>(mgr.battle_state_e);
        mgr.battle_state.game_round = value;
        if (live) em!.SetComponent(mgr.battle_state_e, mgr.battle_state);
        round = value;
        on_game_round_change?.Invoke(value);
    }
}
