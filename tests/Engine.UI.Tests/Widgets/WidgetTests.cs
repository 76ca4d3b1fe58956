/*
 * Runs toggles, sliders, scroll views, masks and filled images in a real canvas and checks their
 * values, events and drawn output. Each test places its widgets at fixed rectangles, so pointer
 * positions and expected values can be worked out from the coordinates. Changes made through input
 * or layout show only after the rig has run a frame; Click and Pointer run their own.
 */
using Engine.Core.Mathematics;

namespace Engine.UI.Tests.Widgets;

[Collection(UICollection.Name)]
public sealed class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_on_and_reports_the_first_active_one()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIRig.Box(canvas.SceneObject, "t" + i, i * 100, 0, 80, 80).SceneObject.AddComponent<Toggle>();
            t.group = group;
            return t;
        }).ToList();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop shares one variable among its lambdas, so without this copy each listener
            // would report index 3, the value after the loop.
            var n = i;
            toggles[i].onValueChanged.AddListener(v => changes.Add($"{n}:{v}"));
        }
        rig.Frame();
        rig.Click(new float2(40, 40));
        rig.Click(new float2(240, 40));
        // The toggle that loses its place reports before the newly chosen one does. The boxes
        // start at x = 0, 100 and 200, so the clicks at 40 and 240 hit the first and the third.
        Assert.Equal(["0:True", "0:False", "2:True"], changes);
        Assert.Same(toggles[2], group.GetFirstActiveToggle());
        rig.Click(new float2(240, 40));      // no switch-off in this group: the "on" toggle stays on
        Assert.True(toggles[2].isOn);
        // Without notification the group still turns the other toggle off, and that switch is
        // silent too: the count stays at 3.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(3, changes.Count);
        Assert.False(toggles[2].isOn);
    }

    [Theory]
    [InlineData(false, 0f, 10f, 3.3f, 3.3f)]
    [InlineData(true, 0f, 10f, 3.6f, 4f)]
    [InlineData(false, 0f, 10f, 99f, 10f)]
    [InlineData(false, 0f, 10f, float.NaN, 0f)]
    public void A_slider_clamps_and_rounds_its_value(bool whole, float min, float max, float set, float expected)
    {
        using var rig = new UIRig();
        var slider = UIRig.Box(rig.Canvas().SceneObject, "slider", 0, 0, 200, 20).SceneObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.value = set;
        // 3.6 rounds to 4 in whole numbers, 99 stops at the maximum, and NaN must not get through:
        // the value reads 0.
        Assert.Equal(expected, slider.value, 3);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_navigation_and_only_notifies_real_changes()
    {
        using var rig = new UIRig();
        var slider = UIRig.Box(rig.Canvas().SceneObject, "slider", 100, 100, 200, 20).SceneObject.AddComponent<Slider>();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        rig.Frame();
        // The slider spans x from 100 to 300 for values 0 to 10: 160 gives 3, and 250 gives 7.5,
        // which rounds to 8. The release at the same point changes nothing and so reports nothing.
        rig.Pointer(new float2(160, 110), true);
        rig.Pointer(new float2(250, 110), true);
        rig.Pointer(new float2(250, 110), false);
        Assert.Equal([3f, 8f], heard);
        rig.Input.Move = new int2(1, 0);
        rig.Frame();
        Assert.Equal(9f, slider.value);
        slider.SetValueWithoutNotify(2);
        // The third entry is the navigation step from 8 to 9; the silent set to 2 adds none.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_scroll_view_drags_with_inertia_springs_back_and_scrolls_with_the_wheel()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var view = UIRig.Box(canvas.SceneObject, "view", 100, 100, 200, 200);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = new Engine.Scenes.SceneObject("content", view.SceneObject).AddComponent<RectTransform>();
        // The content hangs from the top edge of the view and is 1000 high in a view of 200, so it
        // can travel 800. Position 1 is the top, with y at 0, and 0.5 puts y at 400.
        content.anchorMin = new float2(0, 1);
        content.anchorMax = new float2(1, 1);
        content.pivot = new float2(0.5f, 1);
        content.sizeDelta = new float2(0, 1000);
        scroll.content = content;
        scroll.horizontal = false;
        rig.Frame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        rig.Frame();
        Assert.Equal(400f, content.anchoredPosition.y, 1);

        // A fast upward drag, then release: the content keeps going, slower and slower.
        rig.Pointer(new float2(200, 150), true);
        // Each frame moves the pointer by 20, which at 1/60 s a frame is 1200 units a second when
        // the button is let go.
        for (var y = 170; y <= 290; y += 20) rig.Pointer(new float2(200, y), true);
        rig.Pointer(new float2(200, 290), false);
        var released = content.anchoredPosition.y;
        rig.Frame(5);
        var coasted = content.anchoredPosition.y;
        Assert.True(coasted > released + 5, $"coasted from {released} to {coasted}");
        // Ten seconds of clock time, enough for the motion to die out and for any overshoot to
        // spring back.
        rig.Frame(600);
        Assert.Equal(0f, scroll.velocity.y, 1);
        Assert.True(scroll.verticalNormalizedPosition >= -0.001f, "sprang back inside the content");

        scroll.verticalNormalizedPosition = 0.5f;
        rig.Frame();
        // The pointer has to rest over the view before the wheel turns; one step of the wheel then
        // takes y from 400 to 370.
        rig.Pointer(new float2(200, 200), false);
        rig.Input.Scroll = new float2(0, 1);
        rig.Frame();
        Assert.Equal(370f, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Clipping_leaves_out_quads_outside_the_mask()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        // A bare rectangle without an image draws nothing itself, so the one quad counted below is
        // the inside box.
        var view = UIRig.Rect(canvas.SceneObject, "view", 0, 0, 100, 100);
        view.SceneObject.AddComponent<RectMask>();
        UIRig.Box(view.SceneObject, "inside", 10, 10, 20, 20);
        UIRig.Box(view.SceneObject, "outside", 300, 300, 20, 20);
        rig.Frame();
        var batch = Assert.Single(canvas.DrawList.Batches.ToArray());
        Assert.True(batch.Clipped);
        Assert.Equal(new Rect(0, 0, 100, 100), batch.Clip);
        Assert.Equal(1, canvas.DrawList.QuadCount);
    }

    [Fact]
    public void A_radial_fill_covers_its_share_of_the_rectangle()
    {
        using var rig = new UIRig();
        var image = UIRig.Box(rig.Canvas().SceneObject, "fill", 0, 0, 100, 100);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        foreach (var amount in new[] { 0.25f, 0.5f, 0.8f })
        {
            image.fillAmount = amount;
            rig.Frame();
            var painted = SoftwareCanvas.Paint(rig.Context, 100, 100);
            var covered = 0;
            for (var y = 0; y < 100; y++)
                for (var x = 0; x < 100; x++)
                    if (painted.GetPixel(x, y).a > 0) covered++;
            // The painted area is exactly the image's 100 by 100 pixels, so the share is the count
            // over 10000. The margin allows for pixels along the slanted edges: 0.25 accepts 2200
            // to 2800.
            Assert.InRange(covered / 10000f, amount - 0.03f, amount + 0.03f);
        }
    }
}
