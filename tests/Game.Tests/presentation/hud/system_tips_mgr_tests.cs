/*
 * Checks the tips shown in the top and centre areas of the battle interface: how long they stay,
 * how they are cleared and what is refused. show_tips puts a tip object under an area's container
 * and an entry in that area's queue, and returns the tip or null. The tests compare the two
 * records, since a tip can end while its queue entry remains. Removal shows only after a frame, so
 * a frame is run between clearing and looking.
 */
using Engine.Core.Logging;
using Engine.Scenes;
using Game.presentation;
using Game.Tests.core;
using Game.Tests.core.widgets;

namespace Game.Tests.presentation.hud;

[Collection(GameFlowCollection.Name)]
public sealed class system_tips_mgr_tests
{
    /// <summary>
    /// Gives the texts of the live tips in child order, so a comparison also checks the order in
    /// which they were added. A destroyed tip still among the children is left out.
    /// </summary>
    private static string[] Shown(Engine.UI.RectTransform? area) =>
        [.. area!.SceneObject.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<tips_content_ui>()!.text!.text)];

    [Fact]
    public void A_tip_without_a_lifetime_stays_until_its_area_is_cleared_and_clearing_the_top_leaves_the_centre()
    {
        using var hud = new hud_rig();
        var tips = system_tips_mgr.Instance!;
        tips.show_tips("first", 0f, tips_type.top);
        // A lifetime of 0 and a negative one both mean no time limit; thirty seconds later both
        // tips are still there.
        tips.show_tips("second", -1f, tips_type.top);
        tips.show_tips("middle", 0f, tips_type.center);
        hud.Seconds(30);
        Assert.Equal(["first", "second"], Shown(tips.top_tip_container));
        Assert.Equal(["middle"], Shown(tips.center_tip_container));

        tips.clear_top();
        hud.Frame();
        Assert.Empty(Shown(tips.top_tip_container));
        Assert.Empty(tips.tips_queue_ui_top);
        Assert.Equal(["middle"], Shown(tips.center_tip_container));

        tips.clear_center();
        hud.Frame();
        Assert.Empty(Shown(tips.center_tip_container));
    }

    [Fact]
    public void A_timed_tip_goes_by_itself_and_a_later_clear_skips_it_and_empties_both_queues()
    {
        using var hud = new hud_rig();
        var tips = system_tips_mgr.Instance!;
        var timed = tips.show_tips("one second", 1f, tips_type.top)!;
        tips.show_tips("kept", 0f, tips_type.center);
        hud.Seconds(0.5);
        Assert.True(timed.IsAlive);
        hud.Seconds(0.6);
        Assert.False(timed.IsAlive);
        // The tip has ended after 1.1 s but its queue entry is still present, so the clear below
        // meets a dead tip and must pass over it.
        Assert.Single(tips.tips_queue_ui_top);

        tips.clear();
        hud.Frame();
        Assert.Empty(tips.tips_queue_ui_top);
        Assert.Empty(tips.tips_queue_ui_center);
        Assert.Empty(Shown(tips.center_tip_container));
    }

    [Fact]
    public void An_unknown_area_shows_nothing_and_a_caller_can_take_its_tip_away_early()
    {
        using var hud = new hud_rig();
        var tips = system_tips_mgr.Instance!;
        // The value 2 is neither the top nor the centre area; the call returns null and adds to
        // neither container.
        Assert.Null(tips.show_tips("lost", 3f, (tips_type)2));
        Assert.Empty(Shown(tips.top_tip_container));
        Assert.Empty(Shown(tips.center_tip_container));

        var tip = tips.show_tips("<b>bold</b> move", 5f, tips_type.center)!;
        // parsedText is the text without its markup, which shows that the tags were read as
        // formatting and not as words.
        Assert.Equal("bold move", tip.text!.parsedText);
        tip.delete();
        hud.Frame();
        Assert.Empty(Shown(tips.center_tip_container));
        // The tip has already deleted itself, so this passes if clearing the area afterwards does
        // not throw.
        tips.clear_center();
    }

    [Fact]
    public void Ended_tips_do_not_pile_up_in_a_queue_that_is_never_cleared()
    {
        using var hud = new hud_rig();
        var tips = system_tips_mgr.Instance!;
        for (var i = 0; i < 50; i++)
        {
            tips.show_tips("countdown " + i, 1f, tips_type.top);
            // Each tip lives 1 s and the loop waits 1.1 s, so it has ended before the next is
            // shown. Without pruning the queue would reach 50 entries; the limit of 2 leaves room
            // for an ended entry not yet dropped.
            hud.Seconds(1.1);
        }
        Assert.True(tips.tips_queue_ui_top.Count <= 2, $"{tips.tips_queue_ui_top.Count} entries kept");
    }

    [Fact]
    public void Without_a_template_no_tip_is_made_and_the_first_request_says_why()
    {
        using var rig = new widget_rig();
        using var log = MemoryLogSink.Attach();
        // The manager is added bare, with no template assigned. Both requests must return null
        // without throwing, and only one error is logged for the two.
        var mgr = new SceneObject("tips", rig.Scene).AddComponent<system_tips_mgr>();
        Assert.Null(mgr.show_tips("a", 1f, tips_type.top));
        Assert.Null(mgr.show_tips("b", 1f, tips_type.top));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("no tip template"));
    }
}
