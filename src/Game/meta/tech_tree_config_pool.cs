using Engine.Core.Logging;
using Engine.Scenes.Content.Assets;

namespace Game.meta;

/// <summary>One tech: what it adds to the value it changes, per level (entry 0 = level 1).</summary>
public sealed class tech_tree_config : ContentAsset
{
    public int tech_id;
    public float[] value_add_per_level = [];

    public float modify(float value, int level) =>
        value_add_per_level is { Length: > 0 } adds ? value + adds[Math.Clamp(level, 1, adds.Length) - 1] : value;
}

/// <summary>The tech tree. Until the tree screen exists, a tech is active when the profile saves a level above 0 for it.</summary>
public sealed class tech_tree_config_pool : ContentAsset
{
    public tech_tree_config?[] configs = [];

    /// <summary>
    /// Changes <paramref name="value"/> by the tech when the player has it active (<paramref name="specific_level"/>
    /// −1: at its current level); an inactive, missing or repeated tech leaves the value as it is.
    /// </summary>
    public void modify_value(ref float value, int tech_id, int specific_level)
    {
        var level = specific_level == -1 ? player_data.Instance?.get_tech_level(tech_id) ?? 0 : specific_level;
        if (level <= 0) return;
        tech_tree_config? found = null;
        var count = 0;
        foreach (var config in configs)
        {
            if (config?.tech_id != tech_id) continue;
            found ??= config;
            count++;
        }
        if (count > 1) Log.Error($"有重复tech id{tech_id}");
        else if (found is null) Log.Error($"没找到tech id{tech_id}");
        else value = found.modify(value, level);
    }
}
