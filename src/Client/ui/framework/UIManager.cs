/*
 * Loads panels by id, shows them on one of three canvases and keeps track of which are open.
 * ShowPanel runs the main path: LoadPanel finds or builds the object, the panel joins activeList
 * and historyList, its Init receives the data, and KeepNewerOnTop settles its layer. Closing only
 * asks the panel to end itself; its entries leave the two lists through RemoveHistoryPanel, so
 * both lists must be changed together. CheckEscapeKey walks historyList and applies the flags of
 * panelTable. The fly-up pool and the camera forwarding share the manager but not the panel lists.
 */
using System.Globalization;
using System.Numerics;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net;

/// <summary>
/// The panel manager of the scene "Main": the panel table, the open lists, the common popups, the back key,
/// the asset fly-up pool and the camera-effect forwarding.
/// </summary>
public sealed class UIManager : Behaviour
{
    public struct PanelData
    {
        public string path;
        public PanelRoot root;
        /// <summary>
        /// isBack lets the back key close the panel and makes KeepNewerOnTop treat it as a popup
        /// the player answers. blockBack makes the key offer to quit instead. With neither flag,
        /// CheckEscapeKey looks past the panel to the one opened before it, except for the two ids
        /// it handles itself.
        /// </summary>
        public bool isAutoClose, isStop, isStopCamera, isBack, blockBack;

        public PanelData(string path, PanelRoot root, bool isBack = false, bool blockBack = false)
        {
            this.path = path;
            this.root = root;
            this.isBack = isBack;
            this.blockBack = blockBack;
            isAutoClose = isStop = isStopCamera = false;
        }
    }

    public const string PrefabRoot = "UI/Prefab/";
    public const string NotComponentError = "Base Panel not component!";

    public Vector3 OVERLAY_CANVAS_POSITION = new(0, 0, -10), CAMERA_CANVAS_POSITION = new(0, 0, -10);
    public Vector3 OVERLAY_CANVAS_ROTATION = Vector3.Zero, CAMERA_CANVAS_ROTATION = Vector3.Zero;
    public float OVERLAY_CANVAS_ORTHOGRAPHIC_SIZE = 15f, CAMERA_CANVAS_ORTHOGRAPHIC_SIZE = 2.6f;

    public ICameraMoveFx? cameraMove;
    public SceneObject? overlayUIRoot, enemyLayerUI, playerLayerUI, speechLayerUI, cameraUIRoot;
    public readonly Dictionary<UIPanel, PanelData> panelTable = new();
    /// <summary>
    /// Holds one instance per panel id and keeps it after the panel closes, so being in here does
    /// not mean being open; activeList tells that. An object may have been destroyed meanwhile,
    /// hence the Alive checks.
    /// </summary>
    public readonly Dictionary<UIPanel, SceneObject> loadedPanel = new();
    /// <summary>
    /// Ids in the order they were opened, newest last. historyList holds the matching components in
    /// the same order.
    /// </summary>
    public readonly List<UIPanel> activeList = new();
    public readonly List<BasePanel> historyList = new();
    /// <summary>
    /// Panels that KeepNewerOnTop has moved to another canvas and that still have to go back to
    /// their own.
    /// </summary>
    private readonly HashSet<UIPanel> liftedPanels = new();
    public readonly ResourceManager resources = new();
    public UIDatabase? uidatabase;
    /// <summary>The camera of the camera-space canvases; unset on the desktop, where they share the stage camera's
    /// space, so stage points need no conversion.</summary>
    public Camera? uiCamera;
    public Canvas? uiBottomCanvas, uiMibbleCanvas, uiTopCanvas;
    public SceneObject? reporterPopupObject;
    public ReporterPopup? reporterPopup;
    public Template? getAssetObject;
    public Stack<GetAsset> getAssets = new();
    public Stack<GetAsset> getAssetsUsing = new();
    /// <summary>
    /// True from a zoom start until CameraZoom is called with isStart false; StageEndZoom leaves it
    /// set.
    /// </summary>
    public bool zoomStart;

    public event Action? NextStageEvent;
    public event Action? AssetChangeEvent;
    public event Action? CollectionChangeEvent;

    public UIDatabase? UIData => uidatabase;
    public UIDatabase? GetUIDataBase => uidatabase;

