/*
 * Measures and places children in a grid of equal cells. The two Calculate methods turn the child
 * count and the constraint into the space the grid asks for; the two SetLayout methods share
 * SetCellsAlongAxis, which sizes the children on the horizontal call and positions them on both
 * axes on the vertical one. All of them work on RectChildren, so the list has to be collected
 * first. With a flexible constraint the row count follows from the current width, so the width
 * must be settled before the vertical steps.
 */
using System.Numerics;

namespace Zorbe.Engine.Ui;

/// <summary>
/// The numbers matter: SetCellsAlongAxis reads the remainder by 2 as right and the quotient by 2 as
/// lower, so LowerRight = 3 gives 1 and 1.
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
    /// <summary>Fill row by row.</summary>
    Horizontal = 0,

    /// <summary>Fill column by column.</summary>
    Vertical = 1,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Lays the children out in equal cells. With a flexible constraint as many columns fit as the width allows
/// (padding counted, spacing between cells); the block of cells is aligned inside the padding.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>
    /// At least 1, because the row and column counts are found by dividing by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = ConstraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction
                // keeps float error on an exact division from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)ConstraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square block: 10 children ask for 4 columns, though one column
                // is the accepted minimum.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column brings one spacing and the last is taken off again: 3 columns of 100 with
        // spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        // Lets the vertical input be calculated even when the list is still empty.
        if (RectChildren.Count == 0) CollectChildren();
        var count = RectChildren.Count;
        int minRows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)ConstraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = ConstraintCount;
                break;
            default:
                // Uses the width the rectangle has now: 10 children with 4 cells across take 3
                // rows. A stale width gives a wrong height.
                minRows = (int)MathF.Ceiling(count / (float)CellsThatFit(0));
                break;
        }
        var minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>How many cells fit along an axis in the current size.</summary>
    private int CellsThatFit(int axis)
    {
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var spacing = axis == 0 ? Spacing.X : Spacing.Y;
        // Cells that take up no room would divide by zero or less, so the count is treated as
        // unlimited.
        if (cell + spacing <= 0) return int.MaxValue;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // One spacing is added because the last cell has no gap after it: width 340, padding 20,
        // cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an exact fit from
        // rounding down, and the minimum of 1 keeps the result usable as a divisor.
        return Math.Max(1, (int)MathF.Floor((OwnSize(axis) - padding + spacing + 0.001f) / (cell + spacing)));
    }

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Sizes only here; positions need the height as well, which is settled in the vertical pass.
            foreach (var child in children)
            {
                // Both anchors on one point make SizeDelta the child's actual size.
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = CellSize;
            }
            return;
        }
        var count = children.Count;
        // Math.Clamp below throws when its upper limit is under 1, so an empty grid must stop
        // here.
        if (count == 0) return;

        int cellCountX, cellCountY;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellCountX = ConstraintCount;
                cellCountY = count > cellCountX ? (count + cellCountX - 1) / cellCountX : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellCountY = ConstraintCount;
                cellCountX = count > cellCountY ? (count + cellCountY - 1) / cellCountY : 1;
                break;
            default:
                cellCountX = CellsThatFit(0);
                cellCountY = CellsThatFit(1);
                break;
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // The cell counts so far are capacity; the actual counts are the cells in use. With
            // room for 3 x 4 cells, 5 children filled row by row use 3 columns and 2 rows, and
            // only that block is aligned.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)Math.Ceiling(count / (double)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)Math.Ceiling(count / (double)cellsPerMainAxis));
        }

        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X,
            actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }
            // Mirrors within the used block, so from a right-hand corner the first of 3 columns
            // becomes index 2 and a short last row leaves its gap on the left.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
