using System.Collections;
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net;
using Net.Api;

/// <summary>Whether this is a development run, and the error-log popup it places.</summary>
public static class DebugServices
{
    /// <summary>Whether this is a development run: only then are the developer screens and the error-log popup there.</summary>
    public static bool Enabled { get; private set; }

    static DebugServices() => EngineHost.AddResetCallback(() => Enabled = false);

    /// <summary>Makes this a development run: the developer screens' templates, the test scene, and the error-log
    /// popup on the top canvas of each "Main".</summary>
    public static void Enable()
    {
        Enabled = true;
        DebugTemplates.Register();
        TestScene.Register();
    }

    /// <summary>Places the error-log popup over the screens of <paramref name="ui"/> in a development run.</summary>
    public static void PlaceReporter(UIManager ui)
    {
        if (!Enabled || ui.uiTopCanvas is not { } top) return;
        var popup = Resources.Load<Template>(DebugTemplates.ReporterPopupPath)?.Instantiate(top.Transform)
                    ?? throw new InvalidOperationException("DebugServices.PlaceReporter. the error-log popup's template is not registered");
        ui.reporterPopupObject = popup;
        ui.reporterPopup = popup.GetComponent<ReporterPopup>();
    }
}

/// <summary>The cheat panel: test actions on the player's account, the log viewer and an ad test line.</summary>
public sealed class CheatPanel : BasePanel
{
    public Button? closeButton, initButton, showLogButton;
    public InputField? glodInput;
    public Button? goldButton;
    public InputField? starInput;
    public Button? starButton;
    public Toggle? subscribeToggle;
    public Button? adMobTest;

    public override void SetEvent()
    {
        base.SetEvent();
        closeButton?.OnClick.AddListener(onClickedClose);
        initButton?.OnClick.AddListener(OnClickInit);
        showLogButton?.OnClick.AddListener(LogViewer.Show);
        goldButton?.OnClick.AddListener(() => AddAsset(ASSETS.ASSET_FREE_GOLD, glodInput));
        starButton?.OnClick.AddListener(() => AddAsset(ASSETS.ASSET_FREE_STAR, starInput));
        subscribeToggle?.OnValueChanged.AddListener(OnSubscribeChanged);
        adMobTest?.OnClick.AddListener(() => Log.Info("OnClickAdTest"));
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // Showing the stored flag is not a change, so it sends nothing.
        subscribeToggle?.SetIsOnWithoutNotify(Util.Document()?.Cheat?.Speed == true);
    }

    public void OnClickInit() => ScreenServices.Send(new CheatInit.Req(), _ => GameParts.Current.Quit());

    /// <summary>Adds the typed whole number of an asset; any other input sends nothing.</summary>
    public void AddAsset(ASSETS asset, InputField? input)
    {
        if (!int.TryParse(input?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count)) return;
        ScreenServices.Send(new CheatAsset.Req { AssetType = (int)asset, AddCount = count }, _ => { });
    }

    public void OnSubscribeChanged(bool isOn) =>
        ScreenServices.Send(new CheatSubscribe.Req { Speed = isOn }, _ =>
        {
            var ui = GlobalManager.Instance?.ui;
            if (ui != null && ui.loadedPanel.TryGetValue(UIPanel.IngamePanel, out var hud)) hud.GetComponent<IngamePanel>()?.RefreshGameSpeed();
        });
}

/// <summary>
/// The error-log popup: shows the message of each error as it is logged, from any thread, until it is destroyed.
/// </summary>
public sealed class ReporterPopup : Behaviour
{
    public Label? errorLogText;
    public SceneObject? nestedCanvasGroup;
    public Button? closeButton, showLogButton;
    private bool _isErrorLogShow;
    private bool _enableEvent;

    public bool IsPopErrorLogShow => _isErrorLogShow;

    protected override void Awake()
    {
        _isErrorLogShow = false;
        _enableEvent = true;
        nestedCanvasGroup?.SetActive(false);
        closeButton?.OnClick.AddListener(Close);
        showLogButton?.OnClick.AddListener(ShowLog);
        Log.MessageReceivedThreaded += OnLogMessage;
    }

