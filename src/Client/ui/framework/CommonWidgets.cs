/*
 * Supplies the shared popups, covers and small widgets that screens are built from. The popups
 * take their contents as a positional object array in Init, testing the length and type of a slot
 * before using it, and attach button listeners in InitData or SetEvent, which the panel base runs
 * once per panel object. List popups keep their rows between openings: they hide them all, refill
 * them by index and create a row only when the list outgrows them. Widgets that move over time
 * work from Update, and the canvas fitter shares one static record of the screen between its
 * instances.
 */
using System.Numerics;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net;

/// <summary>The one- and two-button message popup behind every confirm, system and quit popup.</summary>
public sealed class ConfirmPopup : BasePanel
{
    public Label? title, desc;
    public ScrollView? descScroll;
    public SceneObject? leftButtonObject, rightButtonObject;
    public Label? leftButtonText, rightButtonText;
    public Action? leftButtonClickEvent, rightButtonClickEvent;

    /// <summary>
    /// The listeners are attached once and look up the click fields at the moment of a press, so
    /// each Init can swap the actions without touching the buttons.
    /// </summary>
    public override void InitData()
    {
        base.InitData();
        leftButtonObject?.GetComponent<Button>()?.OnClick.AddListener(OnClickLeftButton);
        rightButtonObject?.GetComponent<Button>()?.OnClick.AddListener(OnClickRightButton);
    }

    /// <summary>
    /// Slots of data: 0 title, 1 description, 2 right text, 3 right action, 4 two-button flag, 5
    /// left text, 6 left action. A missing or wrongly typed slot gives an empty text or no action,
    /// but the array itself must not be null. With four slots, for example, the popup shows the
    /// right button alone.
    /// </summary>
    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        if (title != null) title.Text = data.Length > 0 ? data[0] as string ?? "" : "";
        if (desc != null) desc.Text = data.Length > 1 ? data[1] as string ?? "" : "";
        if (descScroll != null) descScroll.NormalizedPosition = Vector2.Zero;
        // Both actions are cleared first because the one-button case returns early; the left
        // action of an earlier popup would otherwise stay in the field.
        leftButtonClickEvent = null;
        rightButtonClickEvent = null;
        if (rightButtonText != null) rightButtonText.Text = data.Length > 2 ? data[2] as string ?? "" : "";
        rightButtonClickEvent = data.Length > 3 ? data[3] as Action : null;
        // Only a boxed bool that is true counts; a missing slot, null or any other type gives one
        // button.
        bool twoButtons = data.Length > 4 && data[4] is true;
        leftButtonObject?.SetActive(twoButtons);
        if (!twoButtons) return;
        if (leftButtonText != null) leftButtonText.Text = data.Length > 5 ? data[5] as string ?? "" : "";
        leftButtonClickEvent = data.Length > 6 ? data[6] as Action : null;
    }

    public void OnClickLeftButton() => Press(leftButtonClickEvent);
    public void OnClickRightButton() => Press(rightButtonClickEvent);

    // The popup ends before its action runs, so an action that opens another confirm popup keeps it open.
    private void Press(Action? buttonAction)
    {
        // A failure in the sound or in closing is logged and passed over so that the action still
        // runs. The action came in as an argument, read before EndPanel, and its own exceptions
        // reach the caller.
        try { Util.PlayButtonSound(); } catch (Exception e) { Log.Warning($"ConfirmPopup. sound failed:{e.Message}"); }
        try { EndPanel(); } catch (Exception e) { Log.Warning($"ConfirmPopup. end failed:{e.Message}"); }
        buttonAction?.Invoke();
    }
}

/// <summary>The list chooser's model: the names, the selected row and the screen's click handler.</summary>
public sealed class SortingData
{
    /// <summary>
    /// Marks the row that shows the selected look; SortPopup writes it on a click, so the caller's
    /// object carries the choice after the popup closes.
    /// </summary>
    public int currentSortIndex;
    public List<string> sortNames = new();
    public Action<int>? itemClickEvent;
}

