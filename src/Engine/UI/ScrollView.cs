using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// A viewport (clipped by a <see cref="RectMask"/>) over a larger content box pinned at its upper-left; dragging and
/// the wheel move the content, which is kept inside the viewport's bounds.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectBox? Viewport { get; set; }
    public RectBox? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>How far the content can move, in canvas units (0 when it fits).</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Viewport == null || Content == null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Rect.Size - Viewport.Rect.Size);
        }
    }

    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var max = MaxOffset;
            var p = Content.AnchoredPosition;
            return new Vector2(max.X > 0 ? -p.X / max.X : 0f, max.Y > 0 ? p.Y / max.Y : 0f);
        }
        set
        {
            if (Content == null) return;
            UiLayout.RunAll();
            var max = MaxOffset;
            Content.AnchoredPosition = new Vector2(-value.X * max.X, value.Y * max.Y);
            Clamp();
        }
    }

    protected override void Awake() => RectBox.Of(GameObject!);

    /// <summary>Sets up a viewport child and a content child for a plain box.</summary>
    public static ScrollView Create(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var root = new SceneObject(name);
        root.Transform.SetParent(parent.Transform, false);
        RectBox.Of(root).Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        var view = root.AddComponent<ScrollView>();
        var bg = root.AddComponent<Image>();
        bg.Color = Color.Clear;
        var viewport = new SceneObject("Viewport");
        viewport.Transform.SetParent(root.Transform, false);
        view.Viewport = RectBox.Of(viewport).Stretch();
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content");
        content.Transform.SetParent(viewport.Transform, false);
        view.Content = RectBox.Of(content);
        view.Content.AnchorMin = new Vector2(0, 1);
        view.Content.AnchorMax = new Vector2(1, 1);
        view.Content.Pivot = new Vector2(0, 1);
        view.Content.SizeDelta = new Vector2(0, size.Y);
        return view;
    }

    /// <summary>
    /// A scroll view over one text: the content is the label, as tall as its text in the viewport's width (at least
    /// the viewport's height, so a short text keeps its alignment) and scrolled when taller.
    /// </summary>
    public static Label CreateForText(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var view = Create(parent, name, anchor, position, size);
        var text = view.Content!.GameObject!;
        var label = UiFactory.AddLabel(text, "", fontSize, color, alignment);
        text.AddComponent<TextHeightFitter>();
        return label;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => MoveBy(e.Delta / ScaleOf());

    public void OnEndDrag(PointerEventData e) => Clamp();

    public void OnScroll(PointerEventData e) => MoveBy(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));

    private void MoveBy(Vector2 canvasDelta)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X += canvasDelta.X;
        if (Vertical) p.Y += canvasDelta.Y;
        Content.AnchoredPosition = p;
        Clamp();
    }

    private void Clamp()
    {
        if (Content == null) return;
        UiLayout.RunAll();
        var max = MaxOffset;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(Math.Clamp(p.X, -max.X, 0f), Math.Clamp(p.Y, 0f, max.Y));
    }

    private float ScaleOf()
    {
        var m = (Viewport ?? RectBox.Of(GameObject!)).WorldMatrix;
        float s = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return s > 0 ? s : 1f;
    }
}
