/*
 * Resizes the object's own rectangle, one axis per layout step, to the minimum or preferred size
 * that LayoutUtility reports for it. Changing a mode marks the layout dirty so that the next pass
 * applies it.
 */
namespace Engine.UI;

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to its layout inputs (a label's text, a group's children) on the chosen axes.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    private FitMode _horizontal, _vertical;

    public FitMode horizontalFit
    {
        get => _horizontal;
        set
        {
            if (_horizontal == value) return;
            _horizontal = value;
            MarkLayoutDirty();
        }
    }

    public FitMode verticalFit
    {
        get => _vertical;
        set
        {
            if (_vertical == value) return;
            _vertical = value;
            MarkLayoutDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);

    public void SetLayoutVertical() => Fit(1, _vertical);

    /// <summary>
    /// An unconstrained axis is left untouched, so its size stays with whoever set it. The vertical
    /// call must follow the horizontal one, because a preferred height may depend on the width.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
