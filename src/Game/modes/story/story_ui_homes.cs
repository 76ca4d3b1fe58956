using Engine.Scenes;
using Game.core;

namespace Game.modes.story;

/// <summary>The next-step buttons of the story flow.</summary>
public sealed class next_step_btn : SingletonBehaviour<next_step_btn>
{
    public bool visible { get; private set; }

    public void hide() => visible = false;
}

/// <summary>The command center's choice popup.</summary>
public sealed class choose_pop_ui : SingletonBehaviour<choose_pop_ui>
{
    public bool visible { get; private set; }

    public void show()
    {
        if (visible) return;
        visible = true;
        Game_Mgr.Instance?.pause(true);
    }

    /// <summary>Hides the popup and releases the pause it holds.</summary>
    public void hide()
    {
        if (!visible) return;
        visible = false;
        Game_Mgr.Instance?.pause(false);
    }
}

/// <summary>Buildings offered for upgrade.</summary>
public static class building_mono
{
    public static readonly List<object> upgradable = [];

    public static void clear() => upgradable.Clear();
}

/// <summary>The building panel currently shown.</summary>
public static class building_ui
{
    public static object? current { get; set; }

    public static void clear() => current = null;
}

/// <summary>The map score of the battle.</summary>
public sealed class battle_score_ui_mgr : SingletonBehaviour<battle_score_ui_mgr>
{
    public int map_base_score;

    public void clear() => map_base_score = 0;
}