/// <summary>One row of the list chooser, with a selected and an unselected look.</summary>
public sealed class SortItem : Behaviour
{
    public SceneObject? onObject, offObejct;
    public Label? sortItemOnText, sortItemOffText;
    public Button? itemButton;
    public Action<int>? clickEvent;
    public Func<int, bool>? checkSelect;
    public int currentIdx;

    /// <summary>
    /// Adds a listener at each call, so it must run once per row; SortPopup calls it just after
    /// creating the row and reuses the row without calling it again.
    /// </summary>
    public void Init(Action<int> clickEvent, Func<int, bool> checkSelect)
    {
        this.clickEvent = clickEvent;
        this.checkSelect = checkSelect;
        itemButton?.OnClick.AddListener(OnClickItem);
    }

    /// <summary>
    /// The index is stored before CheckSelectItem runs, because the selection test and later clicks
    /// both use currentIdx.
    /// </summary>
    public void SetData(int idx, string itemString)
    {
        GameObject!.SetActive(true);
        currentIdx = idx;
        if (sortItemOnText != null) sortItemOnText.Text = itemString;
        if (sortItemOffText != null) sortItemOffText.Text = itemString;
        CheckSelectItem();
    }

    /// <summary>
    /// Shows one of the two looks and hides the other by asking the owner's test; before Init has
    /// set that test it changes nothing.
    /// </summary>
    public void CheckSelectItem()
    {
        if (checkSelect == null) return;
        bool sel = checkSelect(currentIdx);
        onObject?.SetActive(sel);
        offObejct?.SetActive(!sel);
    }

    public void OnClickItem()
    {
        Util.PlayButtonSound();
        clickEvent?.Invoke(currentIdx);
    }
}

/// <summary>The list chooser: [title, text, close action (never called), <see cref="SortingData"/>].</summary>
public sealed class SortPopup : BasePanel
{
    public Label? titleText, descText;
    public Button? closeBtn;
    public SceneObject? listContent;
    public Template? sortItemObject;
    public List<SortItem> sortItems = new();
    public SortingData? sortData;
    public Action? closeAction;

    public override void InitData()
    {
        base.InitData();
        sortItems = new List<SortItem>();
    }

    public override void SetEvent() => closeBtn?.OnClick.AddListener(OnClickClose);

    public void OnClickClose() => EndPanel();

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // The base call has already shown the body by now, so a call without contents has to close
        // the popup again.
        if (data == null || data.Length == 0)
        {
            EndPanel();
            return;
        }
        if (titleText != null) titleText.Text = data[0] as string ?? "";
        if (descText != null) descText.Text = data.Length > 1 ? data[1] as string ?? "" : "";
        closeAction = data.Length > 2 ? data[2] as Action : null;
        sortData = data.Length > 3 ? data[3] as SortingData : null;
        SetList();
    }

    /// <summary>
    /// Fills rows by index, reusing existing ones. With five rows and three names, rows 0 to 2 are
    /// shown and 3 and 4 stay hidden; six names later reuse the five and create one more.
    /// </summary>
    public void SetList()
    {
        foreach (var row in sortItems) row.GameObject?.SetActive(false);
        if (sortData == null) return;
        for (int i = 0; i < sortData.sortNames.Count; i++)
        {
            if (i >= sortItems.Count)
            {
                // Without a template or a parent no row can be added; the rows already filled in
                // this pass stay visible.
                if (sortItemObject == null || listContent == null) return;
                var o = sortItemObject.Instantiate();
                // Each row gets a name of its own, so a path (a script's tap) tells the rows apart.
                o.Name = "SortItem" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Util.SetParent(listContent, o, -1);
                var item = o.GetComponent<SortItem>()!;
                // The row is tied to the popup's methods, not to a model. Those read sortData when
                // called, so a reused row works with whichever model the latest Init stored.
                item.Init(OnClickItem, CheckSelectItem);
                sortItems.Add(item);
            }
            sortItems[i].SetData(i, sortData.sortNames[i]);
        }
    }

    /// <summary>
    /// The handler runs before currentSortIndex changes, so it can still read the previous choice
    /// from the model. Afterwards only active rows are tested again; a hidden row gets its look
    /// from SetData when it is next used.
    /// </summary>
    public void OnClickItem(int index)
    {
        if (sortData == null) return;
        sortData.itemClickEvent?.Invoke(index);
        sortData.currentSortIndex = index;
        foreach (var row in sortItems)
            if (row.GameObject is { ActiveSelf: true }) row.CheckSelectItem();
    }

    public bool CheckSelectItem(int index) => sortData != null && index == sortData.currentSortIndex;

    /// <summary>
    /// Drops the action but keeps sortData, so a click handler that closes the popup does not stop
    /// OnClickItem from storing the new index.
    /// </summary>
    public override void EndPanel()
    {
        base.EndPanel();
        closeAction = null;
    }
}

