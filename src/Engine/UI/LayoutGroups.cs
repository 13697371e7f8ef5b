using System.Numerics;

namespace GameEngine.UI;

public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public static RectPadding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Places the active children of its object itself, ignoring their anchors; children keep their own size
/// (<see cref="RectBox.SizeDelta"/>) unless the group controls it. With <see cref="FitContent"/> the group's own
/// box grows or shrinks along its main axis to hold them (the content of a scroll view).
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectPadding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Stretches children across the cross axis.</summary>
    public bool ControlChildCross { get; set; }
    public bool FitContent { get; set; }

    /// <summary>Rectangles of the children in the group's own space (pivot at the origin).</summary>
    internal abstract void Arrange(UiRect own, IReadOnlyList<RectBox> children, List<UiRect> result);

    /// <summary>The size along the main axis the children need, or null when the group does not fit.</summary>
    internal abstract Vector2? Preferred(UiRect own, IReadOnlyList<RectBox> children);

    protected static float AlignOffset(float free, int position) => position switch { 1 => free / 2, 2 => free, _ => 0f };
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override void Arrange(UiRect own, IReadOnlyList<RectBox> children, List<UiRect> result)
    {
        float innerW = own.Width - Padding.Left - Padding.Right;
        float total = children.Sum(c => c.SizeDelta.Y) + Spacing * Math.Max(0, children.Count - 1);
        float free = own.Height - Padding.Top - Padding.Bottom - total;
        float y = own.YMax - Padding.Top - AlignOffset(Math.Max(0, free), (int)ChildAlignment / 3);
        int col = (int)ChildAlignment % 3;
        foreach (var c in children)
        {
            float w = ControlChildCross ? innerW : c.SizeDelta.X, h = c.SizeDelta.Y;
            float x = own.X + Padding.Left + AlignOffset(innerW - w, col);
            result.Add(new UiRect(x, y - h, w, h));
            y -= h + Spacing;
        }
    }

    internal override Vector2? Preferred(UiRect own, IReadOnlyList<RectBox> children) =>
        FitContent ? new Vector2(own.Width, Padding.Top + Padding.Bottom + children.Sum(c => c.SizeDelta.Y) + Spacing * Math.Max(0, children.Count - 1)) : null;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override void Arrange(UiRect own, IReadOnlyList<RectBox> children, List<UiRect> result)
    {
        float innerH = own.Height - Padding.Top - Padding.Bottom;
        float total = children.Sum(c => c.SizeDelta.X) + Spacing * Math.Max(0, children.Count - 1);
        float free = own.Width - Padding.Left - Padding.Right - total;
        float x = own.X + Padding.Left + AlignOffset(Math.Max(0, free), (int)ChildAlignment % 3);
        int row = (int)ChildAlignment / 3;
        foreach (var c in children)
        {
            float w = c.SizeDelta.X, h = ControlChildCross ? innerH : c.SizeDelta.Y;
            float y = own.YMax - Padding.Top - AlignOffset(innerH - h, row) - h;
            result.Add(new UiRect(x, y, w, h));
            x += w + Spacing;
        }
    }

    internal override Vector2? Preferred(UiRect own, IReadOnlyList<RectBox> children) =>
        FitContent ? new Vector2(Padding.Left + Padding.Right + children.Sum(c => c.SizeDelta.X) + Spacing * Math.Max(0, children.Count - 1), own.Height) : null;
}

/// <summary>Cells of one size, row by row from the upper left; a column count of 0 fits as many as the width holds.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    public int Columns { get; set; }

    private int ColumnCount(UiRect own)
    {
        if (Columns > 0) return Columns;
        float inner = own.Width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
    }

    internal override void Arrange(UiRect own, IReadOnlyList<RectBox> children, List<UiRect> result)
    {
        int cols = ColumnCount(own);
        float rowWidth = cols * CellSize.X + (cols - 1) * CellSpacing.X;
        float x0 = own.X + Padding.Left + AlignOffset(own.Width - Padding.Left - Padding.Right - rowWidth, (int)ChildAlignment % 3);
        for (int i = 0; i < children.Count; i++)
        {
            int r = i / cols, c = i % cols;
            float x = x0 + c * (CellSize.X + CellSpacing.X);
            float y = own.YMax - Padding.Top - r * (CellSize.Y + CellSpacing.Y) - CellSize.Y;
            result.Add(new UiRect(x, y, CellSize.X, CellSize.Y));
        }
    }

    internal override Vector2? Preferred(UiRect own, IReadOnlyList<RectBox> children)
    {
        if (!FitContent) return null;
        int rows = (children.Count + ColumnCount(own) - 1) / ColumnCount(own);
        return new Vector2(own.Width, Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }
}
