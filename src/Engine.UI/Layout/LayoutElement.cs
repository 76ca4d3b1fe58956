/*
 * Stores layout inputs set by hand and returns them through ILayoutElement, so nothing is
 * calculated in the layout steps. A changed value goes through Set, which requests a new layout.
 */
namespace Engine.UI;

/// <summary>
/// Overrides an object's layout inputs (a value below 0 gives no opinion), or takes the object out of its parent
/// group's layout with <see cref="ignoreLayout"/> so it keeps its own anchors.
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    private bool _ignoreLayout;
    /// <summary>
    /// Each starts at -1, no opinion, so adding the component overrides nothing until a value is
    /// set.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;

    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    /// <summary>
    /// Starts above the 0 a Label reports, so values set here win over the label's on the same
    /// object.
    /// </summary>
    public int layoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Also marks the parent, because its group reads these values to size and place this object. A
    /// root has no parent to mark, and a detached element only stores the value.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsAttached)
        {
            rectTransform.MarkLayoutDirty();
            rectTransform.ParentTransform?.MarkLayoutDirty();
        }
    }
}