/// <summary>
/// The draw-odds popup. Opened by a draw tab with [the kind of draw, the group shown], it lists every outcome of
/// that group's next draw with its chance; without them it shows its heading alone.
/// </summary>
public sealed class PercentPopup : BasePanel
{
    public Button? closeButton, bgButton;
    public Label? groupText;
    public SceneObject? listContent;
    public Template? itemObject;
    /// <summary>
    /// Row i shows outcome i. The list only grows, and rows beyond the current outcomes stay
    /// inactive.
    /// </summary>
    public readonly List<PercentItem> items = [];

    public override void SetEvent()
    {
        closeButton?.OnClick.AddListener(onClickedClose);
        bgButton?.OnClick.AddListener(onClickedClose);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // Old rows and the heading are cleared before the arguments are tested, so an opening
        // without a valid kind and group shows nothing of the previous one.
        foreach (var row in items) row.GameObject?.SetActive(false);
        if (groupText != null) groupText.Text = "";
        if (data.Length < 2 || data[0] is not GachaResultPanel.GachaType type || data[1] is not int group) return;
        if (groupText != null) groupText.Text = DrawOdds.Heading(type, group);
        var outcomes = DrawOdds.Of(type, group);
        for (int i = 0; i < outcomes.Count; i++)
        {
            // i passes the row count by at most one step at a time, so the added row always lands
            // at index i and the access below stays in range.
            if (i >= items.Count)
            {
                if (itemObject == null || listContent == null) return;
                var o = itemObject.Instantiate();
                Util.SetParent(listContent, o, -1);
                items.Add(o.GetComponent<PercentItem>()!);
            }
            items[i].SetData(outcomes[i]);
        }
    }
}

/// <summary>
/// The connecting cover: blocks the screen while a request or a platform call runs. It takes the pointer at once,
/// but shows its dim, its waiting ring and its text only once the wait has lasted <see cref="ShowAfter"/> seconds
/// of real time, so an answer that comes within a frame or two never flashes it. Shown again while open, it goes on.
/// </summary>
public sealed class ConnectionPanel : BasePanel
{
    /// <summary>
    /// Seconds of waiting before the look starts to appear; FadeIn is the time it then takes to
    /// become opaque.
    /// </summary>
    public float ShowAfter = 0.4f;
    public float FadeIn = 0.15f;
    /// <summary>The dim, the ring and the text, shown together.</summary>
    public CanvasGroup? look;
    public Label? waitText;
    private float _waited;
    /// <summary>
    /// Tells a fresh opening from a repeated Init; set by Init and cleared by EndPanel.
    /// </summary>
    private bool _open;

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // A repeated Init while open leaves the timer and the alpha alone, so the delay counts
        // from the first request and a visible cover does not blink.
        if (_open) return;
        _open = true;
        _waited = 0f;
        if (look != null) look.Alpha = 0f;
        if (waitText != null) waitText.Text = Util.GetText("UI_Connecting");
    }

    /// <summary>
    /// Clearing the flag lets the next Init start a new wait; it also stops Update from advancing
    /// the fade.
    /// </summary>
    public override void EndPanel()
    {
        base.EndPanel();
        _open = false;
    }

    protected override void Update()
    {
        // Once the look is opaque there is nothing left to advance, so the timer stops too.
        if (look == null || !_open || look.Alpha >= 1f) return;
        _waited += Time.UnscaledDeltaTime;
        // With the defaults, a wait of 0.4 s gives alpha 0, 0.475 s gives 0.5, and 0.55 s or more
        // gives 1. A FadeIn of zero or less takes the first branch, which avoids the division and
        // switches straight to opaque.
        look.Alpha = FadeIn <= 0f ? (_waited >= ShowAfter ? 1f : 0f) : Math.Clamp((_waited - ShowAfter) / FadeIn, 0f, 1f);
    }
}

