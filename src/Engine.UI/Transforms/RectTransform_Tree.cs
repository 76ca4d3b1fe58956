using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

// The computed state: rectangle, map to the screen, dirty flags, and the cached links to the parent rectangle and
// the components on the same object that layout and drawing ask for every time they visit.
public sealed partial class RectTransform
{
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Affine2 _localToScreen = Affine2.Identity;
    private bool _dirty = true;
    private bool _childDirty;
    private RectTransform? _parent;
    private bool _parentKnown;
    private List<RectTransform> _childList = [];
    private bool _childrenKnown;

    internal Graphic? Graphic;
    internal CanvasGroup? Group;
    internal RectMask? Mask;
    internal Canvas? Canvas;
    internal ILayoutController? LayoutController;

    /// <summary>Local space to screen pixels (y up), as of the last layout pass.</summary>
    public Affine2 localToScreen => _localToScreen;

    /// <summary>The parent object's rectangle; null for a root or under an object without one.</summary>
    public RectTransform? ParentTransform
    {
        get
        {
            if (!_parentKnown)
            {
                _parent = IsAlive ? SceneObject.Parent?.GetComponent<RectTransform>() : null;
                _parentKnown = true;
            }
            return _parent;
        }
    }

    /// <summary>Active children with rectangles, in sibling order.</summary>
    internal List<RectTransform> Children
    {
        get
        {
            if (!_childrenKnown)
            {
                _childList.Clear();
                var kids = SceneObject.Children;
                for (var i = 0; i < kids.Count; i++)
                    if (kids[i].GetComponent<RectTransform>() is { } rt) _childList.Add(rt);
                _childrenKnown = true;
            }
            return _childList;
        }
    }

    internal bool IsDirty => _dirty || _childDirty;

    /// <summary>Set while this controller waits in the context's layout queue.</summary>
    internal bool LayoutQueued;

