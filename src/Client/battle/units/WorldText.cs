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

/// <summary>A text drawn centred at its object's position, on a rounded plate when it has one.</summary>
public sealed class WorldText : Renderer, IText
{
    public string Text { get; set; } = "";
    public GameEngine.Color Color { get; set; } = GameEngine.Color.White;
    public float Size { get; set; } = 22;
    public GameEngine.Color Plate { get; set; } = new(0, 0, 0, 0);

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (Text.Length == 0) return;
        var at = camera.WorldToScreen(Transform.Position);
        var size = Size * MathF.Abs(Transform.LossyScale.Y);
        var measured = context.MeasureText(Text, size);
        if (Plate.A > 0)
            context.FillRectangle(new RectangleF(at.X - measured.X / 2 - 6, at.Y - measured.Y / 2 - 3, measured.X + 12, measured.Y + 6), Vector2.Zero, 0, Plate);
        context.DrawText(Text, new Vector2(at.X - measured.X / 2, at.Y - measured.Y / 2), size, Color);
    }
}

/// <summary>A horizontal bar filled from the left.</summary>
public sealed class WorldGauge : Renderer, IFill
{
    public float Fill { get; set; }
    public Vector2 Size { get; set; } = new(0.6f, 0.08f);
    public GameEngine.Color Back { get; set; } = new(0, 0, 0, 0.6f);
    public GameEngine.Color Front { get; set; } = new(1f, 0.8f, 0.2f);

    public override void Draw(IDrawContext context, Camera camera)
    {
        var at = camera.WorldToScreen(Transform.Position);
        var ppu = camera.PixelsPerUnit;
        float w = Size.X * ppu, h = Size.Y * ppu;
        var rect = new RectangleF(at.X - w / 2, at.Y - h / 2, w, h);
        context.FillRectangle(rect, Vector2.Zero, 0, Back);
        context.FillRectangle(rect with { Width = w * Math.Clamp(Fill, 0f, 1f) }, Vector2.Zero, 0, Front);
    }
}
