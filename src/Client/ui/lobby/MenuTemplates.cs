/*
 * Builds the lobby menu's object tree and fills in the fields of its MenuPanel. BuildMenu lays out
 * a top bar, a flag banner, the page area and a tab bar, then loads the four group templates by
 * path. The page area holds three sliding containers and one that stays still. MenuPanel parents
 * the tab groups to these, plays the tweens set up here by id, and returns the shown group to the
 * still container when the slide ends. It also calls BuildPlaceholderGroup for a tab without a
 * template.
 */
using System.Numerics;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The lobby menu's template for the 720x1280 portrait layout: totals and close button on top, the current flag
/// around the title, the sliding tab page and the five tab buttons at the bottom. The four tab groups are separate
/// templates at <see cref="FlagGachaGrpPath"/>, <see cref="HeroGachaGrpPath"/>, <see cref="HeroEquipGrpPath"/> and
/// <see cref="CollectionGrpPath"/>, registered by the screens they belong to.
/// </summary>
public static class MenuTemplates
{
    /// <summary>
    /// Goes to LobbyLook.Register without PrefabRoot, whereas the group paths below are full paths
    /// passed to Resources.Load.
    /// </summary>
    public const string MenuPath = "Menu/MenuPanel";
    public const string FlagGachaGrpPath = UIManager.PrefabRoot + "Menu/FlagGachaGrp";
    public const string HeroGachaGrpPath = UIManager.PrefabRoot + "Menu/HeroGachaGrp";
    public const string HeroEquipGrpPath = UIManager.PrefabRoot + "Menu/HeroEquipGrp";
    public const string CollectionGrpPath = UIManager.PrefabRoot + "Menu/CollectionGrp";

    /// <summary>How far a tab page slides: one screen width.</summary>
    public const float SlideDistance = 720f;
    public const float SlideSeconds = 0.25f;

    /// <summary>
    /// The page gets what these leave over: 1280 - 120 - 110 - 160 = 890 units of height.
    /// </summary>
    private const float TopBarHeight = 120f, BannerHeight = 110f, TabBarHeight = 160f;

    public static void Register() => LobbyLook.Register(MenuPath, BuildMenu);

    private static void BuildMenu(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var body = Stretched(root, "Body");
        AddImage(body, LobbyLook.Page);
        var p = root.AddComponent<MenuPanel>();
        p.mainPanel = body;

        BuildTopBar(body, p);
        BuildBanner(body, p);

        var page = LobbyLook.Band(body, "Page", TopBarHeight + BannerHeight, TabBarHeight);
        // Groups rest here between slides. Center finishes a slide 720 units off to one side, so a
        // group left under it would end up off screen.
        p.center_noTween = Stretched(page, "CenterRest");
        p.left = Stretched(page, "Left");
        p.center = Stretched(page, "Center");
        p.right = Stretched(page, "Right");
        RectBox.Of(p.left).AnchoredPosition = new Vector2(-SlideDistance, 0);
        RectBox.Of(p.right).AnchoredPosition = new Vector2(SlideDistance, 0);
        // Tweens that share an id play as a pair. Going from tab 2 to tab 1 plays LeftToCenter:
        // the new page moves from -720 to 0 while the old one moves from 0 to 720. Equal distance,
        // time and easing keep the two edges together.
        Slide(p.left, MenuPanel.LeftToCenter, -SlideDistance, 0);
        Slide(p.center, MenuPanel.LeftToCenter, 0, SlideDistance);
        // Center carries a tween for both directions, and MenuPanel listens to the completion of
        // each, so either slide ends with the groups put back to rest.
        Slide(p.center, MenuPanel.CenterToLeft, 0, -SlideDistance);
        Slide(p.right, MenuPanel.CenterToLeft, SlideDistance, 0);

        BuildTabBar(body, p);

        // The lookup happens while the menu is built, so the group templates must be registered by
        // then. For a null result MenuPanel logs an error and shows a placeholder page.
        p.heroGachaObject = Resources.Load<Template>(HeroGachaGrpPath);
        p.heroEquipObject = Resources.Load<Template>(HeroEquipGrpPath);
        p.flagGachaObject = Resources.Load<Template>(FlagGachaGrpPath);
        p.collectionObject = Resources.Load<Template>(CollectionGrpPath);
    }

    private static void Slide(SceneObject container, string id, float fromX, float toX)
    {
        var t = container.AddComponent<TweenAnim>();
        t.Id = id;
        t.Kind = TweenKind.AnchoredMove;
        t.From = new Vector3(fromX, 0, 0);
        t.To = new Vector3(toX, 0, 0);
        t.Duration = SlideSeconds;
        t.Ease = Ease.OutCubic;
        // MenuPanel waits for this event on Center to move the incoming group to its resting place
        // and switch the other groups off.
        t.RaisesCompletion = true;
    }

    private static void BuildTopBar(SceneObject body, MenuPanel p)
    {
        var bar = Box(body, "TopBar", Top, new Vector2(0, -TopBarHeight / 2f), new Vector2(720, TopBarHeight));
        AddImage(bar, LobbyLook.Bar);
        // The bar's row sits in the part below the notice banner.
        float rowY = -MailTemplates.NoticeBannerHeight / 2f;
        // rowY is -18 from the bar's centre, which puts the row 78 below the top of the screen.
        // The 64 high pills cover 46 to 110 and the 72 high close button 42 to 114, both below the
        // 36 high notice banner.
        p.assetStarText = AssetPill(bar, "Star", 150f, rowY, ASSETS.ASSET_STAR);
        p.assetGoldText = AssetPill(bar, "Gold", 400f, rowY, ASSETS.ASSET_GOLD);
        p.closeButton = AddButton(bar, "BtnClose", new Vector2(1, 0.5f), new Vector2(-64, rowY), new Vector2(72, 72),
            PanelTemplates.CancelColor, "X", 36f, PanelTemplates.TextColor);
        // Half of the button's 72 units, which makes it a circle.
        p.closeButton.GameObject!.GetComponent<Image>()!.CornerRadius = 36f;
    }

