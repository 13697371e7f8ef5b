using System.Numerics;

namespace GameEngine.UI;

public enum UiDrawKind { Quad, Text, PushClip, PopClip, Skeleton }

/// <summary>
/// One drawing step in window pixels (y down). A quad is placed by its pivot point <see cref="Position"/>,
/// its scaled <see cref="Size"/>, the offset <see cref="Origin"/> from its top-left corner to the pivot and a
/// clockwise <see cref="Rotation"/> in degrees about the pivot. Text is placed by the top-left of the run.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    public Color Color;
    public Sprite? Sprite;
    public float Radius;
    public string? Text;
    public float FontSize;
    public UiRect Clip;
    /// <summary>The skeleton a <see cref="UiDrawKind.Skeleton"/> step draws in the box at <see cref="Position"/> (its top-left) and <see cref="Size"/>.</summary>
    public SkeletonAnimation? Skeleton;
}

/// <summary>The draw list of the interface for one frame, in canvas order; reused between frames.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<UiDrawCommand> Items => _items.AsSpan(0, Count);
    public ref UiDrawCommand this[int i] => ref _items[i];

    public void Clear() => Count = 0;

    private ref UiDrawCommand Next()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }

    internal void AddQuad(RectBox box, UiRect local, Color color, Sprite? sprite, float radius)
    {
        var m = box.WorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var pivot = Vector2.Transform(Vector2.Zero, m);
        ref var c = ref Next();
        c.Kind = UiDrawKind.Quad;
        c.Position = new Vector2(pivot.X, UiScreen.Height - pivot.Y);
        c.Size = new Vector2(local.Width * sx, local.Height * sy);
        c.Origin = new Vector2(-local.X * sx, local.YMax * sy);
        c.Rotation = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        c.Color = color;
        c.Sprite = sprite;
        c.Radius = radius * MathF.Min(sx, sy);
    }

    internal void AddText(RectBox box, float x, float yTop, string text, float fontSize, Color color)
    {
        var m = box.WorldMatrix;
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var p = Vector2.Transform(new Vector2(x, yTop), m);
        ref var c = ref Next();
        c.Kind = UiDrawKind.Text;
        c.Position = new Vector2(p.X, UiScreen.Height - p.Y);
        c.Text = text;
        c.FontSize = fontSize * sy;
        c.Color = color;
    }

    internal void AddSkeleton(RectBox box, UiRect local, SkeletonAnimation skeleton, Color color)
    {
        var m = box.WorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var topLeft = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        ref var c = ref Next();
        c.Kind = UiDrawKind.Skeleton;
        c.Position = new Vector2(topLeft.X, UiScreen.Height - topLeft.Y);
        c.Size = new Vector2(local.Width * sx, local.Height * sy);
        c.Color = color;
        c.Skeleton = skeleton;
    }

    internal void PushClip(UiRect screenYUp)
    {
        ref var c = ref Next();
        c.Kind = UiDrawKind.PushClip;
        c.Clip = new UiRect(screenYUp.X, UiScreen.Height - screenYUp.YMax, screenYUp.Width, screenYUp.Height);
    }

    internal void PopClip()
    {
        ref var c = ref Next();
        c.Kind = UiDrawKind.PopClip;
    }
}
