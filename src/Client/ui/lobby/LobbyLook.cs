using System.Numerics;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>The pieces the lobby templates share: the popup body, plaques, captions in the player's language and switches.</summary>
internal static class LobbyLook
{
    public static readonly Color Page = ColorText.Hex("#141C30FF");
    public static readonly Color Bar = ColorText.Hex("#1B2540FF");
    public static readonly Color Slot = ColorText.Hex("#2C3A5CFF");
    public static readonly Color Green = ColorText.Hex("#3FB950FF");
    public static readonly Color Red = ColorText.Hex("#E5484DFF");
    public static readonly Color Blue = ColorText.Hex("#3D7BFFFF");
    public static readonly Color Muted = ColorText.Hex("#AEB7CCFF");

    public static void Register(string path, Action<SceneObject> build) => Resources.RegisterTemplate(UIManager.PrefabRoot + path, build);

    /// <summary>The interface text of a key in the current language (the key itself while there is none).</summary>
    public static string Text(string key) => Util.GetText(key);

    /// <summary>A rounded plate with a rim: the object's own image is the rim, its first child the fill.</summary>
    public static SceneObject Plaque(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, float radius = 22f) =>
        PanelTemplates.Plaque(parent, name, anchor, pos, size, fill, PanelTemplates.PanelEdge, radius);

    public static Label Title(SceneObject body, string key, float y = -56f, float width = 560f) =>
        AddLabel(Box(body, "Title", Top, new Vector2(0, y), new Vector2(width, 64)), Text(key), 42f, PanelTemplates.TitleColor);

    public static Label Caption(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string key, float font = 30f,
        TextAnchor align = TextAnchor.MiddleCenter) =>
        AddLabel(Box(parent, name, anchor, pos, size), Text(key), font, PanelTemplates.TextColor, align);

    public static Button TextButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string key, float font = 30f)
    {
        var b = AddButton(parent, name, anchor, pos, size, color, Text(key), font, PanelTemplates.TextColor);
        b.GameObject!.GetComponent<Image>()!.CornerRadius = Math.Min(size.X, size.Y) / 2.6f;
        return b;
    }

    /// <summary>A switch: a track with an "On" look (green, knob right) and an "Off" look (grey, knob left).</summary>
    public static (Button Button, SceneObject On, SceneObject Off) Switch(SceneObject parent, string name, Vector2 anchor, Vector2 pos)
    {
        var size = new Vector2(120, 56);
        var o = Box(parent, name, anchor, pos, size);
        AddImage(o, Color.Clear, radius: 28f);
        var button = o.AddComponent<Button>();
        SceneObject Look(string lookName, Color track, float knobX, string caption, float captionX)
        {
            var look = Stretched(o, lookName);
            AddImage(look, track, radius: 28f, raycast: false);
            AddImage(Box(look, "Knob", Center, new Vector2(knobX, 0), new Vector2(44, 44)), PanelTemplates.TextColor, radius: 22f, raycast: false);
            AddLabel(Box(look, "Text", Center, new Vector2(captionX, 0), new Vector2(60, 40)), caption, 22f, PanelTemplates.TextColor);
            return look;
        }
        // The "On" look draws above the "Off" one, so a switch that only toggles "On" still reads right.
        var off = Look("Off", PanelTemplates.CancelColor, -32f, "OFF", 20f);
        var on = Look("On", Green, 32f, "ON", -22f);
        on.SetActive(false);
        return (button, on, off);
    }

    /// <summary>A red dot in the upper right corner of a button, hidden until its rule holds.</summary>
    public static SceneObject Dot(SceneObject parent)
    {
        var d = Box(parent, "Notice", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(26, 26));
        AddImage(d, Red, radius: 13f, raycast: false);
        d.SetActive(false);
        return d;
    }

    /// <summary>Stretches a box between the parent's sides, leaving <paramref name="top"/> and <paramref name="bottom"/> free.</summary>
    public static SceneObject Band(SceneObject parent, string name, float top, float bottom)
    {
        var o = Child(parent, name);
        var box = RectBox.Of(o);
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = Vector2.One;
        box.SizeDelta = new Vector2(0, -(top + bottom));
        box.AnchoredPosition = new Vector2(0, (bottom - top) / 2f);
        return o;
    }
}
