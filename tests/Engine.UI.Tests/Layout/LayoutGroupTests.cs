/*
 * Checks how layout groups and the grid place and size their children, and how the content fitter
 * sizes its own rectangle. Column builds the three-child group shared by the stacking tests; the
 * others set up their own row, grid or label. Tests change properties or the hierarchy, run a
 * frame and read the rectangles back, without asking for a layout themselves. Screen y grows
 * upwards, so a child nearer the top has the larger y.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI.Tests.Layout;

[Collection(UICollection.Name)]
public sealed class LayoutGroupTests
{
    /// <summary>
    /// Builds a vertical or horizontal group and runs one frame. Forced expansion is off, so spare
    /// room stays empty and the alignment decides where the children go. The caller must dispose
    /// the returned rig.
    /// </summary>
    private static (UIRig Rig, RectTransform Group, List<RectTransform> Children) Column(TextAnchor alignment, bool vertical = true)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var group = UIRig.Rect(canvas.SceneObject, "group", 0, 0, 300, 300);
        HorizontalOrVerticalLayoutGroup g = vertical ? group.SceneObject.AddComponent<VerticalLayoutGroup>() : group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.childAlignment = alignment;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        g.spacing = 10;
        g.padding = new RectOffset(5, 5, 5, 5);
        var children = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var c = new SceneObject("c" + i, group.SceneObject).AddComponent<RectTransform>();
            c.sizeDelta = new float2(50 + 10 * i, 40);
            children.Add(c);
        }
        rig.Frame();
        return (rig, group, children);
    }

    // A 300 × 300 column of 50/60/70 × 40 children, spacing 10, padding 5: where the first and last child land.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 5f, 255f, 5f, 155f)]
    [InlineData(TextAnchor.UpperRight, 245f, 255f, 225f, 155f)]
    [InlineData(TextAnchor.LowerLeft, 5f, 105f, 5f, 5f)]
    [InlineData(TextAnchor.LowerRight, 245f, 105f, 225f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 125f, 180f, 115f, 80f)]
    public void A_vertical_group_stacks_children_from_the_top_aligned_as_asked(TextAnchor alignment, float firstX, float firstY, float lastX, float lastY)
    {
        var (rig, _, children) = Column(alignment);
        using (rig)
        {
            // For MiddleCenter the stack is 3 × 40 + 2 × 10 = 140 high in a padded height of 290,
            // which leaves 75 above it. Its top is at 300 - 5 - 75 = 220, so the first child
            // starts at y 180 and the third, 100 lower, at 80.
            Assert.Equal(new float2(firstX, firstY), children[0].ScreenBounds().min);
            Assert.Equal(new float2(lastX, lastY), children[2].ScreenBounds().min);
        }
    }

    [Fact]
    public void A_horizontal_group_lays_children_left_to_right()
    {
        var (rig, _, children) = Column(TextAnchor.UpperLeft, vertical: false);
        // Each x is the one before plus that child's width and the spacing: 5 + 50 + 10 = 65, then
        // 65 + 60 + 10 = 135.
        using (rig)
            Assert.Equal([5f, 65f, 135f], children.Select(c => c.ScreenBounds().x));
    }

    [Fact]
    public void Controlled_sizes_share_spare_room_by_flexibility_and_skip_ignored_and_inactive_children()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var row = UIRig.Rect(canvas.SceneObject, "row", 0, 0, 400, 50);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = true;
        g.childControlHeight = true;
        // Without forced expansion only flexibleWidth earns a share of the spare room, so a stays
        // at its preferred 100.
        g.childForceExpandWidth = false;
        RectTransform Child(string n, float preferred, float flexible)
        {
            var c = new SceneObject(n, row.SceneObject).AddComponent<RectTransform>();
            var e = c.SceneObject.AddComponent<LayoutElement>();
            e.preferredWidth = preferred;
            e.flexibleWidth = flexible;
            return c;
        }
        var a = Child("a", 100, 0);
        var b = Child("b", 100, 1);
        var c = Child("c", 0, 3);
        var ignored = Child("ignored", 500, 0);
        // This child and the hidden one both prefer 500, more than the whole row, so counting
        // either would change the widths below.
        ignored.SceneObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        var hidden = Child("hidden", 500, 0);
        hidden.SceneObject.SetActive(false);
        rig.Frame();
        // 200 spare pixels: one part to b, three to c.
        Assert.Equal([100f, 150f, 150f], new[] { a, b, c }.Select(r => r.rect.width));
        Assert.Equal([0f, 100f, 250f], new[] { a, b, c }.Select(r => r.ScreenBounds().x));
        Assert.Equal(50f, a.rect.height);
    }

    [Fact]
    public void Adding_a_child_lays_the_group_out_again()
    {
        var (rig, _, children) = Column(TextAnchor.UpperLeft);
        using (rig)
        {
            var extra = new SceneObject("extra", children[0].SceneObject.Parent!).AddComponent<RectTransform>();
            extra.sizeDelta = new float2(20, 40);
            // As first sibling the new child takes the top slot, and the old first child moves
            // down by 40 + 10, from 255 to 205.
            extra.SceneObject.SetAsFirstSibling();
            rig.Frame();
            Assert.Equal(255f, extra.ScreenBounds().y);
            Assert.Equal(205f, children[0].ScreenBounds().y);
        }
    }

    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 0f, 100f, 50f, 100f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 0f, 100f, 0f, 50f)]
    // The block of two rows sits at the top (alignment upper left), so its lower right cell is at y 50.
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 50f, 50f, 0f, 50f)]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridCorner corner, GridAxis axis, float x0, float y0, float x1, float y1)
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var grid = UIRig.Rect(canvas.SceneObject, "grid", 0, 0, 100, 150);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new float2(50, 50);
        g.startCorner = corner;
        g.startAxis = axis;
        g.constraint = GridConstraint.FixedColumnCount;
        // Four 50 × 50 cells in two columns make a 100 × 100 block in a grid 150 high, so the
        // upper row is at y 100 and the lower at 50. The start corner picks the first cell; the
        // axis picks whether the second lies beside it or in the other row.
        g.constraintCount = 2;
        var cells = Enumerable.Range(0, 4).Select(i => new SceneObject("cell" + i, grid.SceneObject).AddComponent<RectTransform>()).ToList();
        rig.Frame();
        Assert.Equal(new float2(x0, y0), cells[0].ScreenBounds().min);
        Assert.Equal(new float2(x1, y1), cells[1].ScreenBounds().min);
    }

    [Fact]
    public void A_fitter_sizes_a_label_to_its_text_and_follows_text_changes()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var rt = UIRig.Rect(canvas.SceneObject, "label", 0, 0, 10, 10);
        var label = rt.SceneObject.AddComponent<Label>();
        label.fontSize = 20;
        // With wrapping off, longer text can only widen the label, so its height must stay that of
        // one line.
        label.enableWordWrapping = false;
        label.text = "short";
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        fitter.verticalFit = FitMode.PreferredSize;
        rig.Frame();
        var first = rt.rect.size;
        // The label starts at 10 × 10, so passing these bounds shows that the fitter resized it.
        Assert.True(first.x > 30 && first.y > 15, $"fitted to {first}");
        label.text = "a much longer line of text";
        rig.Frame();
        Assert.True(rt.rect.width > first.x * 3);
        Assert.Equal(first.y, rt.rect.height, 2);
    }
}
