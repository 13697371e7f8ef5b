using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// The layout box of an interface object. Its rectangle is computed from its parent's box by the layout pass;
/// the object's transform supplies scale and rotation about the pivot. Canvas units, y up.
/// </summary>
public sealed class RectBox : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The box in its own space: the pivot at the origin.</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>Own space to canvas-screen pixels (y up); set by the layout pass.</summary>
    public Matrix3x2 WorldMatrix { get; internal set; } = Matrix3x2.Identity;
    /// <summary>Clip rectangle in screen pixels (y up) from enclosing masks; null when unclipped.</summary>
    public UiRect? Clip { get; internal set; }
    /// <summary>Product of the alphas of enclosing canvas groups.</summary>
    public float GroupAlpha { get; internal set; } = 1f;
    public bool BlocksRaycasts { get; internal set; } = true;
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>Stretches the box over its parent (anchors 0..1, no offsets).</summary>
    public RectBox Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    public RectBox Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The four corners in screen pixels (y up): lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] WorldCorners()
    {
        var r = Rect;
        return new[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), WorldMatrix),
            Vector2.Transform(new Vector2(r.X, r.YMax), WorldMatrix),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), WorldMatrix),
            Vector2.Transform(new Vector2(r.XMax, r.Y), WorldMatrix),
        };
    }

    /// <summary>The axis-aligned bounds of the box on screen (pixels, y up).</summary>
    public UiRect ScreenBounds()
    {
        var c = WorldCorners();
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether a screen point (pixels, y up) lies inside the box, scale and rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(p, inv));
    }

    /// <summary>The box of an object, added when missing.</summary>
    public static RectBox Of(SceneObject o) => o.GetComponent<RectBox>() ?? o.AddComponent<RectBox>();
}
