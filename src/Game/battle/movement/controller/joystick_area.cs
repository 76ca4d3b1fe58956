using Engine.Scenes;
using Engine.UI;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// The touch area of the on-screen stick: shown at the start of a battle in the modes played by touch (story,
/// survivor, the two mini games, infinite), hidden otherwise and at every battle exit. The first pointer to press
/// it owns the stick until it lets go; other pointers are ignored meanwhile. Hiding lets go of the stick too, so a
/// release that never arrived (focus lost, canvas hidden) cannot leave the commander walking.
/// </summary>
public sealed class joystick_area : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public on_screen_stick? stick;
    public CanvasGroup? cg;
    /// <summary>The pointer that owns the stick; −1 when free.</summary>
    public int valid_input_id = -1;
    private Game_Mgr? _subscribed;

    protected override void Start()
    {
        if (Game_Mgr.Instance is { } mgr)
        {
            mgr.start_battle_event += on_start_battle;
            mgr.exit_battle_event += hide;
            _subscribed = mgr;
        }
        hide();
    }

    protected override void OnDisable() => let_go();

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.start_battle_event -= on_start_battle;
        _subscribed.exit_battle_event -= hide;
    }

    private void on_start_battle()
    {
        if (Game_Mgr.Instance is { } mgr && shown_in(mgr.battle_state.battle_mode)) show();
    }

    /// <summary>The modes played by touch, in which the stick appears; in the others it stays hidden (pad and keys still steer).</summary>
    public static bool shown_in(battle_mode mode) => mode is battle_mode.story or battle_mode.survivor or battle_mode.mini_game_catch_mouse
        or battle_mode.mini_game_catch_seek or battle_mode.infinite;

    public void hide()
    {
        set_shown(false);
        let_go();
    }

    public void show() => set_shown(true);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData is null || valid_input_id != -1) return;
        valid_input_id = eventData.pointerId;
        stick?.OnPointerDown(eventData);
    }

    /// <summary>The smallest push counts: the stick's drag starts without the usual movement threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData is not null) eventData.useDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || eventData.pointerId != valid_input_id) return;
        stick?.OnDrag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData is null || eventData.pointerId != valid_input_id) return;
        valid_input_id = -1;
        stick?.OnPointerUp(eventData);
    }

    private void set_shown(bool shown)
    {
        if (cg is null) return;
        cg.alpha = shown ? 1f : 0f;
        cg.interactable = shown;
        cg.blocksRaycasts = shown;
    }

    private void let_go()
    {
        if (valid_input_id == -1) return;
        valid_input_id = -1;
        stick?.OnPointerUp(null);
    }
}