    /// <summary>Builds the panel table once per manager.</summary>
    public void InitPanel()
    {
        // A filled table ends the call here, so a later call cannot reach InitData and clear the
        // lists while panels are open.
        if (panelTable.Count > 0) return;
        InitData();
        // Paths are given relative to PrefabRoot: "Common/Logo" is stored as
        // "UI/Prefab/Common/Logo". Adding an id twice keeps the last row.
        void Add(UIPanel id, string path, PanelRoot root, bool back = false, bool block = false) =>
            panelTable[id] = new PanelData(PrefabRoot + path, root, back, block);
        Add(UIPanel.LogoPanel, "Common/Logo", PanelRoot.Bottom);
        Add(UIPanel.IngamePanel, "Ingame/IngamePanel", PanelRoot.Bottom);
        Add(UIPanel.MenuPanel, "Menu/MenuPanel", PanelRoot.Mibble, back: true);
        Add(UIPanel.ShopPanel, "Shop/ShopPanel", PanelRoot.Mibble, back: true);
        Add(UIPanel.GachaPanel, "Gacha/GachaResultPopup", PanelRoot.Mibble);
        Add(UIPanel.OptionPopup, "Common/OptionPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.ResultPopup, "Ingame/ResultPopup", PanelRoot.Mibble);
        Add(UIPanel.HeroEquipPopup, "Menu/HeroEquipPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.ConfirmPopup, "Common/ConfirmPopup", PanelRoot.Top, back: true);
        Add(UIPanel.SortPopup, "Common/SortPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.ADPopup, "Ingame/ADPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.CollectionPopup, "Menu/CollectionPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.PackagePopup, "Shop/PackagePopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.FailPopup, "Ingame/FailPopup", PanelRoot.Mibble);
        Add(UIPanel.HeroStatPopup, "Menu/HeroStatPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.MailPopup, "Common/MailBoxPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.PercentPopup, "Common/PercentPopup", PanelRoot.Mibble, back: true);
        Add(UIPanel.TopNoticePopup, "Common/TopNoticePopup", PanelRoot.Top);
        Add(UIPanel.ConnectionPanel, "Common/ConnectionPanel", PanelRoot.Top);
        Add(UIPanel.Tutorial_MenuSelect, "Tutorial/TutorialMenuPanel", PanelRoot.Top, block: true);
        Add(UIPanel.Tutorial_HeroGacha, "Tutorial/TutorialHeroGachaPanel", PanelRoot.Top, block: true);
        Add(UIPanel.StageSelectPanel, "StageSelectPanel", PanelRoot.Mibble, back: true);
        Add(UIPanel.GachaTempPanel, "Menu/GachaTempPanel", PanelRoot.Mibble, back: true);
        Add(UIPanel.CheatPanel, "Cheat/CheatPanel", PanelRoot.Top, back: true);
    }

    private void InitData()
    {
        activeList.Clear();
        historyList.Clear();
        getAssets = new Stack<GetAsset>();
        getAssetsUsing = new Stack<GetAsset>();
        // Paired with the call in OnDestroy that passes false.
        GameParts.Current.NoticeSubscription(this, true);
    }

    protected override void Update()
    {
        if (Input.BackPressed) CheckEscapeKey();
    }

    protected override void OnDestroy()
    {
        GameParts.Current.NoticeSubscription(this, false);
        // The global reference is cleared only while it still points here, so destroying an old
        // manager does not unhook one that has already replaced it.
        if (ReferenceEquals(GlobalManager.Instance?.ui, this)) GlobalManager.Instance!.ui = null;
    }

    /// <summary>
    /// Returns the shown object, or null after logging when the id has no row and no loaded object,
    /// or when the object carries no BasePanel. In that case nothing is listed and Init is not
    /// called.
    /// </summary>
    public SceneObject? ShowPanel(UIPanel panel, object?[] data)
    {
        if (panelTable.Count == 0) InitPanel();
        var obj = LoadPanel(panel);
        var component = obj?.GetComponent<BasePanel>();
        if (obj == null || component == null)
        {
            Log.Error(NotComponentError);
            return null;
        }
        // LoadPanel looks in loadedPanel before the table, so an object can be found without a
        // row. It is then initialised but gets no list entry and no layer change, as both depend
        // on the row.
        bool listed = panelTable.ContainsKey(panel);
        // The connecting cover is shown once per send and again per failed attempt but ended once: showing it while
        // it is open refreshes it without a second entry, so a finished request never leaves it listed.
        bool coverAlreadyOpen = panel == UIPanel.ConnectionPanel && activeList.Contains(panel);
        if (listed && !coverAlreadyOpen)
        {
            // Listed before Init runs, so code called from Init already sees this panel as active
            // and can close it through RemoveHistoryPanel.
            historyList.Add(component);
            activeList.Add(panel);
        }
        component.Init(panel, data ?? Array.Empty<object?>());
        if (listed) KeepNewerOnTop(panel, obj);
        return obj;
    }

    /// <summary>
    /// A panel that opens while a popup the player answers (one the back key closes) is up on a higher layer would
    /// open beneath it, out of reach: it is drawn on that popup's layer just above it until it closes, so a cover
    /// shown later still covers both.
    /// </summary>
    private void KeepNewerOnTop(UIPanel panel, SceneObject obj)
    {
        // The comparisons below need the PanelRoot values to rise from the lowest canvas to the
        // highest.
        var own = panelTable[panel].root;
        Transform? above = null;
        var highest = own;
        // The last opened of the popups on the highest layer above the panel's own.
        foreach (var open in activeList)
        {
            // An equal root passes the last test, so a later entry replaces an earlier one on the
            // same layer. Example: MenuPanel and ConfirmPopup are open and ShopPanel is shown.
            // MenuPanel is skipped because its root is not above the shop's, ConfirmPopup on Top
            // is taken, and the shop is placed just after it on the Top canvas.
            if (open == panel || !panelTable.TryGetValue(open, out var row) || !row.isBack || row.root <= own || row.root < highest) continue;
            if (!loadedPanel.TryGetValue(open, out var popup) || !Alive(popup)) continue;
            (above, highest) = (popup.Transform, row.root);
        }
        if (above?.Parent is not { } layer)
        {
            // Nothing to rise above, so a panel still lifted from an earlier show goes back to its
            // table layer.
            ReturnToOwnLayer(panel, obj);
            return;
        }
        obj.Transform.SetParent(layer, worldPositionStays: false);
        // Siblings later in the order are drawn over earlier ones: with the popup at index 2, the
        // panel goes to 3.
        obj.Transform.SetSiblingIndex(above.GetSiblingIndex() + 1);
        liftedPanels.Add(panel);
    }

    private void ReturnToOwnLayer(UIPanel panel, SceneObject obj)
    {
        // Remove tests and clears the mark in one step, so a panel that was not lifted is left
        // alone and keeps its place among its siblings.
        if (!liftedPanels.Remove(panel) || getUiRoot(panel) is not { } root) return;
        obj.Transform.SetParent(root.Transform, worldPositionStays: false);
    }

    private SceneObject? LoadPanel(UIPanel panel)
    {
        // A living instance is reused as it stands; the placement reset below runs only for a new
        // one. A destroyed instance falls through and its entry is overwritten.
        if (loadedPanel.TryGetValue(panel, out var existing) && Alive(existing)) return existing;
        if (!panelTable.TryGetValue(panel, out var row)) return null;
        var template = resources.LoadResource(row.path);
        var parent = getUiRoot(row.root);
        var obj = template.Instantiate(parent?.Transform);
        // The prefab's own size offset, scale, position and rotation are replaced, so the panel's
        // placement follows from its canvas and anchors.
        var box = RectBox.Of(obj);
        box.SizeDelta = Vector2.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotationZ = 0f;
        obj.Name = template.Name;
        loadedPanel[panel] = obj;
        return obj;
    }

    public void ShowPanelDelayed(float sec, UIPanel panel, object?[] data) => StartRoutine(WaitDelay(sec, panel, data));

    public void ShowPanelAutoClose(float sec, UIPanel panel, object?[] data)
    {
        ShowPanel(panel, data);
        StartRoutine(WaitClose(sec, panel));
    }

    private System.Collections.IEnumerator WaitDelay(float sec, UIPanel panel, object?[] data)
    {
        yield return new WaitForSeconds(sec);
        ShowPanel(panel, data);
    }

    private System.Collections.IEnumerator WaitClose(float sec, UIPanel panel)
    {
        yield return new WaitForSeconds(sec);
        // Ends through the panel's onClickedClose, whereas ClosePanel calls EndPanel directly.
        if (loadedPanel.TryGetValue(panel, out var o) && o.GetComponent<BasePanel>() is { } p) p.onClickedClose();
    }

    /// <summary>
    /// Does nothing for a panel that is not open. The lists are not touched here, so the panel
    /// counts as active until RemoveHistoryPanel is called for it.
    /// </summary>
    public void ClosePanel(UIPanel panel)
    {
        if (!activeList.Contains(panel)) return;
        GetActivePanle(panel)?.EndPanel();
    }

    public bool IsActivePanel(UIPanel panel) => activeList.Contains(panel);

    public BasePanel? GetActivePanle(UIPanel panel) =>
        activeList.Contains(panel) && loadedPanel.TryGetValue(panel, out var o) && Alive(o) ? o.GetComponent<BasePanel>() : null;

    /// <summary>
    /// "Top" means opened last, whatever canvas the panel is on; with nothing open the result is
    /// None.
    /// </summary>
    public UIPanel GetActiveTopPanel() => activeList.Count == 0 ? UIPanel.None : activeList[^1];

    /// <summary>
    /// Takes out one entry per call, the first match in each list. A panel that is not active is
    /// logged as an error and changes nothing.
    /// </summary>
    public void RemoveHistoryPanel(UIPanel panel)
    {
        if (!activeList.Contains(panel))
        {
            Log.Error(NotComponentError);
            return;
        }
        int at = historyList.FindIndex(p => p.Panel == panel);
        if (at >= 0) historyList.RemoveAt(at);
        activeList.Remove(panel);
        // The object stays loaded for the next show, so it must be back on its own canvas by then.
        if (loadedPanel.TryGetValue(panel, out var obj) && Alive(obj)) ReturnToOwnLayer(panel, obj);
    }

    public void RefreshAsset()
    {
        // Works on a copy because a panel may open or close others while refreshing, and changing
        // activeList during its own enumeration would throw.
        foreach (var id in activeList.ToArray())
            if (loadedPanel.TryGetValue(id, out var o) && o.GetComponent<BasePanel>() is { } p) p.RefreshAsset();
    }

    public void ShowConfirm2BtnPopup(string title, string desc, string? leftButtonText, Action? leftButtonEvent, string? rightButtonText, Action? rightButtonEvent)
    {
        if (string.IsNullOrEmpty(leftButtonText)) leftButtonText = Util.GetText("UI_Common_Cancel");
        if (string.IsNullOrEmpty(rightButtonText)) rightButtonText = Util.GetText("UI_Common_Confirm");
        // The array order differs from the parameter order: right button first, then the flag for
        // two buttons, then the left button. ConfirmPopup reads these by position, so keep this in
        // step with ShowConfirm1BtnPopup, which fills the left slots with blanks.
        ShowPanel(UIPanel.ConfirmPopup, new object?[] { title, desc, rightButtonText, rightButtonEvent, true, leftButtonText, leftButtonEvent });
    }

    public void ShowConfirm1BtnPopup(string title, string desc, string? buttonText, Action? buttonEvent)
    {
        if (string.IsNullOrEmpty(buttonText)) buttonText = Util.GetText("UI_Common_Confirm");
        ShowPanel(UIPanel.ConfirmPopup, new object?[] { title, desc, buttonText, buttonEvent, false, "", null });
    }

    public void ShowSystemPopup(string title, string desc, string? buttonText, Action? endPanelEvent) =>
        ShowConfirm1BtnPopup(title, desc, buttonText, endPanelEvent);

    /// <summary>
    /// Empty labels become the Cancel and Confirm texts, and quitting sits on the right button.
    /// </summary>
    public void ShowGameQuitPopup() =>
        ShowConfirm2BtnPopup(Util.GetText("UI_Common_Exit_Title"), Util.GetText("UI_Common_Exit_Desc"), "", null, "", GameQuit);

    private static void GameQuit() => Application.Quit();

    /// <summary>
    /// Hiding a cover that is not listed has no effect, so it may be called more often than
    /// showing.
    /// </summary>
    public void ShowConnectingPanel(bool isActive)
    {
        if (isActive) ShowPanel(UIPanel.ConnectionPanel, Array.Empty<object?>());
        else if (IsActivePanel(UIPanel.ConnectionPanel)) GetActivePanle(UIPanel.ConnectionPanel)?.EndPanel();
    }

    public void ShowNotice()
    {
        if (GameParts.Current.HasNoticeData()) ShowPanel(UIPanel.TopNoticePopup, Array.Empty<object?>());
    }

    /// <summary>
    /// Takes a fly-up from the pool, building one only when the pool is empty. A missing template
    /// or component is logged and nothing is shown.
    /// </summary>
    public void ShowGetAsset(Transform tr, ASSETS assetType, string assetValue)
    {
        if (getAssets.Count == 0)
        {
            if (getAssetObject == null) { Log.Error("UIManager.ShowGetAsset. no fly-up template"); return; }
            var o = getAssetObject.Instantiate(Vector3.Zero, Quaternion.Identity);
            o.Transform.LocalScale = Vector3.One;
            o.Transform.LocalPosition = Vector3.Zero;
            var item = o.GetComponent<GetAsset>();
            if (item == null) { Log.Error("UIManager.ShowGetAsset. fly-up without GetAsset"); return; }
            // The item gets this callback to put itself back on the stack, which is how the pool
            // refills.
            item.Init(RecoveryGetAsset);
            getAssets.Push(item);
        }
        var top = getAssets.Pop();
        // A pooled item still has the parent and placement of its last use, so they are set again
        // each time.
        top.Transform.SetParent(tr, false);
        top.Transform.LocalScale = Vector3.One;
        top.Transform.LocalPosition = Vector3.Zero;
        top.SetAsset(assetType, assetValue);
    }

    /// <summary>
    /// Call once per use: an item pushed twice would be handed out to two fly-ups at the same time.
    /// </summary>
    public void RecoveryGetAsset(GetAsset item) => getAssets.Push(item);

    public SceneObject SetPlayerLayer(SceneObject o) => Reparent(o, playerLayerUI);
    public SceneObject SetEnemyLayer(SceneObject o) => Reparent(o, enemyLayerUI);
    public SceneObject SetSpeechLayer(SceneObject o) => Reparent(o, speechLayerUI);

    /// <summary>
    /// Without a layer the object stays where it is; it is returned either way so calls can be
    /// chained.
    /// </summary>
    private static SceneObject Reparent(SceneObject o, SceneObject? layer)
    {
        if (layer != null) o.Transform.SetParent(layer.Transform, false);
        return o;
    }

    /// <summary>
    /// An id without a table row falls back to the bottom canvas. The result is null while that
    /// canvas is unset.
    /// </summary>
    public SceneObject? getUiRoot(UIPanel panel) => panelTable.TryGetValue(panel, out var row) ? getUiRoot(row.root) : getUiRoot(PanelRoot.Bottom);

    public SceneObject? getUiRoot(PanelRoot root) => root switch
    {
        PanelRoot.Mibble => uiMibbleCanvas?.GameObject,
        PanelRoot.Top => uiTopCanvas?.GameObject,
        _ => uiBottomCanvas?.GameObject,
    };

    public void SetCamera(UIPanel panel) { }

    public void CameraShake(bool isStart)
    {
        if (isStart) cameraMove?.Shake();
        else cameraMove?.StopShake();
    }

    public void CameraZoom(bool isStart, Vector3 targetPosition)
    {
        // A second start during a zoom is ignored, so the clear direction is not restarted. A stop
        // is always passed on, even when no zoom is running.
        if (zoomStart && isStart) return;
        zoomStart = isStart;
        if (loadedPanel.TryGetValue(UIPanel.IngamePanel, out var hud) && hud.GetComponent<BasePanel>() is ICameraZoomUI zoomUi)
            zoomUi.SetCameraZoomUI(zoomStart);
        if (isStart) cameraMove?.StageClearDirection(targetPosition);
        else cameraMove?.Unzoom();
    }

    public void StageEndZoom()
    {
        if (zoomStart) cameraMove?.EndZoomEvent();
    }

    public void RaiseNextStageEvent() => NextStageEvent?.Invoke();
    public void RaiseAssetChangeEvent() => AssetChangeEvent?.Invoke();

    /// <summary>After a spend or a gain: every open panel, the HUD among them, shows the document's assets again and
    /// the red dots that depend on them are checked again.</summary>
    public void RefreshAfterAssetChange()
    {
        RefreshAsset();
        RaiseAssetChangeEvent();
    }

    public void RaiseCollectionChangeEvent() => CollectionChangeEvent?.Invoke();

    /// <summary>The back key (Escape): closes the topmost closable panel, or offers to quit.</summary>
    public void CheckEscapeKey()
    {
        // Goes from newest to oldest; the first entry that has a rule for the key ends the search.
        for (int i = historyList.Count - 1; i >= 0; i--)
        {
            var entry = historyList[i];
            var id = entry.Panel;
            if (!panelTable.TryGetValue(id, out var row)) continue;
            // An overlay inside the panel gets the key first, before any rule for the panel
            // itself.
            if (entry is IBackKeyOverlay overlay && overlay.CloseOverlay()) return;
            if (id == UIPanel.ConnectionPanel) { ShowGameQuitPopup(); return; }
            if (id == UIPanel.GachaPanel)
            {
                // This panel handles the key itself, and the key is used up even when it has no
                // handler, so nothing beneath it closes.
                if (entry is IEscapeKeyHandler handler) handler.SetEscapeKey();
                return;
            }
            if (row.blockBack) { ShowGameQuitPopup(); return; }
            if (row.isBack) { entry.EndPanel(); return; }
        }
        // Reached when no entry took the key, for example with only IngamePanel open. The quit
        // popup is itself a back-closable ConfirmPopup, so a second press closes it again.
        ShowGameQuitPopup();
    }

    /// <summary>Whole number with group separators ("n0"), invariant.</summary>
    internal static string FormatCount(long value) => value.ToString("n0", CultureInfo.InvariantCulture);
}
