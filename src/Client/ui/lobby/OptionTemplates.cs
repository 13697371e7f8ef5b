/*
 * Register hands BuildOption to the lobby's template registry under OptionPath. When run, it
 * builds the popup's body, adds an OptionPanel to the root and fills the panel's public fields
 * with the controls it creates; the panel later attaches handlers and writes values through those
 * fields. Row draws the strip shared by the four switches, SwitchRow and LoginSwitchRow put a
 * switch on it, and Provider makes an account button with two looks. Vertical positions are fixed
 * offsets, so inserting a row means moving those below it.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The options popup's template: four switches, the language chooser, the account links, the player's id, the
/// platform pages, sign-out and OK. Apple sign-in is not offered on this platform, so its button is built hidden.
/// </summary>
public static class OptionTemplates
{
    public const string OptionPath = "Common/OptionPopup";

    /// <summary>
    /// A row of 560 in a body of 640 leaves 80 of width, or 40 on each side when centred.
    /// </summary>
    private const float Width = 640f, Height = 1120f, RowWidth = 560f;

    public static void Register() => LobbyLook.Register(OptionPath, BuildOption);

    private static void BuildOption(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(Width, Height), out var main, out var dim);
        var p = root.AddComponent<OptionPanel>();
        p.mainPanel = main;
        // Makes the dimmed backdrop clickable; OptionPanel gives it the same handler as OK, so a
        // tap there saves and closes.
        p.bgButton = dim.GameObject!.AddComponent<Button>();
        LobbyLook.Title(body, "UI_Menu_Option");

        (p.btnSound, p.goSoundOn) = SwitchRow(body, "Sound", -150f, "UI_Option_Sound");
        (p.btnVibration, p.goVibrationOn) = SwitchRow(body, "Vibration", -230f, "UI_Option_Vibration");
        // Switch rows are 72 high and placed 80 apart, which leaves a gap of 8. These two hand
        // over both looks, as the panel swaps them with LoginButton.Show.
        p.alarmBtn = LoginSwitchRow(body, "Push", -310f, "UI_Option_Push");
        p.autoSpeedBtn = LoginSwitchRow(body, "AutoSpeed", -390f, "UI_Option_AutoSpeed");

        // The caption is left blank because OptionPanel.SetLanguage writes the prefix and language
        // name into it.
        p.laguageButton = LobbyLook.TextButton(body, "BtnLanguage", Top, new Vector2(0, -480f), new Vector2(RowWidth, 76), LobbyLook.Slot, "", 30f);
        // Depends on the button's label child being called "Text"; under another name Find would
        // not give the label and the build would fail here.
        p.languageText = p.laguageButton.GameObject!.Transform.Find("Text")!.GameObject!.GetComponent<Label>();

        LobbyLook.Caption(body, "AccountTitle", Top, new Vector2(0, -570f), new Vector2(RowWidth, 44), "UI_Option_Account", 28f);
        // Buttons 176 wide stand 190 apart, leaving gaps of 14; the three span 380 + 176 = 556 and
        // so fit the row width of 560.
        p.GoogleBtn = Provider(body, "BtnGoogle", -190f, "Google");
        p.facebookBtn = Provider(body, "BtnFacebook", 0f, "Facebook");
        p.quorBtn = Provider(body, "BtnQuor", 190f, "quor");
        p.appleBtn = Provider(body, "BtnApple", 0f, "Apple");
        // The button shares its place with the Facebook one at x = 0, so it must stay hidden or
        // the two would overlap. LoginButton.Show switches only the looks inside and does not
        // bring it back.
        p.appleBtn.loginButton!.GameObject!.SetActive(false);

        // Starts blank; OptionPanel.SetUID fills in the id.
        p.userIDText = AddLabel(Box(body, "UserID", Top, new Vector2(0, -760f), new Vector2(RowWidth, 44)), "", 24f, LobbyLook.Muted);

        p.showQuorProfileBtn = LobbyLook.TextButton(body, "BtnProfile", Top, new Vector2(-190f, -840f), new Vector2(176, 70), LobbyLook.Blue, "UI_Option_Profile", 26f);
        p.termsBtn = LobbyLook.TextButton(body, "BtnTerms", Top, new Vector2(0, -840f), new Vector2(176, 70), LobbyLook.Blue, "UI_Option_Terms", 26f);
        p.inquiryButton = LobbyLook.TextButton(body, "BtnInquiry", Top, new Vector2(190f, -840f), new Vector2(176, 70), LobbyLook.Blue, "UI_Option_Inquiry", 26f);
        p.logoutBtn = LobbyLook.TextButton(body, "BtnLogout", Top, new Vector2(0, -930f), new Vector2(300, 70), LobbyLook.Red, "UI_Option_Logout", 28f);

        p.btnOk = LobbyLook.TextButton(body, "BtnOk", Bottom, new Vector2(0, 72f), new Vector2(260, 84), PanelTemplates.AcceptColor, "UI_Common_Confirm", 32f);
    }

    private static SceneObject Row(SceneObject body, string name, float y, string key)
    {
        // The strip's image has raycast off, so it takes no clicks; those are left to the switch
        // the callers add.
        var row = Box(body, name, Top, new Vector2(0, y), new Vector2(RowWidth, 72));
        AddImage(row, LobbyLook.Slot, radius: 18f, raycast: false);
        LobbyLook.Caption(row, "Label", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(340, 60), key, 30f, TextAnchor.MiddleLeft);
        return row;
    }

    private static (Button, SceneObject) SwitchRow(SceneObject body, string name, float y, string key)
    {
        // The "off" part is dropped because the panel shows or hides only the "on" part for sound
        // and vibration.
        var (button, on, _) = LobbyLook.Switch(Row(body, name, y, key), "Switch", new Vector2(1, 0.5f), new Vector2(-76, 0));
        return (button, on);
    }

    private static OptionPanel.LoginButton LoginSwitchRow(SceneObject body, string name, float y, string key)
    {
        var (button, on, off) = LobbyLook.Switch(Row(body, name, y, key), "Switch", new Vector2(1, 0.5f), new Vector2(-76, 0));
        return new OptionPanel.LoginButton { loginButton = button, onGrp = on, offGrp = off };
    }

    /// <summary>A provider link: the provider's name over "linked" (green) or "link" (grey).</summary>
    private static OptionPanel.LoginButton Provider(SceneObject body, string name, float x, string provider)
    {
        var o = Box(body, name, Top, new Vector2(x, -650f), new Vector2(176, 100));
        // An invisible image over the whole button gives clicks something to hit, since the images
        // of both looks have raycast off.
        AddImage(o, Color.Clear, radius: 18f);
        var button = o.AddComponent<Button>();
        // Builds one full-size look. The provider's name is written as given, while the state line
        // is looked up by its text key.
        SceneObject Look(string lookName, Color fill, string key)
        {
            var look = Stretched(o, lookName);
            AddImage(look, fill, radius: 18f, raycast: false);
            AddLabel(Box(look, "Name", Top, new Vector2(0, -30), new Vector2(160, 40)), provider, 28f, PanelTemplates.TextColor);
            AddLabel(Box(look, "State", Bottom, new Vector2(0, 28), new Vector2(160, 36)), LobbyLook.Text(key), 22f, PanelTemplates.TextColor);
            return look;
        }
        var off = Look("Off", PanelTemplates.CancelColor, "UI_Option_Link");
        var on = Look("On", LobbyLook.Green, "UI_Option_Linked");
        // Starts as not linked with a single look visible; this also remains on screen if
        // OptionPanel cannot read the links.
        on.SetActive(false);
        return new OptionPanel.LoginButton { loginButton = button, onGrp = on, offGrp = off };
    }
}
