using System.Globalization;
using Engine.Core.Mathematics;
using Engine.Core.Text;
using Engine.Core.Tweening;
using Engine.Scenes;
using Engine.UI;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// The battle energy counter. Keeps the latest copy of the local team's state for the building and mode
/// interfaces; a change of energy plays the gain sound, shakes the counter and shows the new count. Shown when a
/// story, survivor or infinite battle starts, hidden when a battle ends.
/// </summary>
public sealed class team_state_ui_mgr : SingletonBehaviour<team_state_ui_mgr>
{
    public static readonly FixedString64 gain_sound = "人族能量获得";
    public static readonly ShakeSettings shake = new(0.4f, vibrato: 4, randomness: 50f, fadeOut: true, ShakeRandomness.Full);
    public const float shake_seconds = 0.25f;

    public Label? gold_count;
    public CanvasGroup? cg;

    /// <summary>The last state handed over; building and mode interfaces read it.</summary>
    public team_state_component team_state;

    /// <summary>The shake of the counter after the last energy change (stale once it ended).</summary>
    public TweenHandle counter_shake { get; private set; }

    private Game_Mgr? _game;
    private Func<float3>? _get_scale;
    private Action<float3>? _set_scale;
    private Action? _reset_scale;

    protected override void Awake()
    {
        _get_scale = () => shaken()?.localScale ?? new float3(1f);
        _set_scale = s =>
        {
            if (shaken() is { } rt) rt.localScale = s;
        };
        _reset_scale = () => _set_scale(new float3(1f));
        hide();
    }

    protected override void Start()
    {
        _game = Game_Mgr.Instance;
        if (_game is null) return;
        _game.start_battle_event += on_start_battle;
        _game.exit_battle_event += hide;
    }

    protected override void OnDestroy()
    {
        if (_game is not null)
        {
            _game.start_battle_event -= on_start_battle;
            _game.exit_battle_event -= hide;
        }
        TweenManager.Main.Kill(this);
    }

    private void on_start_battle()
    {
        if (Game_Mgr.current_mode() is battle_mode.story or battle_mode.survivor or battle_mode.infinite) show();
    }

    public void show()
    {
        if (cg is not null) cg.alpha = 1f;
    }

    public void hide()
    {
        if (cg is not null) cg.alpha = 0f;
    }

    /// <summary>Called every fixed step with the local team's state.</summary>
    public void set_team_state(team_state_component state)
    {
        if (state.token_1_count != team_state.token_1_count)
        {
            sound_library.play_2d(gain_sound);
            // A change during a running shake starts it again from rest.
            counter_shake.Kill();
            _reset_scale!();
            counter_shake = TweenManager.Main.Shake(_get_scale!, _set_scale!, shake_seconds, shake).SetTarget(this).OnComplete(_reset_scale!);
            if (gold_count is not null) gold_count.text = state.token_1_count.ToString(CultureInfo.InvariantCulture);
        }
        team_state = state;
    }

    // The counter's parent shakes, so an icon beside the number moves with it.
    private RectTransform? shaken() => gold_count is { IsAlive: true } label ? label.rectTransform.ParentTransform : null;
}
