using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle: two anchors (fractions of the parent's
/// rectangle), a pivot (a fraction of its own), an anchored position (pivot from the anchors' reference point) and
/// a size delta (size beyond the anchors' span). The local pose (rotation and scale about the pivot) is its own;
/// the scene object's pose is not used for interface objects. Coordinates are y up.
/// </summary>
/// <remarks>
/// Setters mark the rectangle dirty; the owning <see cref="UIContext"/> recomputes dirty subtrees once a frame
/// (or at once through <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>), so reading <see cref="rect"/>
/// right after a change reads the last computed value.
/// </remarks>
public sealed partial class RectTransform : Behaviour, IHierarchyChangeListener
{
    private float2 _anchorMin = new(0.5f, 0.5f);
    private float2 _anchorMax = new(0.5f, 0.5f);
    private float2 _pivot = new(0.5f, 0.5f);
    private float2 _anchoredPosition;
    private float2 _sizeDelta = new(100f, 100f);
    private float _localZ;
    private quaternion _localRotation = quaternion.identity;
    private float3 _localScale = new(1f);

    public float2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public float2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public float2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public float2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public float2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    public quaternion localRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation.Equals(value)) return;
            _localRotation = value;
            MarkDirty();
        }
    }

    public float3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale.Equals(value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// The pivot's position in the parent's local space (z kept but not drawn). Setting it moves the anchored
    /// position by the difference, so it reads back as set once the parent's rectangle is current.
    /// </summary>
    public float3 localPosition
    {
        get => new(AnchorReference() + _anchoredPosition, _localZ);
        set
        {
            _localZ = value.z;
            anchoredPosition = value.xy - AnchorReference();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot: (−pivot·size, size).</summary>
    public Rect rect => _rect;

    /// <summary>Parent's rectangle in the parent's local space; for a root (a canvas) its own rectangle.</summary>
    internal Rect ParentRect => ParentTransform is { } p ? p._rect : _rect;

    /// <summary>Keeps the pivot where it is and sets the size along one axis (0 = x) to <paramref name="size"/>.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.size;
        var delta = _sizeDelta;
        delta[axis] = size - parentSize[axis] * (_anchorMax[axis] - _anchorMin[axis]);
        sizeDelta = delta;
    }

    /// <summary>Sets anchors, pivot, position and size at once (what a layout group drives along one axis is done by <see cref="SetInsetAndSizeFromParentEdge"/>).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        min[axis] = anchor;
        max[axis] = anchor;
        anchorMin = min;
        anchorMax = max;
        var delta = _sizeDelta;
        delta[axis] = size;
        sizeDelta = delta;
        var pos = _anchoredPosition;
        pos[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        anchoredPosition = pos;
    }

    // The point in the parent's space from which the anchored position is measured: the anchors' span at the pivot.
    private float2 AnchorReference()
    {
        var parent = ParentRect;
        var min = parent.min + parent.size * _anchorMin;
        var max = parent.min + parent.size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    private void Set(ref float2 field, float2 value)
    {
        if (field.Equals(value)) return;
        field = value;
        MarkDirty();
    }
}

/// <summary>An edge of the parent's rectangle, for <see cref="RectTransform.SetInsetAndSizeFromParentEdge"/>.</summary>
public enum Edge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