/// <summary>A ring of dots that a light runs round, one turn a <see cref="period"/> of real time.</summary>
public sealed class WaitingRing : Behaviour
{
    public readonly List<Image> dots = [];
    /// <summary>
    /// Seconds per turn; it must be above zero, since Update divides by it.
    /// </summary>
    public float period = 1f;
    private float _time;

    protected override void Update()
    {
        if (dots.Count == 0) return;
        _time = (_time + Time.UnscaledDeltaTime) % period;
        // Turns the elapsed share of the period into a dot index: with 8 dots, a period of 1 and a
        // time of 0.3, 2.4 is cut to dot 2. The last remainder keeps the index in range should
        // rounding reach the dot count.
        int lead = (int)(_time / period * dots.Count) % dots.Count;
        for (int i = 0; i < dots.Count; i++)
        {
            // Counts how many places dot i trails the lead; adding the count first keeps the
            // remainder from going negative. With lead 2 of 8 dots, dot 5 trails by 5 and gets
            // alpha 0.5, the lead gets 1 and the dimmest, 7 behind, gets 0.3.
            int behind = (lead - i + dots.Count) % dots.Count;
            dots[i].Color = dots[i].Color.WithAlpha(1f - 0.8f * behind / dots.Count);
        }
    }
}

/// <summary>The logo cover shown while "Main" starts; it runs no start-up step.</summary>
public sealed class LogoCoverPanel : BasePanel
{
}

/// <summary>The asset-gain fly-up: icon, amount and its "Start" animation; it returns to the pool when that ends.</summary>
public sealed class GetAsset : Behaviour
{
    public Image? assetIcon;
    public Label? assetText;
    public Action<GetAsset>? endEventAction;
    public List<TweenAnim>? tweenAnis;

    public void Init(Action<GetAsset> endAction) => endEventAction = endAction;

    public void SetAsset(ASSETS assetType, string assetValue)
    {
        // EndEvent deactivates the object after each run, so reuse has to switch it on again.
        GameObject!.SetActive(true);
        Util.SetAssetIcon(assetType, assetIcon);
        if (assetText != null) assetText.Text = assetValue;
        PlayAni("Start");
    }

    public void PlayAni(string AniID)
    {
        // The tweens are collected and EndEvent is attached only on the first play, so replays do
        // not add further subscriptions. Each tween that raises completion calls EndEvent,
        // whatever its id.
        if (tweenAnis == null)
        {
            tweenAnis = Util.GetTweenAllChild(Transform);
            foreach (var t in tweenAnis)
                if (t.RaisesCompletion) t.Completed += EndEvent;
        }
        TweenAnim.RestartById(tweenAnis, AniID);
    }

    /// <summary>
    /// The owner's callback comes first and the hiding second, so the object ends up inactive even
    /// if the callback activates it.
    /// </summary>
    public void EndEvent()
    {
        endEventAction?.Invoke(this);
        GameObject?.SetActive(false);
    }
}

/// <summary>A button with press, release and click events.</summary>
public sealed class UIEventButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Subscribe through the Add methods: they also set the raycast targets, which a direct +=
    /// leaves as they are.
    /// </summary>
    public event Action? OnClickDown, OnClickUp, OnClick;

    public void AddClickDownEvnet(Action action) { AdjustRaycast(); OnClickDown += action; }
    public void RemoveClickDownEvnet(Action action) => OnClickDown -= action;
    public void AddClickUpEvnet(Action action) { AdjustRaycast(); OnClickUp += action; }
    public void RemoveClickUpEvnet(Action action) => OnClickUp -= action;
    public void AddClickEvnet(Action action) { AdjustRaycast(); OnClick += action; }
    public void RemoveClickEvnet(Action action) => OnClick -= action;

    /// <summary>
    /// If the object carries a label, the graphics found on it stop being raycast targets;
    /// otherwise those that were off are turned on. It runs at every Add call, and repeating it
    /// gives the same result.
    /// </summary>
    private void AdjustRaycast()
    {
        var o = GameObject!;
        bool hasText = o.GetComponent<Label>() != null;
        foreach (var g in o.GetComponents<Graphic>())
        {
            if (hasText) g.RaycastTarget = false;
            else if (!g.RaycastTarget) g.RaycastTarget = true;
        }
    }

    public void OnPointerDown(PointerEventData e) => OnClickDown?.Invoke();
    public void OnPointerUp(PointerEventData e) => OnClickUp?.Invoke();
    public void OnPointerClick(PointerEventData e) => OnClick?.Invoke();
}

