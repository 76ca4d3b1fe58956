/*
 * Tests which UI object a pointer reaches when canvases overlap, groups let pointers through or a
 * mask cuts a child off. Overlap builds a shared scene in which the point (200, 140) lies on both
 * a button and a panel above it. The tests change one property at a time, click there and count
 * the button's clicks. HitAt asks the event system directly, for cases where a click count cannot
 * tell what was hit.
 */
using Engine.Core.Mathematics;

namespace Engine.UI.Tests.Events;

[Collection(UICollection.Name)]
public sealed class HitTestTests
{
    // Two overlapping canvases: a button on the lower one, a panel on the upper one over the same spot.
    private static (UIRig Rig, Button Button, Image Panel, CanvasGroup Group) Overlap()
    {
        // The button covers x 100 to 300 and y 100 to 200, the panel x 150 to 250 and y 120 to
        // 170, so (200, 140) is inside both. A frame is run before the scene is handed out.
        var rig = new UIRig();
        var lower = rig.Canvas("lower", sortingOrder: 0);
        var button = UIRig.Box(lower.SceneObject, "button", 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        var upper = rig.Canvas("upper", sortingOrder: 5);
        var panelRect = UIRig.Rect(upper.SceneObject, "group", 0, 0, 1280, 720);
        var group = panelRect.SceneObject.AddComponent<CanvasGroup>();
        var panel = UIRig.Box(panelRect.SceneObject, "panel", 150, 120, 100, 50);
        rig.Frame();
        return (rig, button, panel, group);
    }

    [Theory]
    [InlineData(true, true, false)]   // the upper panel blocks: the button beneath gets nothing
    [InlineData(false, true, true)]   // a group that does not block lets the pointer through to the lower canvas
    [InlineData(true, false, true)]   // a panel that is not a raycast target is only drawn
    public void Pointers_hit_the_topmost_target_through_groups_that_do_not_block(bool blocks, bool target, bool clicked)
    {
        var (rig, button, panel, group) = Overlap();
        using (rig)
        {
            group.blocksRaycasts = blocks;
            panel.raycastTarget = target;
            var clicks = 0;
            button.onClick.AddListener(() => clicks++);
            rig.Click(new float2(200, 140));
            Assert.Equal(clicked ? 1 : 0, clicks);
            // Holds in all three cases: when the panel is passed over, the button beneath is still
            // under the pointer.
            Assert.True(rig.Events.IsPointerOverGameObject(0));
        }
    }

    [Fact]
    public void The_sorting_order_decides_which_canvas_is_on_top_and_a_disabled_canvas_takes_no_hits()
    {
        var (rig, button, panel, _) = Overlap();
        using (rig)
        {
            var clicks = 0;
            button.onClick.AddListener(() => clicks++);
            // -1 sorts the panel's canvas below the button's, which is at 0, so the click now
            // reaches the button.
            panel.rectTransform.rootCanvas!.sortingOrder = -1;
            rig.Frame();
            rig.Click(new float2(200, 140));
            Assert.Equal(1, clicks);
            // With the button's canvas disabled the count stays at 1, and the panel is hit
            // although its canvas sorts lower.
            button.rectTransform.rootCanvas!.Enabled = false;
            rig.Frame();
            rig.Click(new float2(200, 140));
            Assert.Equal(1, clicks);
            Assert.Equal(panel.SceneObject, HitAt(rig, new float2(200, 140)));
        }
    }

    [Fact]
    public void Masks_cut_hits_and_a_non_interactable_group_keeps_buttons_from_firing()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var view = UIRig.Rect(canvas.SceneObject, "view", 0, 0, 100, 100);
        view.SceneObject.AddComponent<RectMask>();
        var group = view.SceneObject.AddComponent<CanvasGroup>();
        var button = UIRig.Box(view.SceneObject, "button", 50, 50, 200, 200).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        rig.Frame();
        // The button spans 50 to 250 but the mask ends at 100, so (150, 150) is on the button and
        // outside the mask, while (75, 75) is inside both.
        rig.Click(new float2(150, 150));
        Assert.Equal(0, clicks);
        Assert.Null(HitAt(rig, new float2(150, 150)));
        rig.Click(new float2(75, 75));
        Assert.Equal(1, clicks);
        // The button's own settings are untouched; the group above it alone disables it and stops
        // the click.
        group.interactable = false;
        rig.Click(new float2(75, 75));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    /// <summary>
    /// Returns the first result, which the tests take as the topmost, or null when nothing is hit.
    /// </summary>
    private static Engine.Scenes.SceneObject? HitAt(UIRig rig, float2 p)
    {
        var hits = new List<RaycastResult>();
        rig.Events.RaycastAll(p, hits);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }
}
