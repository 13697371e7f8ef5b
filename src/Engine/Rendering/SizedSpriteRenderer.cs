using System.Drawing;
using System.Numerics;

namespace GameEngine;

/// <summary>
/// A sprite renderer drawn at a given <see cref="Size"/> in world units (before the object's scale), the way a
/// sliced sprite is stretched. Without a sprite it draws a filled ellipse of that size in its colour.
/// </summary>
public class SizedSpriteRenderer : SpriteRenderer
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (Color.A <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        float ppu = camera.PixelsPerUnit;
        float w = Size.X * MathF.Abs(scale.X) * ppu;
        float h = Size.Y * MathF.Abs(scale.Y) * ppu;
        if (!(w > 0) || !(h > 0)) return;
        var at = camera.WorldToScreen(t.Position);
        var sprite = Sprite;
        if (sprite is null)
        {
            context.FillCircle(at, MathF.Max(w, h) / 2, Color);
            return;
        }
        bool flipX = FlipX ^ (scale.X < 0);
        bool flipY = FlipY ^ (scale.Y < 0);
        var src = sprite.Rect;
        var source = new RectangleF(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height);
        var origin = new Vector2((flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X) * w, (flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y) * h);
        context.DrawTexture(sprite.Texture, source, new RectangleF(at.X, at.Y, w, h), origin, -t.RotationZ, Color);
    }
}
