using Engine.Scenes;
using Game.core;
using Game.meta;

namespace Game.modes.story;

/// <summary>The map-choice panel: at its start it enters the saved story map's level.</summary>
public sealed class map_choose_ui_mgr : SingletonBehaviour<map_choose_ui_mgr>
{
    /// <summary>One toggle per story map; true is the selected one.</summary>
    public List<bool> map_toggles = [];

    /// <summary>The control the next-map tip points at.</summary>
    public SceneObject? start_battle_ui;

    protected override void Awake() => start_battle_ui ??= SceneObject;

    protected override void Start() => Game_Mgr.Instance?.show_main_scene_map(player_data.Instance?.current_choose_map ?? 0, first: true);

    /// <summary>Selects toggle <paramref name="index"/> without notifying its listeners.</summary>
    public void set_toggle_without_notify(int index)
    {
        while (map_toggles.Count <= index) map_toggles.Add(false);
        for (var i = 0; i < map_toggles.Count; i++) map_toggles[i] = i == index;
    }
}
