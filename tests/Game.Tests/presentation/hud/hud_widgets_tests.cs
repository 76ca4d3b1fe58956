/*
 * Checks several small interface widgets by the values they leave after a known number of frames:
 * the energy counter, the wave banner, the idle cursor, the cursor switches, the sound pool and
 * the template list. Most tests build the interface with hud_rig, reach the widget through its
 * static Instance, change it and step time with Frame or Seconds. The idle cursor needs nothing
 * from the battle interface, so its test uses a bare widget_rig. No real time passes; a widget
 * moves on only when the rig runs frames.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.battle.lifecycle;
using Game.presentation;
using Game.Tests.core;
using Game.Tests.core.widgets;

namespace Game.Tests.presentation.hud;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because hud_rig
/// replaces the static Camera.Main and the widgets are found through static instances, so two tests
/// at once would disturb each other.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class hud_widgets_tests
{
    /// <summary>
    /// The shake scales the parent of the number's transform, so that is the scale to read; the
    /// text's own scale would not show it.
    /// </summary>
    private static float3 CounterScale() => team_state_ui_mgr.Instance!.gold_count!.rectTransform.ParentTransform!.localScale;

    [Fact]
    public void An_energy_change_during_a_shake_starts_it_again_from_rest_and_it_ends_at_rest()
    {
        using var hud = new hud_rig();
        var counter = team_state_ui_mgr.Instance!;
        counter.set_team_state(new team_state_component { token_1_count = 10 });
        Assert.Equal("10", counter.gold_count!.text);
        hud.Frame(5);
        Assert.NotEqual(new float3(1f), CounterScale());
        // Kept so that the test can later tell the replaced shake from the new one held in the
        // same field.
        var first = counter.counter_shake;

        counter.set_team_state(new team_state_component { token_1_count = 25 });
        // No frame has run since the second change, so the scale must have been put back to 1 by
        // set_team_state itself. Otherwise the new shake would take a stretched scale as its rest.
        Assert.Equal(new float3(1f), CounterScale());
        Assert.False(first.IsPlaying);
        Assert.True(counter.counter_shake.IsPlaying);
        Assert.Equal("25", counter.gold_count.text);

        hud.Seconds(team_state_ui_mgr.shake_seconds + 0.05);
        Assert.False(counter.counter_shake.IsPlaying);
        Assert.Equal(new float3(1f), CounterScale());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_stays_for_its_duration_and_fades_in_half_a_second_growing_first_for_the_last_wave(bool last)
    {
        using var hud = new hud_rig();
        var banner = wave_index_ui.Instance!;
        Assert.Equal(0f, banner.cg!.alpha);
        banner.show("Wave 3", last);
        Assert.Equal("Wave 3", banner.text!.text);
        // The last wave's banner grows before its hold begins, so the later waits are counted from
        // the end of the growth.
        var grow = last ? wave_index_ui.grow_seconds : 0f;

        hud.Seconds(grow + 0.02);
        Assert.Equal(last ? 1.1f : 1f, banner.SceneObject.GetComponent<RectTransform>()!.localScale.x, 3);
        // With the 0.02 s above this is 0.08 s before the hold ends, so the banner is still
        // opaque. The next 0.35 s lands about 0.27 s into the half-second fade, and 0.3 s more
        // passes its end at about 0.57 s.
        hud.Seconds(banner.duration - 0.1);
        Assert.Equal(1f, banner.cg.alpha);
        hud.Seconds(0.35);
        Assert.InRange(banner.cg.alpha, 0.01f, 0.99f);
        hud.Seconds(0.3);
        Assert.Equal(0f, banner.cg.alpha);
    }

    [Fact]
    public void A_cursor_left_still_for_over_five_seconds_fades_to_a_quarter_and_comes_back_when_it_moves()
    {
        using var rig = new widget_rig();
        var cursor = rig.Child("cursor");
        cursor.AddComponent<CanvasGroup>();
        var fade = cursor.AddComponent<virtual_curso_auto_fade>();
        rig.Frame();
        // 300 frames of 1/60 s make exactly five seconds, which is not yet over the limit; the six
        // frames after it add 0.1 s and cross it.
        rig.Frame(60 * 5);
        Assert.Equal(1f, fade.cg!.alpha);
        rig.Frame(6);
        Assert.Equal(virtual_curso_auto_fade.faded_alpha, fade.cg.alpha);
        fade.rect_t!.anchoredPosition += new float2(3f, 0f);
        rig.Frame();
        Assert.Equal(1f, fade.cg.alpha);
    }

    [Fact]
    public void The_cursors_start_switched_off_and_the_sound_pool_makes_each_sound_object_once()
    {
        using var hud = new hud_rig();
        var cursors = hud.Hud.SceneObject.GetComponentInChildren<virtual_cursor_mgr>()!;
        Assert.False(cursors.virtual_cursor_in_battle!.ActiveSelf);
        Assert.False(cursors.virtual_cursor_out_battle!.ActiveSelf);

        var pool = new SceneObject("sounds", hud.Rig.Scene);
        // The object is inactive while the component is added and its list filled, so the pool
        // becomes active with the list already in place.
        pool.SetActive(false);
        var sounds = pool.AddComponent<sound_prefab_pool>();
        // The null entry must be passed over without stopping the pool: "coin" after it still gets
        // its object. The three frames show that no second copies follow.
        sounds.sound_prefabs = [SceneObject.CreateTemplate("hit"), null, SceneObject.CreateTemplate("coin")];
        pool.SetActive(true);
        hud.Frame(3);
        Assert.Equal(["hit(Clone)", "coin(Clone)"], pool.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_template_list_without_the_marker_says_so_once_and_gives_none()
    {
        using var hud = new hud_rig();
        Assert.NotNull(wave_ui_tip.Prefab);
        using var log = Engine.Core.Logging.MemoryLogSink.Attach();
        var list = ui_prefabs.Instance!;
        // Emptying the list after one successful lookup shows that Prefab reads the current list
        // and does not keep its earlier answer.
        list.prefabs = [];
        Assert.Null(wave_ui_tip.Prefab);
        Assert.Null(wave_ui_tip.Prefab);
        Assert.Single(log.Messages(Engine.Core.Logging.LogLevel.Error));
    }
}
