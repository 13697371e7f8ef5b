/*
 * Draw walks a UiDrawList in order and turns each command into Raylib calls, so later commands
 * paint over earlier ones. Quads are split between real sprites, which go to EngineLoop.Screen,
 * and plain or placeholder tiles drawn here. Nested clips are kept on a stack because Raylib holds
 * a single scissor rectangle at a time. Text goes through the font atlas, which also serves as the
 * measurer.
 */
using System.Numerics;
using GameEngine.Text;
using Raylib_cs;

namespace GameEngine.UI;

/// <summary>Draws an interface draw list with Raylib: rectangles, rounded tiles, textures, text and scissor clips.</summary>
public sealed class RaylibUiRenderer : IUiRenderer
{
    /// <summary>
    /// Each entry is already intersected with those below it, so the top alone is the active clip.
    /// </summary>
    private readonly Stack<UiRect> _clips = new();

    public RaylibUiRenderer(RaylibFontAtlas font) => Font = font;

    public RaylibFontAtlas Font { get; }

    public ITextMeasurer Measurer => Font;

    public void Draw(UiDrawList list)
    {
        Font.EnsureCurrent();
        _clips.Clear();
        foreach (ref readonly var c in list.Items)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Quad: DrawQuad(c); break;
                case UiDrawKind.Text: Font.Draw(c.Text!, c.Position, c.FontSize, ToRaylib(c.Color)); break;
                case UiDrawKind.PushClip: PushClip(c.Clip); break;
                case UiDrawKind.PopClip: PopClip(); break;
                case UiDrawKind.Skeleton:
                    if (EngineLoop.Screen is { } screen)
                        c.Skeleton!.PaintIn(screen, new System.Drawing.RectangleF(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y));
                    break;
            }
        }
        // Closes a scissor left by an unmatched push, which would otherwise clip later drawing.
        // One call is enough, as PushClip ends the previous scissor before starting another.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    private void DrawQuad(in UiDrawCommand c)
    {
        var color = c.Color;
        var sprite = c.Sprite;
        bool placeholder = sprite != null && PlaceholderArt.IsPlaceholder(sprite);
        if (sprite != null && !placeholder)
        {
            // Real pictures go through the window's draw context, which owns the texture uploads.
            var dest = new System.Drawing.RectangleF(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);
            EngineLoop.Screen?.DrawTexture(sprite.Texture, sprite.Rect, dest, c.Origin, c.Rotation, color);
            return;
        }
        // Multiplying by the command's colour lets its tint and alpha act on the placeholder too.
        if (placeholder) color = PlaceholderArt.TintOf(sprite!) * color;
        var topLeft = c.Position - c.Origin;
        float radius = placeholder ? MathF.Min(c.Size.X, c.Size.Y) * 0.18f : c.Radius;
        if (radius > 0.5f && MathF.Abs(c.Rotation) < 0.01f)
        {
            // Raylib takes roundness as a fraction of half the shorter side: a 100 by 40 tile with
            // radius 10 gives 20 / 40 = 0.5. A placeholder's 0.18 factor gives 0.36.
            float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(c.Size.X, c.Size.Y)), 0f, 1f);
            Raylib.DrawRectangleRounded(new Rectangle(topLeft.X, topLeft.Y, c.Size.X, c.Size.Y), roundness, 8, ToRaylib(color));
        }
        else
        {
            // Square or rotated tiles come here, since DrawRectangleRounded takes no rotation.
            // Raylib subtracts the origin itself, so this passes c.Position and not topLeft.
            Raylib.DrawRectanglePro(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, ToRaylib(color));
        }
        // Tiles under 16 high or rotated get no initials. At height 40 the text size is 16, placed
        // 12 below the top.
        if (placeholder && c.Size.Y >= 16 && MathF.Abs(c.Rotation) < 0.01f)
        {
            var initials = PlaceholderArt.Initials(sprite!.Name);
            float size = c.Size.Y * 0.4f;
            float w = Font.Measure(initials, size);
            var ink = new Color(1, 1, 1, 0.9f * color.A);
            Font.Draw(initials, new Vector2(topLeft.X + (c.Size.X - w) / 2, topLeft.Y + (c.Size.Y - size) / 2), size, ToRaylib(ink));
        }
    }

    private void PushClip(UiRect clip)
    {
        if (_clips.Count > 0) clip = clip.Intersect(_clips.Peek());
        // The stack still holds only the outer clips here, so a count above zero means a scissor
        // is open.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Push(clip);
        Scissor(clip);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        // Popping an inner clip restores the enclosing one, already intersected when it was
        // pushed.
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    /// <summary>
    /// Raylib takes whole pixels, so the corner rounds down and the size up: x 10.5 with width 20.2
    /// becomes 10 and 21.
    /// </summary>
    private static void Scissor(UiRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// The renderer owns the atlas it was given and frees it here.
    /// </summary>
    public void Dispose()
    {
        // Once the window is gone its graphics context went with it, and the font with that: nothing is left to free.
        if (Raylib.IsWindowReady()) Font.Dispose();
    }
}
