using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The game's two scenes: "LogoScene" (number 0), whose panel at "Canvas/LogoPanel" runs the start-up, and
/// "Main" (number 1), the stage view with its screens, started by <see cref="LogoStart"/>.
/// </summary>
public static class StartupScenes
{
    public const string LogoSceneName = "LogoScene";
    public const string MainSceneName = LogoPanel.MainScene;

    /// <summary>How dark the start scene's popup makes the panel behind it.</summary>
    public const float StartPopupDim = 0.3f;

    /// <summary>Registers both scenes; the common panel templates must be registered too.</summary>
    public static void Register()
    {
        if (!Scenes.IsRegistered(LogoSceneName)) Scenes.Register(LogoSceneName, 0, BuildLogoScene);
        if (!Scenes.IsRegistered(MainSceneName)) Scenes.Register(MainSceneName, 1, BuildMain);
    }

    /// <summary>The icon atlases the tables name: drawn when a window shows them, coloured tiles otherwise.</summary>
    public static UIDatabase PlaceholderDatabase() => IconAtlases.Build(App.UI.Util.Tables(), GraphicsDevice.Available);

    private static void BuildLogoScene()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { BackgroundColor = ColorText.Hex("#101726FF") });
        camera.Transform.Position = new Vector3(0, 0, -10);

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<CanvasHelper>();

        var panelObject = Child(canvasObject, "LogoPanel");
        RectBox.Of(panelObject).Stretch();
        var body = Stretched(panelObject, "Body");
        AddImage(body, ColorText.Hex("#101726FF"));
        // The title stands clear of the start-up's popup, which opens over the middle of the panel.
        AddLabel(Box(body, "Title", Center, new Vector2(0, 330), new Vector2(600, 120)), "VORDEX", 96f, PanelTemplates.TitleColor);
        var bar = LoadingBar.Build(body);

        var localLogin = Stretched(panelObject, "LocalLoginPanel");
        AddImage(localLogin, PanelTemplates.PanelColor);

        var popup = Resources.Load<Template>(UIManager.PrefabRoot + "Common/ConfirmPopup")!.Instantiate(panelObject.Transform);
        popup.Name = "ConfirmPopup";
        RectBox.Of(popup).Stretch();
        // A light dim: the start panel, where the start-up stopped, stays in view behind the popup.
        if (popup.Transform.Find("Dim")?.GameObject?.GetComponent<Image>() is { } dim) dim.Color = new Color(0, 0, 0, StartPopupDim);

        var panel = panelObject.AddComponent<LogoPanel>();
        panel.mainPanel = body;
        panel.LocalLoginPanel = localLogin;
        panel.confirmPopup = popup;
        bar.Follow();

        var scene = new SceneObject("LogoScene");
        scene.AddComponent<LogoScene>().logoPanel = panel;
    }

    private static void BuildMain()
    {
        var camera = StageRun.CreateCamera();

        var global = MainUiBuilder.Build(GameParts.Current.Database());
        var root = global.GameObject!;
        var lvm = root.AddComponent<LevelManager>();
        lvm.global = global;
        lvm.Services = GameParts.Current.StageServices(global);
        global.lvm = lvm;
        global.input = root.AddComponent<InputManager>();
        BattleCamera.Install(camera, global);
        _ = GameLogic.Instance;
        root.AddComponent<LogoStart>();
    }
}

/// <summary>The start scene's progress bar: one notch per start-up step begun.</summary>
public sealed class LoadingBar : Behaviour
{
    public const float Width = 520f;

    public RectBox? fill;
    public Label? caption;
    private StartupStep shown;

    internal static LoadingBar Build(SceneObject parent)
    {
        var frame = Box(parent, "Loading", Center, new Vector2(0, -120), new Vector2(Width + 8, 36));
        AddImage(frame, PanelTemplates.PanelEdge, radius: 12f, raycast: false);
        var fillObject = Child(frame, "Fill");
        RectBox.Of(fillObject).Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(0, 28), new Vector2(0, 0.5f));
        AddImage(fillObject, PanelTemplates.AcceptColor, radius: 10f, raycast: false);
        var bar = frame.AddComponent<LoadingBar>();
        bar.fill = RectBox.Of(fillObject);
        bar.caption = AddLabel(Box(parent, "LoadingText", Center, new Vector2(0, -175), new Vector2(600, 50)), LoadingText(0), 30f, PanelTemplates.TextColor);
        return bar;
    }

    internal void Follow()
    {
        // The built-in texts give the caption its words before the server client reads them in its own step.
        if (App.UI.Util.pLocalMap.Count == 0) App.UI.Util.InitLocalLang(Net.AppClient.ChosenLanguage());
        Startup.StepStarted += OnStep;
        Show(StartupStep.Ads);
    }

    protected override void OnDestroy() => Startup.StepStarted -= OnStep;

    private void OnStep(StartupStep step)
    {
        if (IsDestroyed || step <= shown) return;
        Show(step);
    }

    private void Show(StartupStep step)
    {
        shown = step;
        var share = (float)step / (float)StartupStep.Enter;
        if (fill != null) fill.SizeDelta = new Vector2(Width * share, fill.SizeDelta.Y);
        if (caption != null) caption.Text = LoadingText((int)(share * 100));
    }

    /// <summary>"Loading... n%" in the player's language: the language sheet once loaded, the built-in texts before.</summary>
    private static string LoadingText(int percent)
    {
        var format = App.UI.Util.GetText("UI_Loading");
        return format.Contains("{0}", StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, format, percent)
            : percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
