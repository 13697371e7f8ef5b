using System.Numerics;
using GameEngine;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The parts of the mailbox, notice and shop templates beyond the lobby's shared ones (<see cref="LobbyLook"/>):
/// rounded buttons with a fixed caption, the corner close button, link-like buttons and texts that take their words
/// from the <c>UI_Text</c> sheet, in the colours of the common popups.
/// </summary>
internal static class PopupParts
{
    public static readonly Color Ink = PanelTemplates.TextColor;
    public static readonly Color Gold = PanelTemplates.TitleColor;
    public static readonly Color Muted = LobbyLook.Muted;
    public static readonly Color Green = LobbyLook.Green;
    public static readonly Color RowColor = LobbyLook.Slot;
    public static readonly Color Purple = ColorText.Hex("#8E5CF7FF");
    public static readonly Color Link = ColorText.Hex("#7FD4FFFF");

    public static SceneObject Plate(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, float radius = 20f) =>
        LobbyLook.Plaque(parent, name, anchor, pos, size, fill, radius);

    public static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string caption, float font = 32f) =>
        PanelTemplates.RoundButton(parent, name, anchor, pos, size, color, caption, font);

    /// <summary>The round close button in a popup's upper right corner.</summary>
    public static Button CloseButton(SceneObject body) =>
        RoundButton(body, "BtnClose", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(68, 68), PanelTemplates.CancelColor, "X", 34f);

    /// <summary>A text whose words are the <c>UI_Text</c> line <paramref name="key"/> of the player's language.</summary>
    public static Label Localized(SceneObject o, string key, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = AddLabel(o, "", size, color, align);
        o.AddComponent<UILocalizationText>().LocalizeKey = key;
        return label;
    }

    /// <summary>A button that looks like a link: its caption only.</summary>
    public static Button LinkButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string key, float font = 24f)
    {
        var o = Box(parent, name, anchor, pos, size);
        AddImage(o, Color.Clear);
        var b = o.AddComponent<Button>();
        Localized(Stretched(o, "Text"), key, font, Link);
        return b;
    }

    /// <summary>The caption label ("Text") of a button made by <see cref="RoundButton"/>.</summary>
    public static Label CaptionOf(Button button) => button.GameObject!.Transform.Find("Text")!.GameObject!.GetComponent<Label>()!;
}
