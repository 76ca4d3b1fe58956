/*
 * Reports the space a grid of equal cells needs and then places the children in it. The horizontal
 * steps report widths and give each child its cell size; the vertical steps report heights and do
 * the real placement on both axes. Placement waits until then because a flexible grid derives its
 * columns and rows from the final width and height. The steps share rectChildren and the
 * CellsThatFit and CeilDiv helpers.
 */
using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// The numbers are decoded in SetLayoutVertical: value % 2 is 1 for the right side and value / 2 is
/// 1 for the lower side, so LowerLeft (2) gives 0 and 1. Renumbering would break that.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>
/// Children as equal cells in rows and columns, filled from <see cref="startCorner"/> along <see cref="startAxis"/>;
/// the number of columns (or rows) is fixed by <see cref="constraint"/> or follows from the width. The block of
/// cells is aligned inside the padding.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private float2 _cellSize = new(100f, 100f);
    private float2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public float2 cellSize
    {
        get => _cellSize;
        set => SetProperty(ref _cellSize, value);
    }

    public float2 spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public GridCorner startCorner
    {
        get => _startCorner;
        set => SetProperty(ref _startCorner, value);
    }

    public GridAxis startAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    public GridConstraint constraint
    {
        get => _constraint;
        set => SetProperty(ref _constraint, value);
    }

    /// <summary>Columns or rows of a fixed constraint; at least 1.</summary>
    public int constraintCount
    {
        get => _constraintCount;
        set => SetProperty(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = CeilDiv(n, _constraintCount);
        else
        {
            minColumns = 1;
            // A flexible grid prefers to be roughly square: 10 children ask for 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // Each column counts one gap, and the surplus one is taken off again: 3 columns of 100
        // with gaps of 10 need 320 plus padding. The -1 means no opinion on flexible size.
        SetLayoutInputForAxis(padding.horizontal + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            padding.horizontal + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x, -1, 0);
    }

    /// <summary>
    /// A flexible grid counts its rows from the columns that fit the current width, so the width
    /// must be set before this runs. Minimum and preferred height are the same.
    /// </summary>
    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount) minRows = CeilDiv(n, _constraintCount);
        else if (_constraint == GridConstraint.FixedRowCount) minRows = _constraintCount;
        else minRows = CeilDiv(n, CellsThatFit(0));
        float space = padding.vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <summary>
    /// Only the sizes matter here; the zero positions are replaced in SetLayoutVertical.
    /// </summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            SetChildAlongAxis(child, 0, 0, _cellSize.x);
            SetChildAlongAxis(child, 1, 0, _cellSize.y);
        }
    }

    public override void SetLayoutVertical()
    {
        int n = rectChildren.Count;
        // Needed before the clamps below, since Math.Clamp throws when the upper bound 0 is less
        // than the lower bound 1.
        if (n == 0) return;
        int countX, countY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = Math.Max(1, CeilDiv(n, countX));
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = Math.Max(1, CeilDiv(n, countY));
        }
        else
        {
            countX = CellsThatFit(0);
            countY = CellsThatFit(1);
        }
        // Number of cells filled along the start axis before moving on to the next row or column.
        int perMain = _startAxis == GridAxis.Horizontal ? countX : countY;
        int actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            // Trims the grid to the cells in use, so that alignment and mirroring work on the
            // occupied block. Five children at 3 per row give 3 by 2, and an unlimited column
            // count shrinks to the number of children.
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, CeilDiv(n, perMain));
        }
        else
        {
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, CeilDiv(n, perMain));
        }
        var required = new float2(actualX * _cellSize.x + (actualX - 1) * _spacing.x, actualY * _cellSize.y + (actualY - 1) * _spacing.y);
        var start = new float2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        for (var i = 0; i < n; i++)
        {
            // Along the start axis the index wraps and across it steps: with 3 per row, child 5
            // lands in column 2, row 1.
            int px = _startAxis == GridAxis.Horizontal ? i % perMain : i / perMain;
            int py = _startAxis == GridAxis.Horizontal ? i / perMain : i % perMain;
            // Starting at the right or bottom mirrors the index inside the occupied block: with 3
            // columns, child 0 goes to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (_cellSize.x + _spacing.x) * px, _cellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (_cellSize.y + _spacing.y) * py, _cellSize.y);
        }
    }

    // Cells that fit across the inner size along an axis; at least 1, and "any number" for non-positive cells.
    private int CellsThatFit(int axis)
    {
        float step = _cellSize[axis] + _spacing[axis];
        if (step <= 0f) return int.MaxValue;
        float inner = rectTransform.rect.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        // One gap is added because the last cell needs none after it: 320 inner width, cells of
        // 100 and gaps of 10 give 330 / 110 = 3. The small tolerance keeps a rounding error from
        // dropping a cell that fits exactly.
        return Math.Max(1, (int)MathF.Floor((inner + _spacing[axis] + 0.001f) / step));
    }

    /// <summary>
    /// Rounds up, so 5 children in groups of 2 make 3. The unlimited count is answered with 1
    /// directly, because adding to int.MaxValue would overflow.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 || b == int.MaxValue ? 1 : (a + b - 1) / b;
}
