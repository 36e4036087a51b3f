/*
 * Places a layout group's children in equal cells and reports the size such a grid prefers.
 * Arrange and CalculatePreferred both get their column and row counts from Shape, so the measured
 * grid and the placed one follow the same rule. Arrange then aligns the whole block inside the
 * padding and gives each child its cell by index. The children's own sizes are not read here;
 * CellSize decides them.
 */
using System.Numerics;

namespace Claywheel.Engine.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

public enum GridStartAxis
{
    /// <summary>Fill a row, then the next one down.</summary>
    Horizontal,

    /// <summary>Fill a column, then the next one to the right.</summary>
    Vertical,
}

/// <summary>Children in a grid of equal cells of <see cref="CellSize"/>, filled from the top left; the block is aligned per <see cref="LayoutGroup.ChildAlignment"/>.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridStartAxis _startAxis = GridStartAxis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => UIWorld.SetInput(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => UIWorld.SetInput(ref _spacing, value);
    }

    public GridStartAxis StartAxis
    {
        get => _startAxis;
        set => UIWorld.SetInput(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => UIWorld.SetInput(ref _constraint, value);
    }

    /// <summary>
    /// Read only under the two fixed constraints; a value below 1 counts as 1.
    /// </summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => UIWorld.SetInput(ref _constraintCount, value);
    }

    protected override void Arrange(List<RectTransform> children, Vector2 size)
    {
        var n = children.Count;
        var (cols, rows) = Shape(n, size.X - Padding.Horizontal);
        var blockW = (cols * CellSize.X) + ((cols - 1) * Spacing.X);
        var blockH = (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
        // The room left over is shared out by the alignment factor: inner width 400, block 320 and
        // factor 0.5 give 40 before the first column. A block larger than the room makes this
        // share negative.
        var left = Padding.Left + ((size.X - Padding.Horizontal - blockW) * AlignX);
        var top = Padding.Top + ((size.Y - Padding.Vertical - blockH) * AlignYFromTop);
        for (var i = 0; i < n; i++)
        {
            int col, row;
            if (StartAxis == GridStartAxis.Horizontal)
            {
                col = i % cols;
                row = i / cols;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }

            children[i].SetInsetAndSizeFromTopLeft(
                left + (col * (CellSize.X + Spacing.X)),
                top + (row * (CellSize.Y + Spacing.Y)),
                CellSize.X,
                CellSize.Y);
        }
    }

    /// <summary>
    /// Both axes depend on the rectangle's current width, since a flexible grid wraps by it, so a
    /// width change can alter the preferred height.
    /// </summary>
    protected override float CalculatePreferred(List<RectTransform> children, int axis)
    {
        var (cols, rows) = Shape(children.Count, RectTransform.Rect.Width - Padding.Horizontal);
        return axis == 0
            ? Padding.Horizontal + (cols * CellSize.X) + (Math.Max(0, cols - 1) * Spacing.X)
            : Padding.Vertical + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
    }

    private (int Cols, int Rows) Shape(int n, float innerWidth)
    {
        // Arrange's loop does not run for an empty grid, so these zeros are never divisors; with
        // children, both counts are at least 1.
        if (n == 0)
        {
            return (0, 0);
        }

        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                var fixedRows = Math.Max(1, ConstraintCount);
                // Division rounded up: 7 children in 3 rows need 3 columns.
                cols = (n + fixedRows - 1) / fixedRows;
                return (cols, Math.Min(fixedRows, n));
            default:
                // The last column has no spacing after it, so one spacing is added to the width:
                // 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The small term keeps
                // rounding error from losing a column that just fits.
                cols = CellSize.X + Spacing.X <= 0 ? n : (int)MathF.Floor((innerWidth + Spacing.X + 1e-3f) / (CellSize.X + Spacing.X));
                cols = Math.Max(1, cols);
                break;
        }

        cols = Math.Min(cols, n);
        return (cols, (n + cols - 1) / cols);
    }
}
