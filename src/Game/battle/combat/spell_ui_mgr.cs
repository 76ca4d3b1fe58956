using Engine.Core.Logging;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using Game.meta;

namespace Game.battle.combat;

/// <summary>
/// The spell bar: one button per manual spell of the local commander, in a column at the side the player chose for
/// the battle interface. Shown when a battle starts, hidden and emptied when it ends; the mode set-ups fill it.
/// </summary>
public sealed class spell_ui_mgr : SingletonBehaviour<spell_ui_mgr>
{
    public CanvasGroup? cg;
    public spell_ui_base? spell_btn_prefab;
    public VerticalLayoutGroup? layout;
    public List<spell_ui_base> all_active_spell { get; } = [];

    private Game_Mgr? _game;
    private settings_ui_mgr? _settings;
    private Action<TextAnchor>? _on_anchor;

    protected override void Start()
    {
        _game = Game_Mgr.Instance;
        if (_game is not null)
        {
            _game.start_battle_event += show;
            _game.exit_battle_event += hide;
            _game.exit_battle_event += clear;
        }
        _settings = settings_ui_mgr.Instance;
        if (_settings is null) return;
        _on_anchor = set_ui_layout_anchor;
        _settings.on_ui_layout_anchor_change += _on_anchor;
    }

    protected override void OnDestroy()
    {
        if (_game is not null)
        {
            _game.start_battle_event -= show;
            _game.exit_battle_event -= hide;
            _game.exit_battle_event -= clear;
        }
        if (_settings is not null) _settings.on_ui_layout_anchor_change -= _on_anchor;
    }

    public void show()
    {
        ui_build.set_group(cg, true);
        if (layout is not null) layout.childAlignment = settings_ui_mgr.Instance?.ui_layout_anchor ?? TextAnchor.LowerRight;
    }

    public void hide() => ui_build.set_group(cg, false);

    public void set_ui_layout_anchor(TextAnchor anchor)
    {
        if (layout is not null) layout.childAlignment = anchor;
    }

    /// <summary>One button per spell, in order; a missing spell (content that failed to load) gets none, the others keep their places.</summary>
    public void add_spell_btn(spell_config_base?[] configs)
    {
        if (spell_btn_prefab is null || layout is null)
        {
            Log.Error($"spell_ui_mgr on '{SceneObject.Name}' has no button template or no layout; the spells get no buttons");
            return;
        }
        for (var i = 0; i < configs.Length; i++)
        {
            if (configs[i] is not { } spell)
            {
                Log.Error($"spell_ui_mgr: spell {i} of the commander is missing; it gets no button");
                continue;
            }
            var btn = SceneObject.Instantiate(spell_btn_prefab, layout.SceneObject);
            btn.SceneObject.SetActive(true);
            btn.spell_config = spell;
            // Its place before Init, so the first hint already names the right pad button.
            btn.layout_index = i;
            btn.Init();
            all_active_spell.Add(btn);
        }
    }

    public void clear()
    {
        if (layout is not null)
            foreach (var btn in layout.SceneObject.GetComponentsInChildren<spell_ui_base>(includeInactive: true))
                SceneObject.Destroy(btn.SceneObject);
        all_active_spell.Clear();
    }

    public void clear_cd()
    {
        foreach (var spell in all_active_spell) spell.clear_cd();
    }
}
