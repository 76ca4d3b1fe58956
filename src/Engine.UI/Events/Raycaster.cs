using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A graphic under a screen point; results come topmost first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>
/// Finds the graphics under a point, topmost first: root canvases from the last drawn, and inside a canvas the
/// last drawn first. A graphic counts when it is a raycast target, lies inside every mask above it, and no group
/// above it lets pointers through. Canvases without an enabled <see cref="GraphicRaycaster"/> are skipped.
/// </summary>
internal static class Raycaster
{
    public static void RaycastAll(UIContext context, float2 point, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = context.VisibleCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true }) continue;
            Walk(canvas.rectTransform, canvas, point, blocks: true, isRoot: true, results);
        }
    }

    // Collected in reverse drawing order: children last to first, then the node itself.
    private static void Walk(RectTransform rt, Canvas canvas, float2 point, bool blocks, bool isRoot, List<RaycastResult> results)
    {
        if (!isRoot && rt.Canvas is { Enabled: false }) return;
        if (rt.Group is { IsActiveAndEnabled: true } g) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        if (rt.Mask is { IsActiveAndEnabled: true } && !rt.ContainsScreenPoint(point)) return;
        var children = rt.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf) Walk(child, canvas, point, blocks, isRoot: false, results);
        }
        if (!blocks) return;
        if (rt.Graphic is { IsActiveAndEnabled: true, raycastTarget: true } graphic && graphic.Raycast(point))
            results.Add(new RaycastResult(graphic, canvas));
    }
}