    /// <summary>The topmost canvas above (or on) this object; null outside every canvas.</summary>
    public Canvas? rootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var r = this; r is not null; r = r.ParentTransform)
                if (r.Canvas is { } c) found = c;
            return found;
        }
    }

    /// <summary>Marks this rectangle (and so its subtree) for recomputation and its canvas for redrawing.</summary>
    internal void MarkDirty()
    {
        _dirty = true;
        PropagateUp();
        MarkLayoutDirty();
    }

    /// <summary>Asks the layout controllers above (a group sizing this child, a fitter) to run again.</summary>
    internal void MarkLayoutDirty()
    {
        var context = UIContext.Main;
        if (context.InLayout) return;
        RectTransform? top = LayoutController is not null ? this : null;
        for (var r = ParentTransform; r is { LayoutController: not null }; r = r.ParentTransform) top = r;
        if (top is null) return;
        top._dirty = true;
        top.PropagateUp();
        context.QueueLayout(top);
    }

    /// <summary>The drawing of this object changed (colour, sprite, text) but not its rectangle.</summary>
    internal void MarkDrawDirty()
    {
        for (var r = this; r is not null; r = r.ParentTransform)
            if (r.Canvas is { } c) c.SetDrawDirty();
    }

    private void PropagateUp()
    {
        MarkDrawDirty();
        for (var p = ParentTransform; p is not null && !p._childDirty; p = p.ParentTransform) p._childDirty = true;
    }

    /// <summary>Recomputes the rectangle and screen map of this subtree where dirty (or all of it with <paramref name="force"/>).</summary>
    internal void UpdateTree(in Affine2 parentToScreen, bool force, List<RectTransform> resized)
    {
        if (!force && !_dirty && !_childDirty) return;
        bool recompute = force || _dirty;
        if (recompute)
        {
            var old = _rect.size;
            ComputeRect(parentToScreen);
            if (!old.Equals(_rect.size)) resized.Add(this);
        }
        _dirty = false;
        _childDirty = false;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf) child.UpdateTree(_localToScreen, recompute, resized);
        }
    }

    private void ComputeRect(in Affine2 parentToScreen)
    {
        float2 size, position;
        if (ParentTransform is { } parent)
        {
            var pr = parent._rect;
            var min = pr.min + pr.size * _anchorMin;
            var max = pr.min + pr.size * _anchorMax;
            size = max - min + _sizeDelta;
            position = min + (max - min) * _pivot + _anchoredPosition;
        }
        else
        {
            size = _sizeDelta;
            position = _anchoredPosition;
        }
        _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        _localToScreen = parentToScreen.Mul(Affine2.FromPose(position, _localRotation, _localScale));
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<float2> corners)
    {
        var r = _rect;
        corners[0] = _localToScreen.Transform(new float2(r.xMin, r.yMin));
        corners[1] = _localToScreen.Transform(new float2(r.xMin, r.yMax));
        corners[2] = _localToScreen.Transform(new float2(r.xMax, r.yMax));
        corners[3] = _localToScreen.Transform(new float2(r.xMax, r.yMin));
    }

    /// <summary>The screen-space bounds of the rectangle (exact when not rotated).</summary>
    public Rect ScreenBounds()
    {
        Span<float2> c = stackalloc float2[4];
        GetScreenCorners(c);
        var min = math.min(math.min(c[0], c[1]), math.min(c[2], c[3]));
        var max = math.max(math.max(c[0], c[1]), math.max(c[2], c[3]));
        return Rect.MinMax(min, max);
    }

    /// <summary>A screen point (pixels, y up) in this rectangle's local space; false when the map cannot be inverted.</summary>
    public bool ScreenPointToLocal(float2 screen, out float2 local)
    {
        if (_localToScreen.TryInvert(out var inverse))
        {
            local = inverse.Transform(screen);
            return true;
        }
        local = float2.zero;
        return false;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(float2 screen) => ScreenPointToLocal(screen, out var local) && _rect.Contains(local);

    public float2 LocalToScreenPoint(float2 local) => _localToScreen.Transform(local);

    void IHierarchyChangeListener.OnHierarchyChanged()
    {
        _childrenKnown = false;
        InvalidateParentRecursive();
        MarkDirty();
    }

    private void InvalidateParentRecursive()
    {
        _parentKnown = false;
        var kids = SceneObject.Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<RectTransform>() is { _parentKnown: true } rt && !ReferenceEquals(rt._parent, this)) rt.InvalidateParentRecursive();
    }

    protected override void Awake() => RefreshComponents();

    protected override void OnEnable()
    {
        _parentKnown = false;
        ParentTransform?.ChildrenChanged();
        MarkDirty();
    }

    protected override void OnDisable()
    {
        ParentTransform?.ChildrenChanged();
        MarkDrawDirty();
        ParentTransform?.MarkDirtyForChildChange();
    }

    private void ChildrenChanged() => _childrenKnown = false;

    private void MarkDirtyForChildChange()
    {
        if (LayoutController is not null) MarkDirty();
        else MarkDrawDirty();
    }

    /// <summary>Looks again for the components layout and drawing use; they call this when added or removed.</summary>
    internal void RefreshComponents()
    {
        var so = SceneObject;
        Graphic = so.GetComponent<Graphic>();
        Group = so.GetComponent<CanvasGroup>();
        Mask = so.GetComponent<RectMask>();
        Canvas = so.GetComponent<Canvas>();
        LayoutController = so.GetComponent<ILayoutController>();
        MarkDirty();
    }

    protected override Behaviour Clone()
    {
        var copy = (RectTransform)base.Clone();
        copy.ResetCaches();
        return copy;
    }

    private void ResetCaches()
    {
        _parentKnown = false;
        _childrenKnown = false;
        _dirty = true;
        _childDirty = false;
        _childList = [];
        Graphic = null;
        Group = null;
        Mask = null;
        Canvas = null;
        LayoutController = null;
    }
}
