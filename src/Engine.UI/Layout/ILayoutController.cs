namespace Engine.UI;

/// <summary>
/// A component that drives rectangles: a layout group places and sizes its children, a content size fitter sizes
/// its own object. The layout pass calls the horizontal step for every controller of a canvas before any vertical
/// step, parents before children, after the layout inputs (<see cref="ILayoutElement"/>) of that axis are known.
/// Implementers change rectangles only through <see cref="RectTransform"/> setters and never the hierarchy.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>
/// What an object asks of a layout group: minimum, preferred and flexible size per axis (negative: no opinion).
/// <see cref="CalculateLayoutInputHorizontal"/> runs before the widths are read, children before parents; the
/// vertical one runs after widths are set, so heights may depend on them (wrapped text).
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Higher priority wins where several components of one object give a value.</summary>
    int layoutPriority { get; }
}

/// <summary>Told after a layout pass in which the size of its object's rectangle changed.</summary>
public interface IRectSizeChangedHandler
{
    void OnRectSizeChanged();
}