/// <summary>A two-look tab button with a red dot.</summary>
public sealed class UITabItem : Behaviour
{
    public SceneObject? OnObject, OffObject;
    public Button? button;
    public SceneObject? notice;

    public void SetTab(bool isSelect)
    {
        OnObject?.SetActive(isSelect);
        OffObject?.SetActive(!isSelect);
    }
}

/// <summary>A text that takes its words from the <c>UI_Text</c> sheet once, when created.</summary>
public sealed class UILocalizationText : Behaviour
{
    public string LocalizeKey = "";

    protected override void Awake()
    {
        var text = GetComponent<Label>();
        var langs = Util.Langs();
        // Without a label or language tables the component switches itself off and writes no text.
        // With them, a key that yields no text shows a single space.
        if (text == null || langs == null)
        {
            Enabled = false;
            return;
        }
        text.Text = Util.TryUiText(langs, LocalizeKey) ?? " ";
    }
}

/// <summary>A lock that follows the player's progress through a <c>ContentUnlock</c> row.</summary>
public sealed class CompUIContentUnlock : Behaviour
{
    public Button? button;
    public SceneObject? onGrp, lockGrp, hideObject;
    public bool isHide;
    public int contentUnlockIndex;
    /// <summary>
    /// Remembers the manager that was subscribed to, so OnDestroy detaches from that same object
    /// even if the global instance has changed or gone.
    /// </summary>
    private UIManager? _subscribed;

    protected override void Awake() => Refresh();

    protected override void Start()
    {
        _subscribed = GlobalManager.Instance?.ui;
        if (_subscribed != null) _subscribed.NextStageEvent += Refresh;
        // Refreshes again after subscribing, to catch progress made between Awake and this point,
        // when no event could reach this object.
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.NextStageEvent -= Refresh;
    }

    public bool IsLock() => Util.ContentUnlockNeedStage(contentUnlockIndex) is not { } need || Util.CurrentStageIdx() < need;

    /// <summary>
    /// A row that needs stage 10 is locked at stage 9 and open at stage 10. When no needed stage is
    /// found, the object is shown and the lock opened.
    /// </summary>
    public void Refresh()
    {
        var need = Util.ContentUnlockNeedStage(contentUnlockIndex);
        if (need is { } n)
        {
            bool locked = Util.CurrentStageIdx() < n;
            // In hide mode only hideObject changes; the button and the two groups keep their
            // state.
            if (isHide) { hideObject?.SetActive(!locked); return; }
            SetOpen(!locked);
            return;
        }
        hideObject?.SetActive(true);
        SetOpen(true);
    }

    private void SetOpen(bool open)
    {
        if (button != null) button.Interactable = open;
        onGrp?.SetActive(open);
        lockGrp?.SetActive(!open);
    }
}

/// <summary>Fits a canvas's "SafeArea" child to the device safe area; the first live fitter watches the screen.</summary>
public sealed class CanvasHelper : Behaviour
{
    /// <summary>
    /// Kept in Awake order. Entry 0 does the watching in Update, and when it is destroyed the next
    /// one moves up and takes over.
    /// </summary>
    public static readonly List<CanvasHelper> helpers = new();
    public static event Action? OnResolutionOrOrientationChanged;
    /// <summary>
    /// True once the last* fields hold a real reading; until then the next Awake fills them.
    /// </summary>
    public static bool screenChangeVarsInitialized;
    public static ScreenOrientation lastOrientation;
    public static Vector2 lastResolution;
    public static UiRect lastSafeArea;

