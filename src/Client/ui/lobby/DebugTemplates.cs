/*
 * Builds the developer screens in code, as trees of boxes, images, labels and buttons, instead of
 * loading them from assets. Register hands each builder over under a path, and a builder then
 * fills the root object it is given. A builder adds the screen's behaviour and stores the controls
 * in its public fields. It wires no clicks itself: CheatPanel.SetEvent, StageSelectPanel.Init,
 * StageSelectButton.SetStage and ReporterPopup.Awake do that from those fields or components.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>The developer screens' templates: the cheat panel, the stage picker with its button and the error-log popup.</summary>
public static class DebugTemplates
{
    public const string CheatPath = "Cheat/CheatPanel";
    public const string StageSelectPath = "StageSelectPanel";
    /// <summary>
    /// Carries the prefab root itself, because DebugServices.PlaceReporter loads the popup straight
    /// from Resources with this same constant.
    /// </summary>
    public const string ReporterPopupPath = UIManager.PrefabRoot + "Cheat/ReporterPopup";

    /// <summary>
    /// Must run before the screens are asked for: without it PlaceReporter throws in a development
    /// run, and the stage picker logs an error and stays empty.
    /// </summary>
    public static void Register()
    {
        LobbyLook.Register(CheatPath, BuildCheat);
        LobbyLook.Register(StageSelectPath, BuildStageSelect);
        Resources.RegisterTemplate(StageSelectPanel.ButtonPath, BuildStageButton);
        Resources.RegisterTemplate(ReporterPopupPath, BuildReporter);
    }

    /// <summary>
    /// CheatPanel skips null controls when it adds its listeners, so a field forgotten here gives a
    /// dead button and no error.
    /// </summary>
    private static void BuildCheat(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(620, 780), out var main, out _);
        var p = root.AddComponent<CheatPanel>();
        p.mainPanel = main;
        LobbyLook.Title(body, "UI_Cheat_Title");
        // Rows hang from the top edge, so a more negative y is lower. Steps of 100 with a height
        // of 76 leave gaps of 24.
        p.initButton = LobbyLook.TextButton(body, "BtnInit", Top, new Vector2(0, -150), new Vector2(520, 76), LobbyLook.Red, "UI_Cheat_Init", 28f);
        (p.glodInput, p.goldButton) = AssetRow(body, "Gold", -250, "UI_Cheat_Gold");
        (p.starInput, p.starButton) = AssetRow(body, "Star", -350, "UI_Cheat_Star");

        var row = Box(body, "Subscribe", Top, new Vector2(0, -450), new Vector2(520, 76));
        // The row and the check mark have raycast off, which leaves touches to the 56-unit box
        // that holds the Toggle.
        AddImage(row, LobbyLook.Slot, radius: 18f, raycast: false);
        LobbyLook.Caption(row, "Label", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(340, 60), "UI_Cheat_Speed", 28f, TextAnchor.MiddleLeft);
        var box = Box(row, "Toggle", new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(56, 56));
        AddImage(box, PanelTemplates.CancelColor, radius: 10f);
        var check = Box(box, "Check", Center, Vector2.Zero, new Vector2(34, 34));
        AddImage(check, LobbyLook.Green, radius: 6f, raycast: false);
        p.subscribeToggle = box.AddComponent<Toggle>();
        p.subscribeToggle.Checkmark = check;
        // Starts unticked without raising a change; CheatPanel.Init later shows the stored flag
        // the same silent way.
        p.subscribeToggle.SetIsOnWithoutNotify(false);

        p.showLogButton = LobbyLook.TextButton(body, "BtnLog", Top, new Vector2(-135, -560), new Vector2(250, 76), LobbyLook.Blue, "UI_Cheat_Log", 28f);
        p.adMobTest = LobbyLook.TextButton(body, "BtnAdTest", Top, new Vector2(135, -560), new Vector2(250, 76), LobbyLook.Blue, "UI_Cheat_AdTest", 28f);
        p.closeButton = LobbyLook.TextButton(body, "BtnClose", Bottom, new Vector2(0, 70), new Vector2(240, 80), PanelTemplates.CancelColor, "UI_Common_Confirm", 32f);
    }

    /// <summary>
    /// The field and its button fill the same 520-unit width as the other rows: 340 for the field,
    /// a gap of 10 and 170 for the button.
    /// </summary>
    private static (InputField, Button) AssetRow(SceneObject body, string name, float y, string key)
    {
        var field = Box(body, name + "Input", Top, new Vector2(-90, y), new Vector2(340, 76));
        AddImage(field, PanelTemplates.TextColor, radius: 14f);
        var input = field.AddComponent<InputField>();
        input.ContentType = InputContentType.IntegerNumber;
        input.TextComponent = AddLabel(Stretched(field, "Text", 12f), "", 30f, ColorText.Hex("#1E1E28FF"), TextAnchor.MiddleLeft);
        // The 0 is only a hint: with nothing typed, CheatPanel.AddAsset cannot parse the text and
        // sends nothing.
        input.Placeholder = AddLabel(Stretched(field, "Placeholder", 12f), "0", 30f, ColorText.Hex("#8A90A0FF"), TextAnchor.MiddleLeft);
        var button = LobbyLook.TextButton(body, name + "Button", Top, new Vector2(175, y), new Vector2(170, 76), PanelTemplates.AcceptColor, key, 28f);
        return (input, button);
    }

    private static void BuildStageSelect(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(640, 1000), out var main, out _);
        var p = root.AddComponent<StageSelectPanel>();
        p.mainPanel = main;
        LobbyLook.Title(body, "UI_Cheat_StageSelect");
        var scroll = ScrollView.Create(body, "List", Center, new Vector2(0, -10), new Vector2(580, 760));
        var content = scroll.Content!.GameObject!;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 90);
        grid.CellSpacing = new Vector2(16, 16);
        // Five cells of 100, four gaps of 16 and a padding of 8 on both sides make 580, exactly
        // the list's width. Change these numbers together.
        grid.Columns = 5;
        grid.FitContent = true;
        grid.Padding = RectPadding.All(8);
        p.contentPanel = content;
        p.closeBtn = LobbyLook.TextButton(body, "BtnClose", Bottom, new Vector2(0, 66), new Vector2(240, 80), PanelTemplates.CancelColor, "UI_Common_Confirm", 32f);
    }

    /// <summary>
    /// The size repeats the grid's cell size. The label stays empty until StageSelectPanel.Init
    /// writes the number, and the Button must sit on the root, where SetStage looks for it.
    /// </summary>
    private static void BuildStageButton(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(100, 90);
        AddImage(root, LobbyLook.Slot, radius: 16f);
        root.AddComponent<Button>();
        AddLabel(Stretched(root, "Text"), "", 34f, PanelTemplates.TitleColor);
        root.AddComponent<StageSelectButton>();
    }

    private static void BuildReporter(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        // Only this child is hidden and shown. The ReporterPopup sits on the root, so hiding the
        // box does not switch off the object that listens for errors.
        var group = Box(root, "Popup", Top, new Vector2(0, -170), new Vector2(680, 300));
        AddImage(group, PanelTemplates.PanelEdge, radius: 20f);
        AddImage(Stretched(group, "Fill", 3f), ColorText.Hex("#3A1620F2"), radius: 17f, raycast: false);
        var text = AddLabel(Box(group, "Message", Top, new Vector2(0, -100), new Vector2(620, 170)), "", 24f, PanelTemplates.TextColor, TextAnchor.UpperLeft);
        // Log text is shown as it is, so angle brackets in a message are not read as markup.
        text.RichText = false;
        var close = LobbyLook.TextButton(group, "BtnClose", Bottom, new Vector2(-140, 50), new Vector2(240, 70), PanelTemplates.CancelColor, "UI_Common_Confirm", 28f);
        var log = LobbyLook.TextButton(group, "BtnLog", Bottom, new Vector2(140, 50), new Vector2(240, 70), LobbyLook.Blue, "UI_Cheat_Log", 28f);
        // Its fields are set before it wakes, so its first step finds them.
        root.AddComponent(new ReporterPopup { errorLogText = text, nestedCanvasGroup = group, closeButton = close, showLogButton = log });
    }
}
