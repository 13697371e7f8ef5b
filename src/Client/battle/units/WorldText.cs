using System.Drawing;
using System.Numerics;
using GameEngine;

/// <summary>A text whose content and colour an element sets.</summary>
public interface IText
{
    string Text { get; set; }
    GameEngine.Color Color { get; set; }
}

/// <summary>A fill amount from 0 to 1.</summary>
public interface IFill
{
    float Fill { get; set; }
}

/// <summary>A text drawn centred at its object's position, on a plate when it has one, framed by an edge and,
/// for a speech bubble, with a tail pointing down at the speaker.</summary>
public sealed class WorldText : Renderer, IText
{
    public string Text { get; set; } = "";
    public GameEngine.Color Color { get; set; } = GameEngine.Color.White;
    public float Size { get; set; } = 22;
    public GameEngine.Color Plate { get; set; } = new(0, 0, 0, 0);
    public GameEngine.Color Edge { get; set; } = new(0, 0, 0, 0);
    public bool Tail { get; set; }

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (Text.Length == 0) return;
        var at = camera.WorldToScreen(Transform.Position);
        var size = Size * MathF.Abs(Transform.LossyScale.Y);
        var measured = context.MeasureText(Text, size);
        if (Plate.A > 0) DrawPlate(context, PlateRect(context, camera));
        context.DrawText(Text, new Vector2(at.X - measured.X / 2, at.Y - measured.Y / 2), size, Color);
    }

    /// <summary>The screen box of the plate behind the text (the text's own box with a margin).</summary>
    public RectangleF PlateRect(IDrawContext context, Camera camera)
    {
        var at = camera.WorldToScreen(Transform.Position);
        var measured = context.MeasureText(Text.Length == 0 ? " " : Text, Size * MathF.Abs(Transform.LossyScale.Y));
        return new RectangleF(at.X - measured.X / 2 - 6, at.Y - measured.Y / 2 - 3, measured.X + 12, measured.Y + 6);
    }

    private void DrawPlate(IDrawContext context, RectangleF r)
    {
        context.FillRectangle(r, Vector2.Zero, 0, Plate);
        var mid = r.Left + r.Width / 2;
        if (Tail) context.FillTriangle(new Vector2(mid - 7, r.Bottom), new Vector2(mid + 7, r.Bottom), new Vector2(mid - 2, r.Bottom + 9), Plate);
        if (Edge.A <= 0) return;
        const float t = 2;
        context.DrawLine(new Vector2(r.Left - t / 2, r.Top), new Vector2(r.Right + t / 2, r.Top), t, Edge);
        context.DrawLine(new Vector2(r.Right, r.Top), new Vector2(r.Right, r.Bottom), t, Edge);
        context.DrawLine(new Vector2(r.Left, r.Top), new Vector2(r.Left, r.Bottom), t, Edge);
        if (!Tail)
        {
            context.DrawLine(new Vector2(r.Left - t / 2, r.Bottom), new Vector2(r.Right + t / 2, r.Bottom), t, Edge);
            return;
        }
        context.DrawLine(new Vector2(r.Left - t / 2, r.Bottom), new Vector2(mid - 7, r.Bottom), t, Edge);
        context.DrawLine(new Vector2(mid + 7, r.Bottom), new Vector2(r.Right + t / 2, r.Bottom), t, Edge);
        context.DrawLine(new Vector2(mid - 7, r.Bottom), new Vector2(mid - 2, r.Bottom + 9), t, Edge);
        context.DrawLine(new Vector2(mid + 7, r.Bottom), new Vector2(mid - 2, r.Bottom + 9), t, Edge);
    }
}

/// <summary>A horizontal bar filled from the left: right under the plate of the text it belongs to, as wide as that
/// plate, or without one centred at its own position.</summary>
public sealed class WorldGauge : Renderer, IFill
{
    public float Fill { get; set; }
    /// <summary>The size in world units when the bar belongs to no text.</summary>
    public Vector2 Size { get; set; } = new(0.6f, 0.08f);
    /// <summary>The text whose plate the bar sits under; it never covers that text.</summary>
    public WorldText? Under { get; set; }
    /// <summary>The bar's height and its gap to the plate, in screen pixels, under a text.</summary>
    public float PixelHeight { get; set; } = 7f;
    public float PixelGap { get; set; } = 2f;
    public GameEngine.Color Back { get; set; } = new(0, 0, 0, 0.6f);
    public GameEngine.Color Front { get; set; } = new(1f, 0.8f, 0.2f);

    public RectangleF BarRect(IDrawContext context, Camera camera)
    {
        if (Under is { } text && EngineObject.Alive(text))
        {
            var plate = text.PlateRect(context, camera);
            var scale = MathF.Abs(Transform.LossyScale.Y);
            return new RectangleF(plate.Left, plate.Bottom + PixelGap * scale, plate.Width, PixelHeight * scale);
        }
        var at = camera.WorldToScreen(Transform.Position);
        var ppu = camera.PixelsPerUnit;
        float w = Size.X * ppu, h = Size.Y * ppu;
        return new RectangleF(at.X - w / 2, at.Y - h / 2, w, h);
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var rect = BarRect(context, camera);
        float w = rect.Width;
        context.FillRectangle(rect, Vector2.Zero, 0, Back);
        context.FillRectangle(rect with { Width = w * Math.Clamp(Fill, 0f, 1f) }, Vector2.Zero, 0, Front);
    }
}
