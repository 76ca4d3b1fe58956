/*
 * Queues rectangles whose layout has changed and works through them in one pass when LayoutCanvas
 * runs. QueueLayout fills _dirtyLayouts; LayoutCanvas brings the transforms up to date, has
 * CollectLayoutRoots reduce the queue to topmost controllers in _layoutRoots, and hands each live,
 * active one to RunLayout. That measures from the leaves up and places from the root down, once
 * for widths and once for heights. _inLayout is set for the length of the pass.
 */
using Engine.Core.Logging;

namespace Engine.UI;

// The layout pass: anchors first, then the layout controllers of each changed layout root, widths before heights.
public sealed partial class UIContext
{
    private readonly List<RectTransform> _dirtyLayouts = [];
    private readonly List<RectTransform> _layoutRoots = [];
    private bool _inLayout;

    internal bool InLayout => _inLayout;

    /// <summary>
    /// LayoutQueued keeps a rectangle from entering the list twice. Requests made during a pass are
    /// dropped, so controllers that resize children do not queue more work.
    /// </summary>
    internal void QueueLayout(RectTransform rt)
    {
        if (_inLayout || rt.LayoutQueued) return;
        rt.LayoutQueued = true;
        _dirtyLayouts.Add(rt);
    }

    private void LayoutCanvas(RectTransform root)
    {
        // Controllers read rectangles, so pending transform changes must be applied before
        // anything is measured.
        if (root.IsDirty) root.UpdateTree(Affine2.Identity, false, _resized);
        if (_dirtyLayouts.Count == 0) return;
        _inLayout = true;
        try
        {
            CollectLayoutRoots();
            foreach (var r in _layoutRoots)
            {
                if (!r.IsAlive || !r.SceneObject.ActiveInHierarchy) continue;
                RunLayout(r);
            }
        }
        catch (Exception e)
        {
            Log.Exception("interface layout failed; the rectangles keep their last values", e);
        }
        finally
        {
            _layoutRoots.Clear();
            _inLayout = false;
        }
        // Clears the flags the controllers' changes left on the way up.
        if (root.IsDirty) root.UpdateTree(Affine2.Identity, false, _resized);
    }

    // A controller whose parent is also a controller is laid out by that parent's pass.
    private void CollectLayoutRoots()
    {
        foreach (var rt in _dirtyLayouts)
        {
            rt.LayoutQueued = false;
            if (!rt.IsAlive) continue;
            var top = rt;
            // Climbs while the parent has a controller: with controllers A > B > C, a change in C
            // yields A. A parent without one ends the climb.
            for (var p = rt.ParentTransform; p is { LayoutController: not null }; p = p.ParentTransform) top = p;
            if (!_layoutRoots.Contains(top)) _layoutRoots.Add(top);
        }
        _dirtyLayouts.Clear();
    }

    private void RunLayout(RectTransform root)
    {
        // Heights can depend on widths, as with wrapped text, so the vertical measuring must wait
        // until the widths are set.
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
    }

    /// <summary>
    /// Children are measured before their parent, so a parent's components can use the children's
    /// fresh figures.
    /// </summary>
    private static void CalculateInputs(RectTransform node, bool horizontal)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) CalculateInputs(children[i], horizontal);
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].Enabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private void SetLayout(RectTransform node, bool horizontal)
    {
        if (node.LayoutController is not null)
        {
            // A fitter sizes its own object before a group on it places the children inside.
            var components = node.SceneObject.Components;
            for (var pass = 0; pass < 2; pass++)
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is not ILayoutController c || !components[i].IsActiveAndEnabled) continue;
                    // Pass 0 takes the controllers that are not a LayoutGroup, pass 1 the groups.
                    if ((c is LayoutGroup) != (pass == 1)) continue;
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                    // Refreshes the subtree after each controller, so the next one reads the
                    // rectangle just set.
                    var parentMap = node.ParentTransform?.localToScreen ?? Affine2.Identity;
                    node.UpdateTree(parentMap, false, _resized);
                }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) SetLayout(children[i], horizontal);
    }
}
