/*
 * Refills a canvas's draw list by walking its rectangles from the root, passing alpha and clip
 * down by value so that one branch cannot affect its siblings. It reads the screen maps as last
 * computed, so layout must run first, as Rebuild does.
 */
using Engine.Core.Mathematics;

namespace Engine.UI;

// The draw pass: a root canvas's tree, depth first in sibling order, each graphic's cached quads placed on the
// screen with its colour and its groups' alpha, cut by the masks above it.
public sealed partial class UIContext
{
    private void BuildDrawList(Canvas canvas)
    {
        var list = canvas.DrawList;
        list.Clear();
        Emit(list, canvas.rectTransform, 1f, default, clipped: false, isRoot: true);
        canvas.ClearDrawDirty();
    }

    private static void Emit(UIDrawList list, RectTransform rt, float alpha, Rect clip, bool clipped, bool isRoot)
    {
        if (!isRoot && rt.Canvas is { Enabled: false }) return;
        // Under a parent alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 when it ignores parent
        // groups.
        if (rt.Group is { IsActiveAndEnabled: true } g) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        // Nothing under a fully transparent group can show.
        if (alpha <= 0f) return;
        // Runs before the graphic is emitted, so a mask also cuts its own object's graphic. A
        // rotated mask cuts by its upright screen bounds.
        if (rt.Mask is { IsActiveAndEnabled: true })
        {
            var bounds = rt.ScreenBounds();
            clip = clipped ? clip.Intersect(bounds) : bounds;
            clipped = true;
            if (clip.width <= 0f || clip.height <= 0f) return;
        }
        if (rt.Graphic is { IsActiveAndEnabled: true } graphic) EmitGraphic(list, rt, graphic, alpha, clip, clipped);
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf) Emit(list, child, alpha, clip, clipped, isRoot: false);
        }
    }

    private static void EmitGraphic(UIDrawList list, RectTransform rt, Graphic graphic, float alpha, in Rect clip, bool clipped)
    {
        var mesh = graphic.GetMesh();
        var m = rt.localToScreen;
        var tint = graphic.DrawColor;
        tint.a *= alpha;
        for (var i = 0; i < mesh.Count; i++)
        {
            var q = mesh[i];
            q.v0.position = m.Transform(q.v0.position);
            q.v1.position = m.Transform(q.v1.position);
            q.v2.position = m.Transform(q.v2.position);
            q.v3.position = m.Transform(q.v3.position);
            // Drops only quads wholly outside; one that crosses the edge is added whole, together
            // with the clip rectangle.
            if (clipped && Outside(q, clip)) continue;
            q.color = q.color.Multiply(tint);
            if (q.color.a == 0) continue;
            list.Add(q, clip, clipped);
        }
    }

    private static bool Outside(in UIQuad q, in Rect clip)
    {
        // Takes the extremes of all four corners because rotation or negative scale can reorder
        // them. A quad that merely touches the clip's edge counts as outside.
        var min = math.min(math.min(q.v0.position, q.v1.position), math.min(q.v2.position, q.v3.position));
        var max = math.max(math.max(q.v0.position, q.v1.position), math.max(q.v2.position, q.v3.position));
        return max.x <= clip.xMin || max.y <= clip.yMin || min.x >= clip.xMax || min.y >= clip.yMax;
    }
}
