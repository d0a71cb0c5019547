/*
 * Measures and places children in a grid of equal cells. PreferredSize counts the laid-out
 * children and turns columns or rows into a length with padding and spacing; Arrange counts again
 * against the size it is given and hands cell positions to Place. Both use Grid, where a flexible
 * grid's row count follows from a width. PreferredSize takes that width from the rectangle, so it
 * must be settled before the height is asked for.
 */
using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>Children in cells of <see cref="CellSize"/>, from the top left, filling rows (or columns) in sibling order.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [field: SerializeField] public Vector2 CellSize { get; set => UiChange.Set(this, ref field, value); } = new(100, 100);
    [field: SerializeField] public Vector2 Spacing { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public GridAxis StartAxis { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public GridConstraint Constraint { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public int ConstraintCount { get; set => UiChange.Set(this, ref field, value); } = 2;

    internal override float MinSize(int axis, ITextMeasurer m) => PreferredSize(axis, m);

    internal override float PreferredSize(int axis, ITextMeasurer m)
    {
        int n = LaidOutChildren().Count;
        var rect = GetComponent<RectTransform>();
        int cols, rows;
        if (axis == 0 && Constraint == GridConstraint.Flexible)
        {
            // A flexible width cannot be derived from itself, so a near-square grid is asked for:
            // 7 children give 3 columns. No children still give the width of one cell.
            cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            rows = 0;
        }
        else
        {
            (cols, rows) = Grid(n, rect?.localSize.X ?? 0);
        }
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    private (int Cols, int Rows) Grid(int n, float width)
    {
        int count = Math.Max(1, ConstraintCount);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = count;
                // Rounds up: 7 children in 3 columns need 3 rows, and no children need 0.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = count;
                cols = (n + rows - 1) / rows;
                break;
            default:
                float step = CellSize.X + Spacing.X;
                // The last column has no spacing after it, so one spacing is added before
                // dividing: width 320 without padding, cells of 100 and spacing 10 give 330 / 110
                // = 3. The 0.001 keeps float rounding from losing a column that just fits.
                cols = step > 0 ? Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / step)) : 1;
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    internal override void Arrange(Vector2 size, ITextMeasurer m)
    {
        var kids = LaidOutChildren();
        int n = kids.Count;
        if (n == 0) return;
        var (cols, rows) = Grid(n, size.X);
        if (StartAxis == GridAxis.Vertical && Constraint == GridConstraint.Flexible)
        {
            // Filling columns first: as many rows as fit the height.
            float stepY = CellSize.Y + Spacing.Y;
            rows = stepY > 0 ? Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / stepY)) : 1;
            cols = (n + rows - 1) / rows;
        }
        float gridW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float gridH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Horizontal - gridW) * ChildAlignment.Horizontal();
        float y0 = Padding.Top + (size.Y - Padding.Vertical - gridH) * ChildAlignment.Vertical();
        for (int i = 0; i < n; i++)
        {
            // With i = 4 in 3 columns and 2 rows, filling rows gives column 1, row 1; filling
            // columns gives column 2, row 0.
            int col = StartAxis == GridAxis.Horizontal ? i % cols : i / rows;
            int row = StartAxis == GridAxis.Horizontal ? i / cols : i % rows;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
