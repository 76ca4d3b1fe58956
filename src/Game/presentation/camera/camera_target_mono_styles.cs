using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Tweening;
using Game.core;
using Game.meta;
using Game.modes.story;

namespace Game.presentation;

// Camera styles: which child gets the weight, over what time. Every blend runs on unscaled time with the rig's
// ease; a new blend stops the weight tweens of the one before, so the last style asked for is the view that stays.
public sealed partial class camera_target_mono
{
    /// <summary>Focus styles 1 to 5; style n ≥ 2 shows child n + 2.</summary>
    public const int focus_style_count = 5;

    /// <summary>Draws the style of <c>focus_style(0)</c>; seeded so a test or a replay can fix it.</summary>
    public RandomStream style_random = new((uint)Environment.TickCount | 1u);

    private static int camera_pos_mode => settings_ui_mgr.Instance?.camera_pos_mode ?? 0;

    public void main_screen_hover(float time)
    {
        hp_ui_root_shown = true;
        SetWeight(camera_pos_mode != 0 ? camera_pos_mode + 3 : main_screen_child, time).Forget();
    }

    public void battle_hover(float time)
    {
        hp_ui_root_shown = true;
        SetWeight(camera_pos_mode != 0 ? camera_pos_mode + 3 : battle_child, time).Forget();
    }

    public void main_screen_detail(float time)
    {
        hp_ui_root_shown = true;
        SetWeight(detail_child, time).Forget();
    }

    /// <summary>
    /// Blends to focus style <paramref name="index"/> (0 draws one of 1 to 5) and, once the blend is over, hides the
    /// foot bars. Style 1 stands near the commander's last position when the navigation mesh has a point there; without
    /// one (or without a commander's spawn point) the view does not change. An index outside 0 to 5 is reported and
    /// changes no view.
    /// </summary>
    public async Task focus_style(int index, float time)
    {
        if (index == 0) index = 1 + style_random.NextIndex(focus_style_count);
        if (index is < 1 or > focus_style_count) Log.Warning($"camera focus_style {index} does not exist (1 to {focus_style_count}); the view stays");
        else if (index != 1) await SetWeight(index + 2, time);
        else if (focus_point() is { } point)
        {
            virtualcameras[focus_child].Position = point;
            await SetWeight(focus_child, time);
        }
        hp_ui_root_shown = false;
    }

    /// <summary>One unit above the navigation-mesh point near 8 units behind the commander's last position; null without one.</summary>
    private static float3? focus_point()
    {
        if (player_spawn_point_mono.Instance is not { } spawn) return null;
        var p = spawn.record_player_last_position.Position;
        if (!utility.is_pos_valid(new float3(p.x, p.y, p.z - 8f), new float3(10f, 100f, 10f), out var mapped, 0, -1)) return null;
        return mapped + new float3(0f, 1f, 0f);
    }

    /// <summary>
    /// Blends the mixing camera to child <paramref name="index"/> over <paramref name="inTime"/> seconds (at once when
    /// not positive); the task ends when that time has passed.
    /// </summary>
    public Task SetWeight(int index, float inTime, Ease? ease = null, bool isIndependentUpdate = true)
    {
        var mixing = MixingCamera;
        if (mixing.ChildCount == 0) return Task.CompletedTask;
        if ((uint)index >= (uint)mixing.ChildCount)
        {
            // Every weight 0 would leave no view at all.
            Log.Warning($"camera SetWeight: no child {index} (0 to {mixing.ChildCount - 1}); the view stays");
            return Task.CompletedTask;
        }
        var tweens = TweenManager.Main;
        tweens.Kill(mixing);
        for (var i = 0; i < mixing.ChildCount; i++)
        {
            var target = i == index ? 1f : 0f;
            if (!(inTime > 0f))
            {
                mixing.SetWeight(i, target);
                continue;
            }
            var child = i;
            tweens.To(() => mixing.GetWeight(child), w => mixing.SetWeight(child, w), target, inTime)
                .SetEase(ease ?? blend_ease).SetUnscaled(isIndependentUpdate).SetTarget(mixing);
        }
        return inTime > 0f ? wait(inTime, isIndependentUpdate) : Task.CompletedTask;
    }

    private static async Task wait(float seconds, bool unscaled) => await Flow.Delay((int)(seconds * 1000f), unscaled);
}