    /// <summary>
    /// The icon is set once here; the returned label shows "0" until MenuPanel.RefreshAsset writes
    /// the total.
    /// </summary>
    private static Label AssetPill(SceneObject bar, string name, float x, float y, ASSETS icon)
    {
        var pill = LobbyLook.Plaque(bar, name, new Vector2(0, 0.5f), new Vector2(x, y), new Vector2(230, 64), LobbyLook.Slot, 32f);
        var image = AddImage(Box(pill, "Icon", new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(52, 52)), Color.White, raycast: false);
        Util.SetAssetIcon(icon, image);
        return AddLabel(Box(pill, "Value", new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(150, 56)), "0", 32f,
            PanelTemplates.TitleColor, TextAnchor.MiddleRight).OneLine(PanelTemplates.NumberFloor);
    }

    private static void BuildBanner(SceneObject body, MenuPanel p)
    {
        // The centre lies at -120 - 55 = -175, so the banner covers 120 to 230 and ends where the
        // page begins.
        var banner = Box(body, "Banner", Top, new Vector2(0, -TopBarHeight - BannerHeight / 2f), new Vector2(720, BannerHeight));
        AddLabel(Box(banner, "Title", Center, Vector2.Zero, new Vector2(380, 70)), LobbyLook.Text("UI_Menu_Title"), 44f, PanelTemplates.TitleColor);
        // The title reaches 190 to each side and a flag's inner edge is at 270 - 46 = 224, leaving
        // 34 between them. MenuPanel.SetFlag gives both views the same flag.
        p.leftFlag = FlagView(banner, "LeftFlag", -270f);
        p.rightFlag = FlagView(banner, "RightFlag", 270f);
    }

    private static FlagItem FlagView(SceneObject parent, string name, float x)
    {
        var o = LobbyLook.Plaque(parent, name, Center, new Vector2(x, 0), new Vector2(92, 96), LobbyLook.Slot, 16f);
        var view = o.AddComponent<FlagItem>();
        view.flagShapeImage = AddImage(Stretched(o, "Shape", 8f), Color.White, raycast: false);
        view.flagSimbolmage = AddImage(Box(o, "Symbol", Center, Vector2.Zero, new Vector2(48, 48)), Color.White, raycast: false);
        return view;
    }

    private static void BuildTabBar(SceneObject body, MenuPanel p)
    {
        var bar = Box(body, "Tabs", Bottom, new Vector2(0, TabBarHeight / 2f), new Vector2(720, TabBarHeight));
        AddImage(bar, LobbyLook.Bar);
        // Tabs are 134 wide, so this step leaves 8 between them, and the five span 4 * 142 + 134 =
        // 702 of the 720 units.
        const float step = 142f;
        // The left to right order matches the values of MenuPanel.Tab, which OnClickTab compares
        // to choose the slide direction. Reordering the buttons alone would make pages slide in
        // from the wrong side.
        p.flagGachaButton = TabButton(bar, "TabFlagGacha", -2 * step, "UI_Menu_Flag", withDot: true);
        p.heroGachaButton = TabButton(bar, "TabHeroGacha", -step, "UI_Menu_Hero", withDot: true);
        p.heroEquipButton = TabButton(bar, "TabHeroEquip", 0, "UI_Menu_Deck", withDot: false);
        p.collectionButton = TabButton(bar, "TabCollection", step, "UI_Menu_Book", withDot: true);
        p.optionButton = TabButton(bar, "TabOption", 2 * step, "UI_Menu_Option", withDot: false);
    }

    private static UITabItem TabButton(SceneObject bar, string name, float x, string key, bool withDot)
    {
        var o = Box(bar, name, Center, new Vector2(x, 0), new Vector2(134, 124));
        // Transparent surface for the button to receive presses, as both looks have raycast off.
        AddImage(o, Color.Clear, radius: 20f);
        var item = o.AddComponent<UITabItem>();
        item.button = o.AddComponent<Button>();
        var caption = LobbyLook.Text(key);
        item.OnObject = Stretched(o, "On");
        AddImage(item.OnObject, PanelTemplates.AcceptColor, radius: 20f, raycast: false);
        AddLabel(Stretched(item.OnObject, "Text", 6f), caption, 26f, PanelTemplates.TextColor);
        item.OffObject = Stretched(o, "Off");
        AddImage(item.OffObject, LobbyLook.Slot, radius: 20f, raycast: false);
        AddLabel(Stretched(item.OffObject, "Text", 6f), caption, 26f, LobbyLook.Muted);
        // Every tab starts unselected; MenuPanel.SetTab lights the chosen one.
        item.OnObject.SetActive(false);
        // Without a dot, notice is not set here; MenuPanel updates dots only on the flag, hero
        // draw and book tabs.
        if (withDot) item.notice = LobbyLook.Dot(o);
        return item;
    }

    /// <summary>The page of a tab whose screen is not installed: an empty group saying so.</summary>
    internal static SceneObject BuildPlaceholderGroup(string name)
    {
        var o = new SceneObject(name);
        RectBox.Of(o).Stretch();
        AddLabel(Box(o, "Text", Center, Vector2.Zero, new Vector2(600, 80)), LobbyLook.Text("UI_Menu_Preparing"), 32f, LobbyLook.Muted);
        // Gives MenuPanel.CreateGroup the BaseGrp it looks for, so the placeholder goes through
        // the same steps as a real tab group.
        o.AddComponent<MenuGrp>();
        return o;
    }
}
