using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle, for drawing and for the pointer (a press outside
/// the mask never reaches what it hides). Its own image still draws unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}

public enum GridAlignment { UpperLeft, UpperCenter }

/// <summary>
/// Lays the active children out in a grid of equal cells, row by row from the top left (canvas units).
/// Each layout it sets the children's anchors to its top left corner and their size and position; with
/// <see cref="FitContentHeight"/> it also sets its own height to hold every row (the content of a
/// vertical scroll view).
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; }

    /// <summary>Space inside the edges: left, right, top, bottom.</summary>
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }

    public GridAlignment Alignment { get; set; } = GridAlignment.UpperLeft;

    public bool FitContentHeight { get; set; }

    /// <summary>Columns for a given width in canvas units.</summary>
    public int ColumnsFor(float width)
    {
        if (ColumnCount > 0) return ColumnCount;
        float step = CellSize.X + Spacing.X;
        if (step <= 0f) return 1;
        return Math.Max(1, (int)((width - PaddingLeft - PaddingRight + Spacing.X) / step));
    }

    /// <summary>Height that holds <paramref name="count"/> cells at the given width, in canvas units.</summary>
    public float HeightFor(int count, float width)
    {
        int columns = ColumnsFor(width);
        int rows = (count + columns - 1) / columns;
        return PaddingTop + PaddingBottom + (rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }

    internal static int CountLaidOut(SceneObject o)
    {
        int n = 0;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject;
            if (c.ActiveInHierarchy && !c.IsDestroyed && c.GetComponent<RectTransform>() != null) n++;
        }
        return n;
    }

    /// <summary>Places the children for a rectangle of the given width (canvas units).</summary>
    internal void Arrange(float width)
    {
        int columns = ColumnsFor(width);
        float rowWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        float left = PaddingLeft;
        if (Alignment == GridAlignment.UpperCenter) left = PaddingLeft + (width - PaddingLeft - PaddingRight - rowWidth) * 0.5f;
        var children = SceneObject.Transform.ChildList;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject;
            if (!c.ActiveInHierarchy || c.IsDestroyed) continue;
            var r = c.GetComponent<RectTransform>();
            if (r == null) continue;
            int col = index % columns, row = index / columns;
            index++;
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
            r.SizeDelta = CellSize;
            var pivot = r.Pivot;
            r.AnchoredPosition = new Vector2(
                left + col * (CellSize.X + Spacing.X) + pivot.X * CellSize.X,
                -(PaddingTop + row * (CellSize.Y + Spacing.Y) + (1f - pivot.Y) * CellSize.Y));
        }
    }
}
