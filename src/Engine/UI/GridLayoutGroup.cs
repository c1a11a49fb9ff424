using System.Numerics;

namespace GameHall.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

public enum GridAxis
{
    /// <summary>Fill a row, then the next row.</summary>
    Horizontal = 0,
    /// <summary>Fill a column, then the next column.</summary>
    Vertical = 1,
}

public enum GridConstraint
{
    /// <summary>As many columns and rows as fit the rectangle.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>
/// Places its active children in a grid of equal cells, in sibling order, starting from a corner and
/// filling along an axis; the block of cells is aligned in the rectangle inside the padding.
/// The children's anchors, size and position are driven by the grid.
/// </summary>
public sealed class GridLayoutGroup : UiBehaviour
{
    private RectOffset m_Padding;
    private Vector2 m_CellSize = new(100, 100);
    private Vector2 m_Spacing;
    private GridCorner m_StartCorner;
    private GridAxis m_StartAxis;
    private TextAnchor m_ChildAlignment;
    private GridConstraint m_Constraint;
    private int m_ConstraintCount = 2;
    private readonly List<RectTransform> m_Children = new();

    public RectOffset Padding { get => m_Padding; set => SetLayoutProperty(ref m_Padding, value); }
    public Vector2 CellSize { get => m_CellSize; set => SetLayoutProperty(ref m_CellSize, value); }
    public Vector2 Spacing { get => m_Spacing; set => SetLayoutProperty(ref m_Spacing, value); }
    public GridCorner StartCorner { get => m_StartCorner; set => SetLayoutProperty(ref m_StartCorner, value); }
    public GridAxis StartAxis { get => m_StartAxis; set => SetLayoutProperty(ref m_StartAxis, value); }
    public TextAnchor ChildAlignment { get => m_ChildAlignment; set => SetLayoutProperty(ref m_ChildAlignment, value); }
    public GridConstraint Constraint { get => m_Constraint; set => SetLayoutProperty(ref m_Constraint, value); }
    public int ConstraintCount { get => m_ConstraintCount; set => SetLayoutProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    /// <summary>Columns and rows the grid uses for <paramref name="count"/> children in a rectangle of <paramref name="size"/>.</summary>
    public (int Columns, int Rows) CellCounts(Vector2 size, int count)
    {
        if (count <= 0) return (0, 0);
        int columns = 1, rows = 1;
        var step = m_CellSize + m_Spacing;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = m_ConstraintCount;
                rows = Math.Max(1, CeilDiv(count, columns));
                break;
            case GridConstraint.FixedRowCount:
                rows = m_ConstraintCount;
                columns = Math.Max(1, CeilDiv(count, rows));
                break;
            default:
                // A cell fits when it and the spacing before it fit; the tolerance keeps exact fits.
                columns = step.X > 0 ? Math.Max(1, (int)MathF.Floor((size.X - m_Padding.Horizontal + m_Spacing.X + 0.001f) / step.X)) : count;
                rows = step.Y > 0 ? Math.Max(1, (int)MathF.Floor((size.Y - m_Padding.Vertical + m_Spacing.Y + 0.001f) / step.Y)) : count;
                break;
        }
        if (m_StartAxis == GridAxis.Horizontal)
        {
            int perRow = columns;
            columns = Math.Clamp(columns, 1, count);
            rows = Math.Clamp(rows, 1, CeilDiv(count, perRow));
        }
        else
        {
            int perColumn = rows;
            rows = Math.Clamp(rows, 1, count);
            columns = Math.Clamp(columns, 1, CeilDiv(count, perColumn));
        }
        return (columns, rows);
    }

    private static int CeilDiv(int a, int b) => (a + b - 1) / b;

    /// <summary>Drives the children's placement; the layout calls this before it visits them.</summary>
    internal void Arrange(RectTransform self, Vector2 size)
    {
        m_Children.Clear();
        foreach (var child in self.Children)
        {
            if (child is RectTransform crt && child.SceneObject.ActiveSelf) m_Children.Add(crt);
        }
        int count = m_Children.Count;
        if (count == 0) return;
        var (columns, rows) = CellCounts(size, count);
        var step = m_CellSize + m_Spacing;
        var required = new Vector2(columns * m_CellSize.X + (columns - 1) * m_Spacing.X, rows * m_CellSize.Y + (rows - 1) * m_Spacing.Y);
        var available = new Vector2(size.X - m_Padding.Horizontal, size.Y - m_Padding.Vertical);
        var align = TextAnchors.Fraction(m_ChildAlignment);
        var start = new Vector2(m_Padding.Left, m_Padding.Top) + (available - required) * align;
        bool fromRight = m_StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = m_StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (m_StartAxis == GridAxis.Horizontal)
            {
                x = i % columns;
                y = i / columns;
            }
            else
            {
                x = i / rows;
                y = i % rows;
            }
            if (fromRight) x = columns - 1 - x;
            if (fromBottom) y = rows - 1 - y;
            var topLeft = start + new Vector2(x, y) * step;
            var child = m_Children[i];
            child.SetDriven(Vector2.Zero, Vector2.Zero, topLeft + child.Pivot * m_CellSize, m_CellSize);
        }
        m_Children.Clear();
    }
}
