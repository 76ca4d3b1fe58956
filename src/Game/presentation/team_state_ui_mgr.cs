using Engine.Core.Text;
using Engine.Scenes;
using Game.battle.lifecycle;

namespace Game.presentation;

/// <summary>
/// The HUD's team panel: keeps the local team's state for the building and mode interfaces and shows its energy
/// in the gold counter. The counter's tween and shake come with the interface toolkit; until then a change is
/// counted in <see cref="counter_shakes"/> so the feedback stays observable.
/// </summary>
public sealed class team_state_ui_mgr : SingletonBehaviour<team_state_ui_mgr>
{
    public static readonly FixedString64 gain_sound = "人族能量获得";

    /// <summary>The last state handed over; building and mode interfaces read it.</summary>
    public team_state_component team_state;

    /// <summary>What the gold counter shows.</summary>
    public string gold_text { get; private set; } = "";

    public int counter_shakes { get; private set; }

    public void set_team_state(team_state_component state)
    {
        if (state.token_1_count != team_state.token_1_count)
        {
            sound_library.play_2d(gain_sound);
            counter_shakes++;
            gold_text = state.token_1_count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        team_state = state;
    }
}
