/*
 * Runs the life of a panel: Init stores the id and arguments, marks the panel shown and activates
 * its object, and the first call goes on to InitData, SetEvent and ApplySafeArea, in that order.
 * Later calls stop after the activation, so listeners added in those steps are not added twice.
 * Closing goes through an EndPanel overload, whose versions here set panelState back to Hide.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;

public interface IPanel
{
    void Init(UIPanel panel, object?[] data);
    void SetData();
}

/// <summary>The panel base: first-time set-up once per panel object, then contents on every <see cref="Init"/>.</summary>
public abstract class CPanel : Behaviour, IPanel
{
    public object?[] data = Array.Empty<object?>();
    public UIPanel panel;
    public PanelState panelState = PanelState.Hide;
    public PanelType panelType = PanelType.None;
    public bool isInit;
    public GlobalManager? global;
    private RectBox? myRectTransform;

    public UIPanel Panel => panel;
    public RectBox rectTransform => myRectTransform ??= RectBox.Of(GameObject!);

    public virtual void InitData() => global ??= GlobalManager.Instance;

    public virtual void SetEvent() { }

    public virtual void Init(UIPanel panel, object?[] data)
    {
        this.panel = panel;
        this.data = data;
        panelState = PanelState.Show;
        GameObject!.SetActive(true);
        // isInit turns true only after the three steps below, so if one throws, the next Init runs
        // them all again.
        if (isInit) return;
        InitData();
        SetEvent();
        ApplySafeArea();
        isInit = true;
    }

    public virtual void SetData() { }
    public virtual void SetData(object?[] data) { }
    public virtual void Reload() { }
    public virtual void RefreshAsset() { }

    /// <summary>
    /// Leaves the object active, unlike the overload without arguments, and runs the callback after
    /// the state has changed.
    /// </summary>
    public virtual void EndPanel(Action? onFinished)
    {
        panelState = PanelState.Hide;
        onFinished?.Invoke();
    }

    public virtual void EndPanel()
    {
        GameObject!.SetActive(false);
        panelState = PanelState.Hide;
    }

    public virtual void onClickedClose(SceneObject sender) => EndPanel();
    public virtual void onClickedClose(Action? action) => EndPanel(action);

    public virtual void onClickedClose()
    {
        App.UI.Util.PlayButtonSound();
        EndPanel();
    }

    /// <summary>Fits the panel to the device's safe area on the screen it is first shown on.</summary>
    public void ApplySafeArea()
    {
        var (min, max) = RectLayout.SafeAreaAnchors(UiScreen.SafeArea, new System.Numerics.Vector2(UiScreen.Width, UiScreen.Height));
        rectTransform.AnchorMin = min;
        rectTransform.AnchorMax = max;
    }
}
