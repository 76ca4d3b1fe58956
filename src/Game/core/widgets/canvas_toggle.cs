using Engine.Scenes;
using Engine.UI;

namespace Game.core;

public enum canvas_pos
{
    in_battle = 0,
    main_menu = 1,
}

/// <summary>Shows its canvas (drawing and pointer hits) in the menu or in battle only, following the game manager's battle events.</summary>
public sealed class canvas_toggle : Behaviour
{
    public canvas_pos canvas_pos;
    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;
    private Game_Mgr? _subscribed;

    protected override void Start()
    {
        canvas ??= GetComponent<Canvas>();
        graphicRaycaster ??= GetComponent<GraphicRaycaster>();
        if (Game_Mgr.Instance is { } mgr)
        {
            mgr.start_battle_event += on_start_battle;
            mgr.exit_battle_event += init;
            _subscribed = mgr;
        }
        init();
    }

    /// <summary>The menu state: on exactly when this canvas belongs to the menu.</summary>
    public void init() => apply(canvas_pos.main_menu);

    private void on_start_battle() => apply(canvas_pos.in_battle);

    private void apply(canvas_pos state)
    {
        if (canvas_pos is not (canvas_pos.in_battle or canvas_pos.main_menu)) return;
        bool on = canvas_pos == state;
        if (canvas is not null) canvas.Enabled = on;
        if (graphicRaycaster is not null) graphicRaycaster.Enabled = on;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.start_battle_event -= on_start_battle;
        _subscribed.exit_battle_event -= init;
    }
}
