/*
 * Works out how much room a grid of equal cells wants, then places the children in it. The two
 * CalculateLayoutInput methods turn the child count into minimum and preferred sizes, and both
 * SetLayout methods go through SetCellsAlongAxis. The horizontal pass there sets only anchors and
 * sizes, while the vertical pass sets positions on both axes. With the flexible constraint, the
 * row count and the placement read the rectangle's current width, so that width has to be settled
 * before the vertical steps run.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Lays the children out in a grid of equal cells, filling rows or columns from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry meaning: SetCellsAlongAxis reads value % 2 as right and value / 2 as
    /// lower, so renumbering the members would move the start corner.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>
    /// Flexible derives the cell counts from the rectangle's size; the two fixed modes take one
    /// count from m_ConstraintCount and derive the other from the number of children.
    /// </summary>
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] protected Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] protected Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] protected Vector2 m_CellSize = new(100f, 100f);
    [SerializeField] protected Vector2 m_Spacing = Vector2.Zero;
    [SerializeField] protected Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] protected int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }
    /// <summary>
    /// The floor of 1 matters because the count is used as a divisor for the rows and columns.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        // The 0.001 taken off before rounding up keeps float error from adding a column: 6
        // children in 3 rows give 1.999 and so 2 columns, while 7 give 2.332 and so 3.
        if (m_Constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = m_ConstraintCount;
        else if (m_Constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else
        {
            minColumns = 1;
            // The flexible grid prefers a roughly square shape: 10 children give a root of 3.16
            // and so 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // One spacing is taken off because n cells have n - 1 gaps: 3 columns of 100 with spacing
        // 10 need 330 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            m_Padding.horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            m_Padding.horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (m_Constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else if (m_Constraint == Constraint.FixedRowCount) minRows = m_ConstraintCount;
        else
        {
            float width = rectTransform.Rect.Width;
            // Adding one spacing to the width makes up for the last cell having no gap after it:
            // width 450 without padding, cells of 100 and spacing 10 give 460 / 110, so 4 columns.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - m_Padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = m_Padding.vertical + (m_CellSize.Y + m_Spacing.Y) * minRows - m_Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        if (axis == 0)
        {
            // Sizes first, so the vertical pass sees them.
            for (int i = 0; i < children.Count; i++)
            {
                var rect = children[i];
                m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                // Both anchors sit at (0, 1), the parent's upper left corner, so SizeDelta is the
                // cell's actual size and not an addition to a stretched one.
                rect.AnchorMin = Vector2.UnitY;
                rect.AnchorMax = Vector2.UnitY;
                rect.SizeDelta = m_CellSize;
            }
            return;
        }
        var size = rectTransform.Rect.Size;
        int cellCountX, cellCountY;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            // Integer division rounded up: 10 children in 3 columns make 3 full rows and one more.
            cellCountY = children.Count > cellCountX ? children.Count / cellCountX + (children.Count % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            cellCountX = children.Count > cellCountY ? children.Count / cellCountY + (children.Count % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A step of zero or less cannot be divided by, so the line then counts as endless and
            // takes all children.
            cellCountX = m_CellSize.X + m_Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - m_Padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            cellCountY = m_CellSize.Y + m_Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - m_Padding.vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
        }
        int cornerX = (int)m_StartCorner % 2;
        int cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Only the cells in use count towards the block: 3 children where 5 columns fit make
            // it 3 wide, so alignment works on what is visible.
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, children.Count));
            actualCellCountY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(children.Count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, children.Count));
            actualCellCountX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(children.Count / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualCellCountX * m_CellSize.X + (actualCellCountX - 1) * m_Spacing.X,
            actualCellCountY * m_CellSize.Y + (actualCellCountY - 1) * m_Spacing.Y);
        var startOffset = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < children.Count; i++)
        {
            int positionX, positionY;
            if (m_StartAxis == Axis.Horizontal)
            {
                // With 4 cells per line, child 6 lands in column 2 of row 1; filling by columns
                // puts it in column 1, row 2.
                positionX = i % cellsPerMainAxis;
                positionY = i / cellsPerMainAxis;
            }
            else
            {
                positionX = i / cellsPerMainAxis;
                positionY = i % cellsPerMainAxis;
            }
            // Starting from the right or the bottom mirrors the index within the used block:
            // column 0 of 4 becomes column 3.
            if (cornerX == 1) positionX = actualCellCountX - 1 - positionX;
            if (cornerY == 1) positionY = actualCellCountY - 1 - positionY;
            SetChildAlongAxis(children[i], 0, startOffset.X + (m_CellSize.X + m_Spacing.X) * positionX, m_CellSize.X);
            SetChildAlongAxis(children[i], 1, startOffset.Y + (m_CellSize.Y + m_Spacing.Y) * positionY, m_CellSize.Y);
        }
    }
}
