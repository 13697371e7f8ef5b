/*
 * Base class for things drawn in the world, with a sprite and a plain shape built on it.
 * Constructing a renderer registers it with WorldRenderPass, and Draw then receives the context
 * and camera. Both renderers here scale their world size by the object's scale and the camera's
 * pixels per unit, place it with WorldToScreen and negate the z rotation for the screen.
 */
using System.Drawing;
using System.Numerics;

namespace GameEngine;

/// <summary>Something drawn in the world pass, sorted by (sorting layer, sorting order, -z, creation).</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>
    /// Runs at construction, before a derived constructor's body, so Register must not rely on
    /// state set there.
    /// </summary>
    protected Renderer() => WorldRenderPass.Register(this);

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>Draws with the camera's projection. Called only while active and enabled.</summary>
    public abstract void Draw(IDrawContext context, Camera camera);
}

/// <summary>Draws a sprite at the object's position, scale and z rotation; a negative x scale (or FlipX) mirrors it.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        var ppu = camera.PixelsPerUnit;
        var w = sprite.WorldSize.X * MathF.Abs(scale.X) * ppu;
        var h = sprite.WorldSize.Y * MathF.Abs(scale.Y) * ppu;
        if (w <= 0 || h <= 0) return;
        // A flip flag and a negative scale cancel out. Sizes above use the absolute scale, so
        // mirroring is carried only by these two flags.
        var flipX = FlipX ^ (scale.X < 0);
        var flipY = FlipY ^ (scale.Y < 0);
        var src = sprite.Rect;
        // A negative width or height tells the context to mirror the texture on that axis.
        var source = new RectangleF(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height);
        var at = camera.WorldToScreen(t.Position);
        // The pivot mirrors with the image so that it stays on the object's position. Its y runs
        // opposite to the origin's, hence 1 - y when not flipped: pivot (0.25, 0) at 80 by 40
        // gives origin (20, 40), or (60, 40) with flipX.
        var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        var pivotY = flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y;
        var origin = new Vector2(pivotX * w, pivotY * h);
        context.DrawTexture(sprite.Texture, source, new RectangleF(at.X, at.Y, w, h), origin, -t.RotationZ, Color);
    }
}

public enum ShapeKind { Rectangle, Circle, Triangle }

/// <summary>Draws a filled shape centred on the object; <see cref="Size"/> is in world units before scaling.</summary>
public class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (Color.A <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        var ppu = camera.PixelsPerUnit;
        var w = Size.X * MathF.Abs(scale.X) * ppu;
        var h = Size.Y * MathF.Abs(scale.Y) * ppu;
        var at = camera.WorldToScreen(t.Position);
        switch (Shape)
        {
            case ShapeKind.Rectangle:
                context.FillRectangle(new RectangleF(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), -t.RotationZ, Color);
                break;
            case ShapeKind.Circle:
                // Uses the larger side as the diameter, so an uneven size or scale still draws a
                // round circle.
                context.FillCircle(at, MathF.Max(w, h) / 2, Color);
                break;
            case ShapeKind.Triangle:
                // FillTriangle takes no rotation, so the corners are turned here, in radians,
                // around the centre of the w by h box.
                var angle = -t.RotationZ * MathF.PI / 180f;
                Vector2 Rot(Vector2 v) => at + new Vector2(v.X * MathF.Cos(angle) - v.Y * MathF.Sin(angle), v.X * MathF.Sin(angle) + v.Y * MathF.Cos(angle));
                context.FillTriangle(Rot(new(0, -h / 2)), Rot(new(-w / 2, h / 2)), Rot(new(w / 2, h / 2)), Color);
                break;
        }
    }
}
