namespace GameEngine.UI;

/// <summary>A sprite or a plain (optionally rounded) rectangle filling its box.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in canvas units for a plain rectangle.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Keeps the sprite's aspect, centred in the box.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Horizontal fill from the left, 0 to 1 (gauges).</summary>
    public float FillAmount { get; set; } = 1f;

    internal override void Populate(UiDrawList list, RectBox box, float alpha)
    {
        var color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0f) return;
        var r = box.Rect;
        if (FillAmount < 1f) r = r with { Width = r.Width * Math.Clamp(FillAmount, 0f, 1f) };
        if (Sprite != null && PreserveAspect && Sprite.Rect.Width > 0 && Sprite.Rect.Height > 0)
        {
            float s = MathF.Min(r.Width / Sprite.Rect.Width, r.Height / Sprite.Rect.Height);
            float w = Sprite.Rect.Width * s, h = Sprite.Rect.Height * s;
            r = new UiRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        list.AddQuad(box, r, color, Sprite, CornerRadius);
    }
}
