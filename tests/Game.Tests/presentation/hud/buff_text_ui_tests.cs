/*
 * Checks the floating combat texts: the two pools that limit how many show at once, the pose and
 * scatter of each text, its animation, and the vibration for hits on the commander. Each test
 * creates a hud_rig before it reads buff_text_ui_mgr.Instance. Tests of the limits and the pose
 * order go through show_text, while tests of one animation dequeue a text and call show with a
 * chosen pose and scatter, then let hud.Seconds or hud.Frame run it.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;
using Game.battle.combat;
using Game.core;
using Game.meta;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.hud;

[Collection(GameFlowCollection.Name)]
public sealed class buff_text_ui_tests
{
    /// <summary>
    /// Builds damage as a negative value, with the amount also in damage_data, cut to a whole
    /// number. The point lies 20 units along z, in front of the rig's camera.
    /// </summary>
    private static buff_text_data_raw Hit(bool leader = false, bool crit = false, double damage = 17) => new()
    {
        is_debuff = true,
        value = -damage,
        damage_data = new damage_data((int)damage, crit ? damage_crit_type.crit : damage_crit_type.normal, 0),
        world_pos = new float3(0f, 0f, 20f),
        target_is_local_leader = leader,
    };

    private static buff_text_ui[] Showing(buff_text_ui_mgr mgr) =>
        [.. mgr.SceneObject.GetComponentsInChildren<buff_text_ui>().Where(t => !t.is_free)];

    [Fact]
    public void Thirty_hits_in_one_frame_show_25_and_drop_5_and_the_commanders_own_pool_is_left_for_it()
    {
        using var hud = new hud_rig();
        var mgr = buff_text_ui_mgr.Instance!;
        Assert.Equal(buff_text_ui_mgr.count_limit_other, mgr.ui_pool_other.Count);
        Assert.Equal(buff_text_ui_mgr.count_limit_leader, mgr.ui_pool_leader.Count);

        // No frame passes between the calls, so no text can return and the 25 in the pool are the
        // limit; the other five calls return false and are counted in dropped.
        var shown = Enumerable.Range(0, 30).Count(_ => mgr.show_text(Hit()));
        Assert.Equal(25, shown);
        Assert.Equal(5, mgr.dropped);
        Assert.Equal(8, mgr.ui_pool_leader.Count);
        Assert.Equal(8, Enumerable.Range(0, 9).Count(_ => mgr.show_text(Hit(leader: true))));
        Assert.Equal(33, Showing(mgr).Length);

        // Each goes back to its own pool when its animation ends, and can show again.
        hud.Seconds(0.65 + 0.45 + 0.1);
        Assert.Empty(Showing(mgr));
        Assert.Equal(25, mgr.ui_pool_other.Count);
        Assert.Equal(8, mgr.ui_pool_leader.Count);
        Assert.True(mgr.show_text(Hit()));
    }

    [Fact]
    public void Successive_texts_take_the_four_poses_in_turn_scattered_by_the_managers_stream()
    {
        using var hud = new hud_rig();
        var mgr = buff_text_ui_mgr.Instance!;
        // A second generator started from the same state repeats the manager's draws, which works
        // only while each text takes exactly one number.
        var stream = new random_generator { state = buff_text_ui_mgr.seed_state };
        var starts = new List<float>();
        var expected = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // Peeked before the call, because show_text takes the front text out of the queue.
            var ui = mgr.ui_pool_other.Peek();
            mgr.show_text(Hit());
            starts.Add(ui.tween_rect!.localPosition.x);
            var r = stream.next_float() * 8f + 4f;
            // r runs from 4 up to 12, so pose 0 starts between 48 and 56 to the right, and poses 2
            // and 3 mirror 1 and 0 to the left.
            expected.Add((i % 4) switch { 0 => 44f + r, 1 => 22f + r, 2 => -22f - r, _ => -44f - r });
        }
        Assert.Equal(expected, starts);
        // The fifth text used pose 0 again, so pose 1 is next.
        Assert.Equal(1, mgr.pose);

        mgr.clear();
        Assert.Equal(buff_text_ui_mgr.seed_state, mgr.random.state);
    }

    [Fact]
    public void Pose_3_with_scatter_4_starts_at_minus_48_and_rises_to_40_then_falls_and_fades()
    {
        using var hud = new hud_rig();
        var ui = buff_text_ui_mgr.Instance!.ui_pool_other.Dequeue();
        ui.show(Hit(damage: 12), 3, 4f);
        Assert.Equal(-48f, ui.tween_rect!.localPosition.x);
        Assert.Equal("12", ui.tmp!.text);
        Assert.Equal(battle_config.color_config.enemy_damage_color, ui.tmp.color);
        Assert.False(ui.image!.Enabled);

        hud.Seconds(ui.time1);
        Assert.Equal(40f, ui.tween_rect.localPosition.y);
        Assert.True(ui.cg!.alpha > 0.99f);
        hud.Seconds(ui.time2 + 0.05);
        Assert.Equal(0f, ui.cg.alpha);
        Assert.True(ui.is_free);
        Assert.Equal(float3.zero, ui.tween_rect.localPosition);
    }

    [Fact]
    public void A_gain_shows_plus_its_amount_in_green_and_settles_at_30()
    {
        using var hud = new hud_rig();
        var ui = buff_text_ui_mgr.Instance!.ui_pool_other.Dequeue();
        ui.show(new buff_text_data_raw { value = 12.5, world_pos = new float3(0f, 0f, 20f) }, 0, 4f);
        Assert.Equal("+12.5", ui.tmp!.text);
        Assert.Equal(buff_text_ui.gain_color, ui.tmp.color);
        // Read 0.05 s before the end, since a text that has finished is moved back to zero.
        hud.Seconds(ui.time1 + ui.time2 - 0.05);
        Assert.InRange(ui.tween_rect!.localPosition.y, 29f, 31f);
    }

    [Fact]
    public void A_critical_hit_swells_while_the_game_is_paused_but_rises_only_on_game_time()
    {
        using var hud = new hud_rig();
        var ui = buff_text_ui_mgr.Instance!.ui_pool_other.Dequeue();
        hud.Rig.Clock.TimeScale = 0f;
        try
        {
            ui.show(Hit(crit: true), 1, 4f);
            Assert.True(ui.image!.Enabled);
            hud.Seconds(ui.time1 + 0.05);
            Assert.Equal(buff_text_ui.crit_scale, ui.tween_rect!.localScale.x, 3);
            Assert.Equal(0f, ui.tween_rect.localPosition.y);
            Assert.Equal(1f, ui.cg!.alpha);
        }
        finally
        {
            hud.Rig.Clock.TimeScale = 1f;
        }
        // time1 has to pass again in game time, as none of the paused stretch counted towards the
        // rise.
        hud.Seconds(ui.time1);
        Assert.Equal(26f, ui.tween_rect.localPosition.y);
    }

    [Fact]
    public void Hits_on_the_commander_vibrate_once_per_text_and_frame()
    {
        using var hud = new hud_rig();
        var pad = hud.Rig.UseDevice();
        pad.RumbleSupported = true;
        pad.ConnectGamepad(0, "Xbox Controller");
        hud.Frame();
        var settings = new SceneObject("settings", hud.Rig.Scene).AddComponent<settings_ui_mgr>();
        try
        {
            var mgr = buff_text_ui_mgr.Instance!;
            mgr.show_text(Hit(leader: true));
            mgr.show_text(Hit(leader: true));
            Assert.Equal(2, pad.Rumbles.Count);

            // One text shown twice in the same frame adds a single rumble, making 3; in the next
            // frame it may rumble again. The two calls above used two different texts, so both
            // counted.
            var one = mgr.ui_pool_leader.Dequeue();
            one.show(Hit(leader: true), 0, 4f);
            one.show(Hit(leader: true), 0, 4f);
            Assert.Equal(3, pad.Rumbles.Count);
            hud.Frame();
            one.show(Hit(leader: true), 0, 4f);
            Assert.Equal(4, pad.Rumbles.Count);

            // Hits on other units never vibrate; and none does while the player has switched vibration off.
            mgr.show_text(Hit());
            settings.vibrate = false;
            mgr.show_text(Hit(leader: true));
            Assert.Equal(4, pad.Rumbles.Count);
        }
        finally
        {
            SceneObject.Destroy(settings.SceneObject);
        }
    }

    [Fact]
    public void A_text_follows_its_point_while_fully_shown_and_hiding_twice_puts_it_in_its_pool_once()
    {
        using var hud = new hud_rig();
        var mgr = buff_text_ui_mgr.Instance!;
        var ui = mgr.ui_pool_other.Dequeue();
        ui.show(Hit(), 0, 4f);
        hud.Frame();
        var centre = ui.this_rect!.localPosition;
        // The point is straight ahead of the camera, so it falls in the middle of the view, at
        // 640, 360.
        Assert.Equal(640f, centre.x, 1);
        Assert.Equal(360f, centre.y, 1);

        // The camera moves 2 units to the left, so the fixed point has to appear further right.
        hud.Camera.Position = new float3(-2f, 0f, 0f);
        hud.Frame();
        Assert.True(ui.this_rect.localPosition.x > centre.x + 10f);

        ui.hide();
        ui.hide();
        // 24 were left after the dequeue, so one return makes 25. A second entry would let two
        // hits take the same object.
        Assert.Equal(25, mgr.ui_pool_other.Count);
        Assert.Equal(1, mgr.ui_pool_other.Count(t => ReferenceEquals(t, ui)));
    }
}
