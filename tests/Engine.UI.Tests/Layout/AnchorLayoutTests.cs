/*
 * Checks where rectangles end up on the screen for anchors, pivots, canvas scaling, screen size
 * changes and local positions. The tests build a rig, set up rect transforms, run a frame so that
 * layout is applied, and then read the result back, mostly through ScreenBounds. Coordinates grow
 * to the right and up, so a rectangle's position is its lower left corner. One test guards the
 * opposite case, where nothing changed and no draw list may be rebuilt.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI.Tests.Layout;

[Collection(UICollection.Name)]
public sealed class AnchorLayoutTests
{
    // A 400 × 200 panel at (100, 50) on an unscaled 1280 × 720 screen; each case gives the child's anchors,
    // pivot, anchored position and size delta, and where its rectangle lands on the screen.
    [Theory]
    [InlineData("stretch", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 400f, 200f)]
    [InlineData("stretch inset 10", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 110f, 60f, 380f, 180f)]
    [InlineData("centre", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, 280f, 140f, 40f, 20f)]
    [InlineData("top right corner", 1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 30f, 30f, 465f, 215f, 30f, 30f)]
    [InlineData("bottom left, pivot at its corner", 0f, 0f, 0f, 0f, 0f, 0f, 10f, 10f, 50f, 40f, 110f, 60f, 50f, 40f)]
    [InlineData("stretched across the top", 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 100f, 220f, 400f, 30f)]
    [InlineData("centre, off-centre pivot", 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 40f, 20f, 300f, 130f, 40f, 20f)]
    public void Anchors_and_pivot_place_the_rectangle(string name, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The name only labels the case in the test output; the discard keeps the parameter in
        // use.
        _ = name;
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var panel = UIRig.Rect(canvas.SceneObject, "panel", 100, 50, 400, 200);
        var child = new SceneObject("child", panel.SceneObject).AddComponent<RectTransform>();
        // For "top right corner" the anchor is the panel's corner (500, 250); the position (-5,
        // -5) puts the pivot at (495, 245), and the 30 × 30 size hangs below and left of it, from
        // (465, 215). Where the anchors differ, the size delta is added to the span between them:
        // 400 - 20 = 380.
        child.anchorMin = new float2(minX, minY);
        child.anchorMax = new float2(maxX, maxY);
        child.pivot = new float2(pivotX, pivotY);
        child.anchoredPosition = new float2(posX, posY);
        child.sizeDelta = new float2(sizeX, sizeY);
        rig.Frame();
        AssertRect(new Rect(x, y, w, h), child.ScreenBounds());
    }

    // Reference 1280 × 720; the factor blends the width and height ratios in log space by the match value.
    [Theory]
    [InlineData(1280f, 720f, 0f, 1f)]
    [InlineData(2560f, 1440f, 0f, 2f)]
    [InlineData(2560f, 1440f, 1f, 2f)]
    [InlineData(1440f, 1440f, 0f, 1.125f)]
    [InlineData(1440f, 1440f, 1f, 2f)]
    [InlineData(1440f, 1440f, 0.5f, 1.5f)]
    [InlineData(2400f, 1080f, 1f, 1.5f)]
    public void The_scaler_fits_the_reference_layout_to_each_screen(float width, float height, float match, float factor)
    {
        using var rig = new UIRig(width, height);
        var canvas = rig.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // At 1440 × 1440 the ratios are 1.125 and 2: match 0 takes the width's, match 1 the
        // height's, and 0.5 gives √(1.125 × 2) = 1.5.
        scaler.matchWidthOrHeight = match;
        var full = new SceneObject("full", canvas.SceneObject).AddComponent<RectTransform>();
        full.anchorMin = float2.zero;
        full.anchorMax = new float2(1f);
        full.sizeDelta = float2.zero;
        var corner = new SceneObject("corner", canvas.SceneObject).AddComponent<RectTransform>();
        corner.anchorMin = corner.anchorMax = corner.pivot = new float2(1f, 1f);
        corner.sizeDelta = new float2(100f, 50f);
        rig.Frame();
        Assert.Equal(factor, canvas.scaleFactor, 3);
        AssertRect(new Rect(0, 0, width, height), full.ScreenBounds());
        // The corner's size is in canvas units, so on the screen it grows with the factor, while
        // the stretched rectangle fills the screen at any factor.
        AssertRect(new Rect(width - 100 * factor, height - 50 * factor, 100 * factor, 50 * factor), corner.ScreenBounds());
    }

    [Fact]
    public void A_screen_size_change_refits_canvases_and_tells_size_listeners_once()
    {
        using var rig = new UIRig(1280, 720);
        var canvas = rig.Canvas();
        var listener = canvas.SceneObject.AddComponent<SizeListener>();
        rig.Frame();
        // Drops notifications from the first layout, so that only the resize is counted.
        listener.Count = 0;
        rig.Context.ScreenSize = new float2(1920, 1080);
        // The second frame would expose a repeated notification.
        rig.Frame(2);
        Assert.Equal(1, listener.Count);
        Assert.Equal(new float2(1920, 1080), canvas.rectTransform.rect.size);
    }

    [Fact]
    public void Local_position_reads_back_and_converts_screen_points()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var panel = UIRig.Rect(canvas.SceneObject, "panel", 100, 50, 400, 200);
        var child = new SceneObject("child", panel.SceneObject).AddComponent<RectTransform>();
        child.pivot = float2.zero;
        child.sizeDelta = new float2(10, 10);
        rig.Frame();
        child.localPosition = new float3(30, 40, 0);
        rig.Frame();
        Assert.Equal(new float3(30, 40, 0), child.localPosition);
        AssertRect(new Rect(130, 90, 10, 10), child.ScreenBounds());
        // The panel's lower left corner is at (100, 50), so the screen point (150, 60) is (50, 10)
        // in its local space.
        Assert.True(panel.ScreenPointToLocal(new float2(150, 60), out var local));
        Assert.Equal(new float2(50, 10), local);
    }

    [Fact]
    public void An_unchanged_frame_builds_no_draw_list()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        UIRig.Box(canvas.SceneObject, "box", 0, 0, 10, 10);
        rig.Frame();
        var version = canvas.DrawList.Version;
        // Idle frames must leave the version alone; a rebuild in one of them would change it.
        rig.Frame(3);
        Assert.Equal(version, canvas.DrawList.Version);
    }

    /// <summary>
    /// Compares to two decimals, since scaling leaves small float errors.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    private sealed class SizeListener : Behaviour, IRectSizeChangedHandler
    {
        public int Count;

        public void OnRectSizeChanged() => Count++;
    }
}
