using System.Numerics;
using GameEngine.Tweening;

namespace GameEngine.UI;

/// <summary>Small helpers to author interface trees in code (templates are builder functions).</summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A new child object with a layout box.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        RectBox.Of(o);
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Child(parent, name);
        RectBox.Of(o).Place(anchor, position, size, Center);
        return o;
    }

    public static SceneObject Stretched(SceneObject parent, string name, float inset = 0f)
    {
        var o = Child(parent, name);
        RectBox.Of(o).Stretch(inset);
        return o;
    }

    public static Image AddImage(SceneObject o, Color color, float radius = 0f, bool raycast = true)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Label AddLabel(SceneObject o, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        return l;
    }

    /// <summary>A stretched text child of <paramref name="parent"/> named "Text".</summary>
    public static Label TextChild(SceneObject parent, string text, float size, Color color, string name = "Text")
    {
        var o = Stretched(parent, name);
        return AddLabel(o, text, size, color);
    }

    /// <summary>A rounded button with a caption child "Text".</summary>
    public static Button AddButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, string caption, float fontSize, Color captionColor)
    {
        var o = Box(parent, name, anchor, position, size);
        AddImage(o, color, radius: 14f);
        var b = o.AddComponent<Button>();
        TextChild(o, caption, fontSize, captionColor);
        return b;
    }

    /// <summary>A tween on <paramref name="o"/> played by its id; any loop count other than 1 plays back and forth.</summary>
    public static TweenAnim AddTween(SceneObject o, string id, TweenKind kind, Vector3 from, Vector3 to, float duration, float delay = 0f,
        Ease ease = Ease.OutBack, int loops = 1)
    {
        var t = o.AddComponent<TweenAnim>();
        t.Id = id;
        t.Kind = kind;
        t.From = from;
        t.To = to;
        t.Duration = duration;
        t.Delay = delay;
        t.Ease = ease;
        t.Loops = loops;
        if (loops != 1) t.LoopType = LoopType.Yoyo;
        return t;
    }

    /// <summary>A scroll view whose content stacks its children top to bottom, full width; returns the content.</summary>
    public static SceneObject ScrollColumn(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing,
        float padding, out SceneObject scrollRoot)
    {
        var scroll = ScrollView.Create(parent, name, anchor, position, size);
        scrollRoot = scroll.GameObject!;
        var content = scroll.Content!.GameObject!;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ControlChildCross = true;
        column.FitContent = true;
        column.Padding = new RectPadding(0, 0, padding, padding);
        return content;
    }
}
