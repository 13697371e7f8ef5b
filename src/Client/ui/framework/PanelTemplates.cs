/*
 * Constructs panels, popups and list rows from code and ties each construction routine to a
 * resource path. RegisterAll makes the ties; a routine then receives a root object, adds children
 * through UiFactory, attaches the panel's component and fills that component's references. Popups
 * share PopupBody, which relies on Plaque for the plate and PopIn for the opening motion. The sort
 * and percent popups also load their row template by path, so the rows must be registered by the
 * time those popups are built.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The common panel templates, authored in code and registered under their "UI/Prefab/..." paths:
/// the logo cover, the confirm popup, the list chooser with its row, the draw-odds popup, the connecting cover
/// and the asset fly-up.
/// </summary>
public static class PanelTemplates
{
    /// <summary>
    /// These three are complete resource paths, used unchanged both to register and to load.
    /// Passing one to Register would put the prefab root in front of it a second time.
    /// </summary>
    public const string GetAssetPath = "UI/Prefab/Common/GetAsset";
    public const string SortItemPath = "UI/Prefab/Common/SortItem";
    public const string PercentItemPath = "UI/Prefab/Common/PercentItem";

    /// <summary>
    /// PopupBody takes only the red, green and blue from here; its opacity comes from the dimAlpha
    /// argument, so changing this alpha does not alter the popups.
    /// </summary>
    public static readonly Color Dim = new(0, 0, 0, 0.6f);
    public static readonly Color PanelColor = ColorText.Hex("#23304DFF");
    public static readonly Color PanelEdge = ColorText.Hex("#3B4C74FF");
    public static readonly Color TitleColor = ColorText.Hex("#FFD36EFF");
    public static readonly Color TextColor = ColorText.Hex("#F2F4F8FF");
    public static readonly Color AcceptColor = ColorText.Hex("#F28C28FF");
    public static readonly Color CancelColor = ColorText.Hex("#5A6275FF");

    /// <summary>The smallest size a number in a plaque or on a button shrinks to before it is cut.</summary>
    public const float NumberFloor = 16f;

    /// <summary>
    /// Panels go through Register with a path relative to UIManager.PrefabRoot, while the two rows
    /// and the fly-up are registered directly because their constants are already complete.
    /// </summary>
    public static void RegisterAll()
    {
        Register("Common/Logo", BuildLogo);
        Register("Common/ConfirmPopup", BuildConfirm);
        Register("Common/SortPopup", BuildSort);
        Register("Common/PercentPopup", BuildPercent);
        Register("Common/ConnectionPanel", BuildConnection);
        Resources.RegisterTemplate(SortItemPath, BuildSortItem);
        Resources.RegisterTemplate(PercentItemPath, BuildPercentItem);
        Resources.RegisterTemplate(GetAssetPath, BuildGetAsset);
    }

    private static void Register(string path, Action<SceneObject> build) => Resources.RegisterTemplate(UIManager.PrefabRoot + path, build);

    /// <summary>
    /// The body of every popup: a full-screen dim that takes the pointer, under a rounded, rimmed popup centred on it
    /// that pops in with "Start". Both sit in <paramref name="main"/>, a "Main" child that the panel hides when it
    /// ends; the common popups, which end by hiding their root, keep them on the root (<paramref name="wrapped"/> false).
    /// The dim is returned so a template can make it a close button.
    /// </summary>
    public static SceneObject PopupBody(SceneObject root, Vector2 size, out SceneObject main, out Image dim, float dimAlpha = 0.6f, bool wrapped = true)
    {
        RectBox.Of(root).Stretch();
        // With wrapped false, main is the root itself, so hiding main hides the whole popup along
        // with the component on it. With wrapped true, the root stays active and only the "Main"
        // child is hidden.
        main = wrapped ? Stretched(root, "Main") : root;
        // The dim is added before the popup, so it draws behind it.
        dim = AddImage(Stretched(main, "Dim"), new Color(Dim.R, Dim.G, Dim.B, dimAlpha));
        var body = Plaque(main, "Popup", Center, Vector2.Zero, size, PanelColor, PanelEdge, 28f);
        // Plaque creates its images with raycasts off. Turning the rim image back on makes the
        // popup take presses on its empty areas, which would otherwise reach the dim and, where
        // the dim is a button, count as a click on it.
        body.GetComponent<Image>()!.RaycastTarget = true;
        PopIn(body);
        return body;
    }

    /// <summary>A rounded plate with a rim: the object's own image is the rim, its first child the fill, so later
    /// children draw above both.</summary>
    public static SceneObject Plaque(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, Color edge, float radius)
    {
        var o = Box(parent, name, anchor, pos, size);
        AddImage(o, edge, radius: radius, raycast: false);
        // The fill is inset by the 3-unit rim, and its radius shrinks by the same amount to keep
        // the corners concentric: a radius of 28 gives a fill radius of 25. Math.Max stops a
        // radius below 3 from going negative.
        AddImage(Stretched(o, "Fill", 3f), fill, radius: Math.Max(0f, radius - 3f), raycast: false);
        return o;
    }

    /// <summary>A pill-shaped button with its caption in the popups' text colour.</summary>
    public static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string caption, float font)
    {
        var b = AddButton(parent, name, anchor, pos, size, color, caption, font, TextColor);
        // The shorter side sets the rounding: a 240 by 88 button gets 88 / 2.6, about 33.8, a
        // little less than the 44 that would make full half-circle ends.
        b.GameObject!.GetComponent<Image>()!.CornerRadius = Math.Min(size.X, size.Y) / 2.6f;
        return b;
    }

    /// <summary>The popups' "Start" pop-in: a quick scale-up from 85% that overshoots a little.</summary>
    public static TweenAnim PopIn(SceneObject o) => AddTween(o, "Start", TweenKind.Scale, new Vector3(0.85f, 0.85f, 1f), Vector3.One, 0.2f);

    private static void BuildLogo(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var cover = Stretched(root, "Cover");
        AddImage(cover, ColorText.Hex("#101726FF"));
        AddLabel(Box(cover, "Title", Center, new Vector2(0, 60), new Vector2(600, 120)), "VORDEX", 96f, TitleColor);
        var panel = root.AddComponent<LogoCoverPanel>();
        // The panel is handed the cover child rather than the root, so showing or hiding mainPanel
        // leaves the object that holds the component alone.
        panel.mainPanel = cover;
    }

    private static void BuildConfirm(SceneObject root)
    {
        var body = PopupBody(root, new Vector2(600, 440), out _, out _, wrapped: false);
        var p = root.AddComponent<ConfirmPopup>();
        // This must be the root, matching wrapped: false above; the dim and the popup then
        // disappear together.
        p.mainPanel = root;
        p.title = AddLabel(Box(body, "Title", Top, new Vector2(0, -60), new Vector2(540, 60)), "", 40f, TitleColor);
        // A long message (a claim of many mails lists one line per mail) scrolls inside the popup.
        var desc = ScrollView.CreateForText(body, "Desc", Center, new Vector2(0, 20), new Vector2(520, 200), 30f, TextColor);
        desc.Wrap = true;
        p.desc = desc;
        // The scroll view is found by the name given to CreateForText above. Renaming one without
        // the other makes Find return nothing and breaks the build of this popup.
        p.descScroll = body.Transform.Find("Desc")!.GameObject!.GetComponent<ScrollView>();
        var buttons = Box(body, "Buttons", Bottom, new Vector2(0, 70), new Vector2(540, 88));
        // The layout group places the buttons, which is why both are created at position zero. Two
        // widths of 240 and the spacing of 30 take 510 of the 540 available.
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var left = AddButton(buttons, "BtnLeft", Center, Vector2.Zero, new Vector2(240, 88), CancelColor, "", 32f, TextColor);
        var right = AddButton(buttons, "BtnRight", Center, Vector2.Zero, new Vector2(240, 88), AcceptColor, "", 32f, TextColor);
        p.leftButtonObject = left.GameObject;
        // The caption is reached through the button's child named "Text", so this depends on the
        // name AddButton gives its label.
        p.leftButtonText = left.GameObject!.Transform.Find("Text")!.GameObject!.GetComponent<Label>();
        p.rightButtonObject = right.GameObject;
        p.rightButtonText = right.GameObject!.Transform.Find("Text")!.GameObject!.GetComponent<Label>();
    }

    private static void BuildSort(SceneObject root)
    {
        var body = PopupBody(root, new Vector2(600, 760), out _, out _, wrapped: false);
        var p = root.AddComponent<SortPopup>();
        p.mainPanel = root;
        p.titleText = AddLabel(Box(body, "Title", Top, new Vector2(0, -56), new Vector2(540, 60)), "", 40f, TitleColor);
        p.descText = AddLabel(Box(body, "Desc", Top, new Vector2(0, -118), new Vector2(540, 50)), "", 26f, TextColor);
        var content = ScrollColumn(body, "List", Center, new Vector2(0, -40), new Vector2(540, 480), 12f, 6f, out _);
        p.listContent = content;
        // The popup keeps the row's template, not a finished row.
        p.sortItemObject = Resources.Load<Template>(SortItemPath);
        p.closeBtn = AddButton(body, "BtnClose", Bottom, new Vector2(0, 62), new Vector2(240, 80), CancelColor, "X", 34f, TextColor);
    }

    private static void BuildSortItem(SceneObject root)
    {
        // The width equals the 540 of the list in BuildSort; change both together.
        RectBox.Of(root).SizeDelta = new Vector2(540, 84);
        var item = root.AddComponent<SortItem>();
        // This invisible image is what the button is pressed on, since both faces below have
        // raycasts off. Without it the row would have no surface of its own to take the pointer.
        AddImage(root, Color.Clear);
        item.itemButton = root.AddComponent<Button>();
        // The selected and unselected looks are two full-size faces on top of each other, each
        // with its own label. Both are left active here and "Off" is added last, so it covers "On"
        // until one of them is hidden.
        var on = Stretched(root, "On");
        AddImage(on, AcceptColor, radius: 16f, raycast: false);
        item.sortItemOnText = TextChild(on, "", 32f, TextColor);
        var off = Stretched(root, "Off");
        AddImage(off, CancelColor, radius: 16f, raycast: false);
        item.sortItemOffText = TextChild(off, "", 32f, TextColor);
        item.onObject = on;
        item.offObejct = off;
    }

    private static void BuildPercent(SceneObject root)
    {
        var body = PopupBody(root, new Vector2(600, 820), out _, out var dim, wrapped: false);
        var p = root.AddComponent<PercentPopup>();
        p.mainPanel = root;
        // The full-screen dim becomes a button of its own next to the close button. Presses on the
        // popup do not reach it, because PopupBody makes the popup take the pointer.
        p.bgButton = dim.GameObject!.AddComponent<Button>();
        // This title and the close caption are fetched while the popup is being built and are not
        // kept in a field of the component, unlike the group label, which starts empty and is
        // handed over.
        AddLabel(Box(body, "Title", Top, new Vector2(0, -56), new Vector2(540, 60)), App.UI.Util.GetText("UI_Gacha_Percent"), 40f, TitleColor);
        p.groupText = AddLabel(Box(body, "Group", Top, new Vector2(0, -110), new Vector2(540, 44)), "", 28f, TextColor);
        p.listContent = ScrollColumn(body, "Odds", Top, new Vector2(0, -390), new Vector2(540, 500), 8f, 4f, out _);
        p.itemObject = Resources.Load<Template>(PercentItemPath);
        p.closeButton = AddButton(body, "BtnClose", Bottom, new Vector2(0, 62), new Vector2(240, 80), AcceptColor, App.UI.Util.GetText("UI_Common_Confirm"), 32f, TextColor);
    }

    private static void BuildPercentItem(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(520, 76);
        var item = root.AddComponent<PercentItem>();
        AddImage(root, PanelEdge, radius: 14f, raycast: false);
        // The hero picture and the flag share one box and overlap, and both are left visible here.
        // The symbol is a child of the flag shape, so it moves and hides with it.
        var iconBox = Box(root, "Icon", new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(64, 64));
        item.heroIcon = AddImage(Box(iconBox, "Hero", Center, Vector2.Zero, new Vector2(64, 64)), Color.White, raycast: false);
        item.flagShape = AddImage(Box(iconBox, "Flag", Center, Vector2.Zero, new Vector2(60, 60)), Color.White, raycast: false);
        item.flagSymbol = AddImage(Box(item.flagShape.GameObject!, "Symbol", Center, new Vector2(0, 4), new Vector2(34, 34)), Color.White, raycast: false);
        item.nameText = AddLabel(Box(root, "Name", new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(300, 60)), "", 28f, TextColor, TextAnchor.MiddleLeft);
        item.rateText = AddLabel(Box(root, "Rate", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(160, 60)), "", 30f, TitleColor, TextAnchor.MiddleRight);
    }

    private static void BuildConnection(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var cover = Stretched(root, "Cover");
        // The cover's own image takes the pointer from the first frame; what the player sees fades in later.
        AddImage(cover, Color.Clear);
        var look = Stretched(cover, "Look");
        var group = look.AddComponent<CanvasGroup>();
        // Blocking input is the job of the cover's image alone, so fading this group does not
        // change whether the pointer is caught.
        group.BlocksRaycasts = false;
        AddImage(look, new Color(0, 0, 0, 0.45f), raycast: false);
        var plate = Plaque(look, "Waiting", Center, Vector2.Zero, new Vector2(300, 240), PanelColor, PanelEdge, 28f);
        var ring = Box(plate, "Ring", Center, new Vector2(0, 30), new Vector2(110, 110));
        var spinner = ring.AddComponent<WaitingRing>();
        const int dots = 10;
        for (int i = 0; i < dots; i++)
        {
            // Dots start at the top and run clockwise in steps of 36 degrees. Dot 0 is at 90
            // degrees, (0, 42); dot 1 at 54 degrees, about (24.7, 34); dot 5 at -90 degrees, the
            // bottom.
            double angle = Math.PI / 2 - 2 * Math.PI * i / dots;
            var at = new Vector2((float)(42 * Math.Cos(angle)), (float)(42 * Math.Sin(angle)));
            // The list order is the clockwise order around the ring, so keep it if the loop
            // changes. A radius of 9 on an 18-unit square makes a circle, and the outer edge at 42
            // + 9 = 51 stays inside the ring box's half-width of 55.
            spinner.dots.Add(AddImage(Box(ring, "Dot" + i, Center, at, new Vector2(18, 18)), TitleColor, radius: 9f, raycast: false));
        }
        var text = AddLabel(Box(plate, "Text", Bottom, new Vector2(0, 44), new Vector2(280, 50)), "", 28f, TextColor);
        var panel = root.AddComponent<ConnectionPanel>();
        panel.mainPanel = cover;
        // The panel gets two handles: the cover, which catches the pointer, and this group, whose
        // opacity can change separately.
        panel.look = group;
        panel.waitText = text;
    }

    private static void BuildGetAsset(SceneObject root)
    {
        RectBox.Of(root).Place(UiFactory.Center, Vector2.Zero, new Vector2(220, 64));
        var item = root.AddComponent<GetAsset>();
        var group = root.AddComponent<CanvasGroup>();
        // The fly-up passes over other controls, so it must not take presses meant for them.
        group.BlocksRaycasts = false;
        item.assetIcon = AddImage(Box(root, "Icon", new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(56, 56)), Color.White, raycast: false);
        var text = AddLabel(Box(root, "Value", new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(150, 56)), "", 34f, TitleColor, TextAnchor.MiddleLeft);
        item.assetText = text;
        // The rise covers 140 units in 0.9 seconds and slows towards the end. With a cubic
        // ease-out, half the time (0.45 s) already gives 87.5% of the way, 122.5 units.
        var rise = root.AddComponent<TweenAnim>();
        rise.Id = "Start";
        rise.Kind = TweenKind.AnchoredMove;
        rise.From = Vector3.Zero;
        rise.To = new Vector3(0, 140, 0);
        rise.Duration = 0.9f;
        rise.Ease = Ease.OutCubic;
        // Completion is raised so that the end of the rise can be acted on; without it the tween
        // would finish unannounced.
        rise.RaisesCompletion = true;
    }
}
