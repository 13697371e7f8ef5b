using App.Enum;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net;

/// <summary>
/// The base of every screen: a body (<see cref="mainPanel"/>) shown on <see cref="Init"/> and hidden by
/// <see cref="EndPanel()"/>, which also takes the panel off the manager's open lists. The panel object itself stays.
/// </summary>
public class BasePanel : CPanel
{
    public SceneObject? mainPanel;
    public Action? action;
    public List<TweenAnim>? tweenAnis;

    protected override void Awake() => panelType = PanelType.SubPage;

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        mainPanel?.SetActive(true);
        Transform.SetAsLastSibling();
        PlayAni("Start");
        RefreshAsset();
    }

    public override void RefreshAsset() { }

    public override void EndPanel()
    {
        mainPanel?.SetActive(false);
        GlobalManager.Instance?.ui?.RemoveHistoryPanel(panel);
    }

    public override void EndPanel(Action? onFinished)
    {
        EndPanel();
        onFinished?.Invoke();
    }

    public override void onClickedClose(SceneObject sender) => EndPanel();
    public override void onClickedClose(Action? action) => EndPanel(action);

    public override void onClickedClose()
    {
        App.UI.Util.PlayButtonSound();
        EndPanel();
    }

    public void PlayAni(string id)
    {
        tweenAnis ??= App.UI.Util.GetTweenAllChild(Transform);
        TweenAnim.RestartById(tweenAnis, id);
    }

    public void SetStarAsset(Label? text)
    {
        if (text == null) return;
        text.Text = UIManager.FormatCount(App.UI.Util.GetAssetValue(ASSETS.ASSET_STAR, false) + App.UI.Util.GetAssetValue(ASSETS.ASSET_FREE_STAR, false));
    }

    public void SetGoldAsset(Label? text)
    {
        if (text == null) return;
        text.Text = UIManager.FormatCount(App.UI.Util.GetAssetValue(ASSETS.ASSET_GOLD, false) + App.UI.Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, false));
    }
}

/// <summary>A tab group inside a screen: its set-up runs once per group object.</summary>
public class BaseGrp : Behaviour
{
    public bool isInit = true;
    public List<TweenAnim>? tweenAnis;

    public virtual void Init()
    {
        if (!isInit) return;
        InitData();
        SetClickEvent();
        isInit = false;
    }

    public virtual void InitData() { }
    public virtual void SetClickEvent() { }

    public void PlayAni(string id)
    {
        tweenAnis ??= App.UI.Util.GetTweenAllChild(Transform);
        TweenAnim.RestartById(tweenAnis, id);
    }
}
