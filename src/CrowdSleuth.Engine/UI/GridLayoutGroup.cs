using System.Numerics;

namespace CrowdSleuth.Engine;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places the active children of its node in a grid of equal cells, filled row by row from the start corner.
/// Children take the cell's rectangle (their own anchors and size are overwritten).
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize { get; set; } = new(100f, 100f);

    public Vector2 spacing { get; set; }

    /// <summary>Inner margin: left, top, right, bottom.</summary>
    public Vector4 padding { get; set; }

    public GridCorner startCorner { get; set; } = GridCorner.UpperLeft;

    public GridConstraint constraint { get; set; } = GridConstraint.Flexible;

    public int constraintCount { get; set; } = 1;

    /// <summary>Centres the filled grid horizontally in the rectangle.</summary>
    public bool centerHorizontally { get; set; }

    /// <summary>With <see cref="centerHorizontally"/>: a short last row is centred too, instead of starting at the grid's edge.</summary>
    public bool centerLastRow { get; set; }

    readonly List<RectTransform> cells = new();

    /// <summary>The columns used for <paramref name="count"/> children in <paramref name="width"/>.</summary>
    public int Columns(int count, float width)
    {
        int n = Math.Max(1, count);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                int rows = Math.Max(1, constraintCount);
                return Math.Max(1, (n + rows - 1) / rows);
            default:
                float inner = width - padding.X - padding.Z;
                return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / MathF.Max(1f, cellSize.X + spacing.X)));
        }
    }

    internal void Apply()
    {
        cells.Clear();
        IReadOnlyList<SceneObject> children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (child.ActiveSelf && child.IsAlive && !child.IsMarkedForDestroy && child.GetComponent<RectTransform>() is RectTransform rt)
            {
                cells.Add(rt);
            }
        }

        if (cells.Count == 0)
        {
            return;
        }

        UiRect rect = UiSystem.RectOf(gameObject);
        int cols = Columns(cells.Count, rect.Width);
        int rowsUsed = (cells.Count + cols - 1) / cols;
        int colsUsed = Math.Min(cols, cells.Count);
        float gridW = colsUsed * cellSize.X + (colsUsed - 1) * spacing.X;
        float gridH = rowsUsed * cellSize.Y + (rowsUsed - 1) * spacing.Y;
        float left = padding.X + (centerHorizontally ? MathF.Max(0f, (rect.Width - padding.X - padding.Z - gridW) * 0.5f) : 0f);
        bool fromRight = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < cells.Count; i++)
        {
            int col = i % cols;
            int row = i / cols;
            if (fromRight)
            {
                col = colsUsed - 1 - col;
            }

            if (fromBottom)
            {
                row = rowsUsed - 1 - row;
            }

            float x = left + col * (cellSize.X + spacing.X);
            int inRow = Math.Min(cols, cells.Count - (i / cols) * cols);
            if (centerHorizontally && centerLastRow && inRow < colsUsed)
            {
                x += (fromRight ? -0.5f : 0.5f) * (colsUsed - inRow) * (cellSize.X + spacing.X);
            }

            float y = fromBottom
                ? rect.Height - padding.W - gridH + row * (cellSize.Y + spacing.Y)
                : padding.Y + row * (cellSize.Y + spacing.Y);
            RectTransform rt = cells[i];
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.size = cellSize;
            rt.offset = new Vector2(x, y);
            rt.Invalidate();
        }
    }
}
