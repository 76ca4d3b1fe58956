using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// Base of the groups that place their active children (those not ignoring layout) inside the padding, with the
/// block aligned by <see cref="childAlignment"/>. A group is also a layout element: its min, preferred and
/// flexible sizes come from its children, so groups nest and fitters can size them.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment;
    private float2 _totalMin = float2.zero, _totalPreferred = float2.zero, _totalFlexible = float2.zero;
    protected List<RectTransform> rectChildren = [];

    public RectOffset padding
    {
        get => _padding;
        set => SetProperty(ref _padding, value);
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = rectTransform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(c)) rectChildren.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float minWidth => _totalMin.x;
    public float preferredWidth => _totalPreferred.x;
    public float flexibleWidth => _totalFlexible.x;
    public float minHeight => _totalMin.y;
    public float preferredHeight => _totalPreferred.y;
    public float flexibleHeight => _totalFlexible.y;
    public int layoutPriority => 0;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin[axis] = min;
        _totalPreferred[axis] = preferred;
        _totalFlexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>0, 0.5 or 1: where the block sits along the axis (for y, 0 is the top).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where a block of <paramref name="requiredSpaceWithoutPadding"/> starts along the axis (from the left, or down from the top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left (x) or the top (y) with <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);
    }

    /// <summary>Moves a child to <paramref name="pos"/> along the axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, child.sizeDelta[axis]);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkLayoutDirty();
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (LayoutGroup)base.Clone();
        copy.rectChildren = [];
        return copy;
    }
}
