using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Scenes;

namespace Game.meta;

public enum float_tip_side
{
    center = 0,
    top = 1,
    down = 2,
}

/// <summary>The shared floating tooltip: one text at one interface element for a while.</summary>
public static class float_tips
{
    public static string current_tip { get; private set; } = "";
    public static SceneObject? current_anchor { get; private set; }
    public static float_tip_side current_side { get; private set; }
    public static double hide_at_unscaled { get; private set; }

    public static bool is_showing => Clock.Main.UnscaledTime < hide_at_unscaled;

    public static void show_tip(SceneObject? ui_rect, string tip, float show_time, float_tip_side side)
    {
        current_anchor = ui_rect;
        current_tip = tip;
        current_side = side;
        hide_at_unscaled = Clock.Main.UnscaledTime + show_time;
        Log.Info($"tip: {tip}");
    }
}
