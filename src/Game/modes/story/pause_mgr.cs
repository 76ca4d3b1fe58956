using Engine.Scenes;
using Game.core;

namespace Game.modes.story;

/// <summary>The in-battle pause popup.</summary>
public sealed class pause_mgr : SingletonBehaviour<pause_mgr>
{
    public bool is_showing { get; private set; }

    /// <summary>When no popup is open: shows the pause popup and pauses the game.</summary>
    public void show()
    {
        if (is_showing) return;
        is_showing = true;
        Game_Mgr.Instance?.pause(true);
    }

    public void hide()
    {
        if (!is_showing) return;
        is_showing = false;
        Game_Mgr.Instance?.pause(false);
    }
}
