using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// Places the active children in rows of fixed-size cells from the top-left, as many per row as
/// fit the width. With <see cref="FitHeight"/> the element's own height follows its rows (scroll content).
/// </summary>
public sealed class UiGridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Gaps between cells in UI units.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Inset from the element's edges in UI units (left and top; the same on the right and bottom).</summary>
    public Vector2 Padding { get; set; }

    public bool FitHeight { get; set; }

    /// <summary>Cells per row for a width in UI units (at least 1).</summary>
    public int ColumnsFor(float width)
    {
        float usable = width - 2f * Padding.X + Spacing.X;
        float step = CellSize.X + Spacing.X;
        return step <= 0f ? 1 : Math.Max(1, (int)(usable / step));
    }

    /// <summary>Height in UI units that the given number of cells needs at a width.</summary>
    public float HeightFor(int cells, float width)
    {
        int rows = (cells + ColumnsFor(width) - 1) / ColumnsFor(width);
        return 2f * Padding.Y + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal void Arrange(ScreenRect rect, float scale)
    {
        var children = Owner.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<UiRect>()).OfType<UiRect>().ToList();
        float width = rect.Width / scale;
        int columns = ColumnsFor(width);
        if (FitHeight && GetComponent<UiRect>() is { } own)
            own.Size = own.Size with { Y = HeightFor(children.Count, width) - (own.AnchorMax.Y - own.AnchorMin.Y) * rect.Height / scale };
        for (int i = 0; i < children.Count; i++)
        {
            int row = i / columns, column = i % columns;
            var position = new Vector2(
                Padding.X + column * (CellSize.X + Spacing.X) + CellSize.X / 2f,
                Padding.Y + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2f);
            children[i].Place(Vector2.Zero, new Vector2(0.5f, 0.5f), position, CellSize);
        }
    }
}
