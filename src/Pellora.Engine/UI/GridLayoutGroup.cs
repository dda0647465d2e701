using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>Places the children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the inner width allows (at least one).</summary>
    public int ColumnCount { get; set; }

    /// <summary>Columns used for the current width.</summary>
    public int EffectiveColumns
    {
        get
        {
            if (ColumnCount > 0)
            {
                return ColumnCount;
            }

            var inner = Rect.Size.X - Padding.Left - Padding.Right;
            var columns = (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X));
            return Math.Max(1, columns);
        }
    }

    /// <inheritdoc />
    protected override void Arrange(List<RectTransform> children, Vector2 size)
    {
        var columns = EffectiveColumns;
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var topLeft = new Vector2(
                Padding.Left + (column * (CellSize.X + Spacing.X)),
                Padding.Top + (row * (CellSize.Y + Spacing.Y)));
            PlaceChild(children[i], topLeft, CellSize);
        }

        if (FitContent)
        {
            var rows = (children.Count + columns - 1) / columns;
            var height = Padding.Top + Padding.Bottom + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
            FitHeight(height);
        }
    }
}
