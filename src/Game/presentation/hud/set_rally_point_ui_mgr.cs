using Engine.Scenes;
using Engine.UI;
using Game.core;
using Game.meta;
using Game.modes.story;

namespace Game.presentation;

/// <summary>
/// The panel of pending rally-point commands, one per machine shop at most, at the screen edge: shown while any
/// is pending, emptied when the battle ends. In the infinite mode it keeps to the side away from the battle
/// interface (or where it is, when building panels sit in the middle); elsewhere it stays upper right.
/// </summary>
public sealed class set_rally_point_ui_mgr : SingletonBehaviour<set_rally_point_ui_mgr>
{
    public set_rally_point_btn? prefab;
    public VerticalLayoutGroup? layout;
    public CanvasGroup? cg;
    /// <summary>Where the commands' world lines are drawn (a screen-wide area under the panel's canvas).</summary>
    public RectTransform? line_layer;

    /// <summary>The pending commands, in order of creation.</summary>
    public readonly List<set_rally_point_btn> btn_instances = [];

    private Game_Mgr? _game;
    private settings_ui_mgr? _settings;
    private Action<bool>? _on_center_change;
    private Action<TextAnchor>? _on_anchor_change;

    protected override void Awake() => hide();

    protected override void Start()
    {
        _game = Game_Mgr.Instance;
        if (_game is not null) _game.exit_battle_event += clear;
        _settings = settings_ui_mgr.Instance;
        if (_settings is null) return;
        _on_center_change = _ => update_layout();
        _on_anchor_change = _ => update_layout();
        _settings.on_center_building_ui_change += _on_center_change;
        _settings.on_ui_layout_anchor_change += _on_anchor_change;
    }

    protected override void OnDestroy()
    {
        if (_game is not null) _game.exit_battle_event -= clear;
        if (_settings is null) return;
        _settings.on_center_building_ui_change -= _on_center_change;
        _settings.on_ui_layout_anchor_change -= _on_anchor_change;
    }

    /// <summary>The player pressed the rally-point button of <paramref name="building"/>: shows the panel and its pending command.</summary>
    public void new_set_cmd(building_machineshop building)
    {
        show();
        foreach (var pending in btn_instances)
            if (ReferenceEquals(pending.building, building)) return;
        if (prefab is null || layout is null) return;
        var btn = SceneObject.Instantiate(prefab, layout.SceneObject);
        btn.SceneObject.SetActive(true);
        btn.init(building);
        btn_instances.Add(btn);
    }

    /// <summary>A command ended (confirmed or withdrawn); the panel hides with the last one.</summary>
    public void btn_set_done(set_rally_point_btn btn)
    {
        btn_instances.Remove(btn);
        if (btn_instances.Count == 0) hide();
    }

    public void show()
    {
        ui_build.set_group(cg, true);
        update_layout();
    }

    public void hide() => ui_build.set_group(cg, false);

    /// <summary>Ends every pending command; the panel stays as it is.</summary>
    public void clear()
    {
        foreach (var btn in btn_instances) btn.clear();
        btn_instances.Clear();
    }

    public void update_layout()
    {
        if (layout is null) return;
        var settings = settings_ui_mgr.Instance;
        if (Game_Mgr.current_mode() == battle_mode.infinite)
        {
            if (settings is { center_building_ui: true }) return;
            layout.childAlignment = settings is { ui_layout_anchor: TextAnchor.LowerRight } or null ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
        }
        else layout.childAlignment = TextAnchor.UpperRight;
        LayoutRebuilder.ForceRebuildLayoutImmediate(layout.rectTransform);
    }
}
