using Engine.Scenes.Content.Assets;

namespace Game.modes.story;

/// <summary>One playable map: its scene and texts; <see cref="is_loaded"/> is set while its level is entered.</summary>
public sealed class map_config
{
    public string map_name = "";
    public int scene_build_index;
    public int map_title_language_index;
    public int map_description_language_index;
    public int team_count = 2;

    /// <summary>Run-time state, not authored: set by entering the level, cleared by leaving it.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool is_loaded;
}

/// <summary>An asset holding one map's configuration.</summary>
public sealed class map_config_so : ContentAsset
{
    public map_config config = new();
}

/// <summary>The story and rogue-battle map lists.</summary>
public sealed class map_configs : ContentAsset
{
    public map_config_so?[] story_map_chapter_1 = [];
    public map_config_so?[] rogue_battle_map = [];

    /// <summary>A new list: the story chapter-1 maps, then the rogue battle maps (missing entries left out).</summary>
    public List<map_config_so> get_all_maps()
    {
        var all = new List<map_config_so>(story_map_chapter_1.Length + rogue_battle_map.Length);
        foreach (var m in story_map_chapter_1) if (m is not null) all.Add(m);
        foreach (var m in rogue_battle_map) if (m is not null) all.Add(m);
        return all;
    }
}
