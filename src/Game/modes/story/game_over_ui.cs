using Engine.Core.Logging;
using Engine.Scenes;
using Game.core;

namespace Game.modes.story;

/// <summary>The story end screen: shown with the result, closed by the player, who then leaves the battle.</summary>
public sealed class game_over_ui : SingletonBehaviour<game_over_ui>
{
    private Action? _close;

    public bool visible { get; private set; }
    public local_game_result result { get; private set; }
    public step_end_type end_type { get; private set; }
    public int final_score;

    public void show(local_game_result game_result, Action close_callback, step_end_type type)
    {
        (visible, result, end_type, _close) = (true, game_result, type, close_callback);
        Log.Info($"game over: {game_result} ({type})");
    }

    /// <summary>What the close button does.</summary>
    public void close()
    {
        visible = false;
        var action = _close;
        _close = null;
        action?.Invoke();
    }

    public void clear()
    {
        _close = null;
        final_score = 0;
    }
}
