/*
 * Lays children out in a single line, with the row and column classes differing only in the
 * isVertical flag they pass. For each axis CalcAlongAxis first totals the children's minimum,
 * preferred and flexible sizes, and SetChildrenAlongAxis later reads those totals to divide the
 * actual size. Both tell the line's own direction from the one across it and take child sizes from
 * GetChildSizes, so the totals and the placement agree. Widths are handled before heights, which
 * may depend on them.
 */
namespace Engine.UI;

/// <summary>
/// Children in one row or column, <see cref="spacing"/> apart. Along the row, each child gets its preferred size
/// (or between min and preferred when space is short); spare space goes to flexible children, or, when none is
/// flexible, the block is aligned. Across, each child fills the inner size up to its preferred size (all of it when
/// flexible) and is aligned inside. Sizes are only set where <c>childControl…</c> says so; otherwise children keep
/// their own size and are only moved.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth = true, _forceExpandHeight = true, _controlWidth, _controlHeight, _reverse;

    public float spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => _forceExpandWidth;
        set => SetProperty(ref _forceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => _forceExpandHeight;
        set => SetProperty(ref _forceExpandHeight, value);
    }

    public bool childControlWidth
    {
        get => _controlWidth;
        set => SetProperty(ref _controlWidth, value);
    }

    public bool childControlHeight
    {
        get => _controlHeight;
        set => SetProperty(ref _controlHeight, value);
    }

    /// <summary>Places the last child first.</summary>
    public bool reverseArrangement
    {
        get => _reverse;
        set => SetProperty(ref _reverse, value);
    }

    /// <summary>
    /// Totals the children for one axis: across the line the largest child decides, along it the
    /// sizes and gaps add up. The result is stored through SetLayoutInputForAxis for the parent and
    /// for SetChildrenAlongAxis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the line: a column (true) on axis 0 or a row (false) on
        // axis 1.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        for (var i = 0; i < count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after the last child too. Two children of 50 with spacing 10 sum to
        // 120, and this brings them to 110; with no children there is nothing to take off.
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // The preferred total is raised to the minimum if it is smaller, so the interpolation in
        // SetChildrenAlongAxis has an ordered range.
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>
    /// Requires CalcAlongAxis to have run for the same axis, as the GetTotal… values come from it.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // With 200 inside, a child of minimum 50 and preferred 120 gets 120, or all 200
                // when flexible. A child whose minimum exceeds the inner size keeps the minimum
                // and overflows.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                // An uncontrolled child keeps its size and is shifted within its slot: 40 wide in
                // a slot of 200 with an alignment of 0.5 moves by 80.
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.sizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible the whole block is shifted by the alignment; padding is taken
            // off because GetStartOffset is given the content size alone. Otherwise the surplus is
            // shared per unit of flexibility: 60 spare over a total of 3 gives 20 each.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0f;
        // Shows how far the size lies between the two totals: 150 between 100 and 200 gives 0.5,
        // so each child gets half the way from its minimum to its preferred size. The test avoids
        // dividing by zero when the totals are equal.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            // Reversing changes only which child is taken next; positions still advance from the
            // same edge.
            var child = rectChildren[_reverse ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // than its slot leaves the rest of it empty.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child counts with its present sizeDelta as both minimum and preferred, so
    /// lack of space cannot shrink its slot.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applied to uncontrolled children as well: their slot takes a share of the spare space
        // although their size stays the same.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base step runs before rectChildren is totalled. For a column the widths lie across the
    /// line, so the widest child decides and only the heights are summed.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