    protected override void OnDestroy() => DisableEvent();

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (!_enableEvent || type is not (LogType.Error or LogType.Exception)) return;
        if (MainThread.IsCurrent) Show(message);
        else MainThread.Post(() => Show(message));
    }

    public void Show(string message)
    {
        if (!_enableEvent || IsDestroyed) return;
        _isErrorLogShow = true;
        if (errorLogText != null) errorLogText.Text = message;
        nestedCanvasGroup?.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Close()
    {
        if (_isErrorLogShow) nestedCanvasGroup?.SetActive(false);
    }

    public void ShowLog()
    {
        if (!_isErrorLogShow) return;
        nestedCanvasGroup?.SetActive(false);
        LogViewer.Show();
    }

    public void DisableEvent()
    {
        _enableEvent = false;
        nestedCanvasGroup?.SetActive(false);
        Log.MessageReceivedThreaded -= OnLogMessage;
    }
}

/// <summary>
/// The cheat panel's hidden opener: off from its creation; while something keeps it on, F1 in the editor or one
/// touch held still for 0.2 s at the top centre of the screen opens the panel.
/// </summary>
public sealed class UIReportPopupButton : Behaviour
{
    public const float HoldSeconds = 0.2f;

    public float holdStartTime;
    public bool IsActiveView;

    protected override void Awake()
    {
        holdStartTime = 0f;
        GameObject!.SetActive(false);
    }

    protected override void Update()
    {
        if (GameParts.Current.IsEditor() && Input.GetKeyDown(Key.F1)) OpenCheat();
        if (Input.TouchCount == 1) Hold(1, Input.GetTouch(0), (float)Time.RealtimeSinceStartup);
        else Hold(Input.TouchCount, null, (float)Time.RealtimeSinceStartup);
    }

    /// <summary>One frame of the hold test: a single still touch held long enough in the zone opens the cheat panel.</summary>
    public void Hold(int touchCount, Touch? touch, float realTime)
    {
        if (touchCount != 1 || touch is not { Phase: TouchPhase.Stationary } held)
        {
            holdStartTime = 0f;
            return;
        }
        if (holdStartTime == 0f) holdStartTime = realTime;
        if (realTime > holdStartTime + HoldSeconds && InOpenZone(held.Position)) OpenCheat();
    }

    /// <summary>Strictly between 30 % and 70 % of the width, and in the top fifth of the screen.</summary>
    public static bool InOpenZone(System.Numerics.Vector2 topLeftPosition)
    {
        float w = UiScreen.Width, h = UiScreen.Height;
        float fromBottom = h - topLeftPosition.Y;
        return topLeftPosition.X > w * 0.3f && topLeftPosition.X < w * 0.7f && fromBottom > h * 0.8f;
    }

    private static void OpenCheat() => GlobalManager.Instance?.ui?.ShowPanel(UIPanel.CheatPanel, Array.Empty<object?>());

    public void OnClickReportPopupButton() => LogViewer.Show();
}

/// <summary>A template button's way to the log viewer.</summary>
public sealed class QzReporter : Behaviour
{
    public void Show() => LogViewer.Show();
}

/// <summary>The stage picker: one button per row of the <c>Level</c> sheet, built once.</summary>
public sealed class StageSelectPanel : BasePanel
{
    public const string ButtonPath = "UI/Prefab/StageSelectButton";

    public bool isCreated;
    public SceneObject? contentPanel;
    public Button? closeBtn;

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        if (isCreated) return;
        isCreated = true;
        closeBtn?.OnClick.AddListener(EndPanel);
        int count = Util.Tables()?.Level?.Count ?? 0;
        var template = Resources.Load<Template>(ButtonPath);
        if (template == null || contentPanel == null)
        {
            Log.Error("StageSelectPanel.Init. no button template or list");
            return;
        }
        for (int stage = 1; stage <= count; stage++)
        {
            var o = template.Instantiate();
            Util.SetParent(contentPanel, o, -1);
            var number = stage.ToString(CultureInfo.InvariantCulture);
            o.Name = number;
            if (o.GetComponentInChildren<Label>(true) is { } label) label.Text = number;
            o.GetComponent<StageSelectButton>()?.SetStage(stage, EndPanel);
        }
    }
}

/// <summary>One stage of the picker: rebuilds the level with its stage and closes the picker.</summary>
public sealed class StageSelectButton : Behaviour
{
    public int stage;

    public void SetStage(int stage, Action onDone)
    {
        this.stage = stage;
        GetComponent<Button>()?.OnClick.AddListener(() => ChangeStage(onDone));
    }

    public void ChangeStage(Action onDone)
    {
        GameParts.Current.ResetLevel();
        GlobalManager.Instance?.ui?.RaiseNextStageEvent();
        if (GameParts.Current.ReloadStageCheat(onDone, stage) is { } routine) StartRoutine(routine);
    }
}