    public Canvas? canvas;
    public RectBox? rectTransform;
    public RectBox? safeAreaTransform;

    /// <summary>
    /// Registers the reset once per process, when the type is first used.
    /// </summary>
    static CanvasHelper() => EngineHost.AddResetCallback(ResetStatics);

    protected override void Awake()
    {
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = RectBox.Of(GameObject!);
        safeAreaTransform = Transform.Find("SafeArea")?.GameObject?.GetComponent<RectBox>();
        // Only the first canvas records the screen; a later one must not overwrite the record, or
        // a change not yet noticed by Update would be lost.
        if (screenChangeVarsInitialized) return;
        lastOrientation = UiScreen.Orientation;
        lastResolution = new Vector2(UiScreen.Width, UiScreen.Height);
        lastSafeArea = UiScreen.SafeArea;
        screenChangeVarsInitialized = true;
    }

    protected override void Start() => ApplySafeArea();

    protected override void Update()
    {
        if (helpers.Count == 0 || !ReferenceEquals(helpers[0], this)) return;
        // The order matters: OrientationChanged also stores the new resolution, so a rotation that
        // swaps width and height raises the shared event once, not a second time through the
        // resolution test below.
        if (Application.IsMobilePlatform && UiScreen.Orientation != lastOrientation) OrientationChanged();
        if (UiScreen.SafeArea != lastSafeArea) SafeAreaChanged();
        if (UiScreen.Width != (int)lastResolution.X || UiScreen.Height != (int)lastResolution.Y) ResolutionChanged();
    }

    protected override void OnDestroy() => helpers.Remove(this);

    public void ApplySafeArea()
    {
        // One line per canvas, named, so the start-up log tells its canvases apart.
        Log.Info($"ApplySafeArea. canvas:{GameObject?.Name}, area:{UiScreen.SafeArea}");
        // A canvas without a "SafeArea" child is still logged and listed, and can be the watcher,
        // but has nothing to fit.
        if (safeAreaTransform == null) return;
        var (min, max) = RectLayout.SafeAreaAnchors(UiScreen.SafeArea, new Vector2(UiScreen.Width, UiScreen.Height));
        safeAreaTransform.AnchorMin = min;
        safeAreaTransform.AnchorMax = max;
    }

    private static string Since() => Time.RealtimeSinceStartup.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static void OrientationChanged()
    {
        Log.Info("Orientation changed from " + lastOrientation + " to " + UiScreen.Orientation + " at " + Since());
        lastOrientation = UiScreen.Orientation;
        lastResolution = new Vector2(UiScreen.Width, UiScreen.Height);
        OnResolutionOrOrientationChanged?.Invoke();
    }

    private static void ResolutionChanged()
    {
        Log.Info("Resolution changed from " + lastResolution + " to (" + UiScreen.Width + ", " + UiScreen.Height + ") at " + Since());
        lastResolution = new Vector2(UiScreen.Width, UiScreen.Height);
        OnResolutionOrOrientationChanged?.Invoke();
    }

    /// <summary>
    /// Refits the live helpers directly and does not raise the shared event. The loop runs over a
    /// copy, so a change to the helper list meanwhile cannot break it.
    /// </summary>
    private static void SafeAreaChanged()
    {
        Log.Info("Safe Area changed from " + lastSafeArea + " to " + UiScreen.SafeArea + " at " + Since());
        lastSafeArea = UiScreen.SafeArea;
        foreach (var h in helpers.ToArray()) h.ApplySafeArea();
    }

    /// <summary>Forgets the recorded screen (tests, scene rebuilds in one process).</summary>
    public static void ResetStatics()
    {
        // Helpers still alive drop out of the list, so their Update does nothing from here on. The
        // last* values may stay, because the cleared flag makes the next Awake overwrite them;
        // setting the event to null drops its subscribers.
        helpers.Clear();
        screenChangeVarsInitialized = false;
        OnResolutionOrOrientationChanged = null;
    }
}
