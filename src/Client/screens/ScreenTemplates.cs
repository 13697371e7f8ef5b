/*
 * Builds the stage view's screens and list rows as object trees. RegisterAll ties a path to each
 * builder; a builder receives an empty root, fills it with boxes, images, labels and tweens, adds
 * the screen's component and stores in its fields the pieces that component drives. The HUD and
 * result builders also load a row template by path, so the row paths must be registered before
 * those builders run. Sibling order is drawing order, later pieces on top, so moving a block can
 * hide another. Pieces left inactive here stay unseen until other code switches them on.
 */
using System.Numerics;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The stage view's templates, authored in code for the 720x1280 portrait layout and registered under their
/// "UI/Prefab/..." paths: the battle HUD, the result screen, the fail and ad popups and the draw result screen.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>
    /// The row paths already carry the prefab root and are used twice, once to register the
    /// template and once to load it inside a panel's builder, so both uses must keep sharing the
    /// constant.
    /// </summary>
    public const string HintItemPath = UIManager.PrefabRoot + "Ingame/IngameHintItem";
    public const string SoldierItemPath = UIManager.PrefabRoot + "Ingame/ResultSoldierItem";

    /// <summary>The <c>ContentUnlock</c> row that opens the HUD's shop button.</summary>
    public const int ShopUnlockRow = 2;

    /// <summary>
    /// Palette shared by the builders. The last two hex digits are the opacity, so Plate's E6 is
    /// 230 of 255, about 90 percent, and lets a little of the stage show through, while those
    /// ending in FF are opaque.
    /// </summary>
    private static readonly Color Ink = ColorText.Hex("#F2F4F8FF");
    private static readonly Color Gold = ColorText.Hex("#FFD36EFF");
    private static readonly Color Plate = ColorText.Hex("#1B2540E6");
    private static readonly Color PlateEdge = ColorText.Hex("#4A5F94FF");
    private static readonly Color Green = ColorText.Hex("#3FB950FF");
    private static readonly Color Orange = ColorText.Hex("#F28C28FF");
    private static readonly Color Blue = ColorText.Hex("#3D7BFFFF");
    private static readonly Color Grey = ColorText.Hex("#5A6275FF");
    private static readonly Color Red = ColorText.Hex("#E5484DFF");
    private static readonly Color Purple = ColorText.Hex("#8E5CF7FF");

    /// <summary>
    /// Run this before a screen or row is requested by path. It hands over the builders themselves,
    /// and the HUD and result builders depend on the two row entries at the end.
    /// </summary>
    public static void RegisterAll()
    {
        Register("Ingame/IngamePanel", BuildHud);
        Register("Ingame/ResultPopup", BuildResult);
        Register("Ingame/FailPopup", BuildFail);
        Register("Ingame/ADPopup", BuildAd);
        Register("Gacha/GachaResultPopup", BuildGacha);
        // Registered directly because this path, like the next one, already starts with the prefab
        // root; passing it through Register would put the root in front twice.
        Resources.RegisterTemplate(HintItemPath, BuildHintItem);
        Resources.RegisterTemplate(SoldierItemPath, BuildSoldierItem);
    }

    private static void Register(string path, Action<SceneObject> build) => Resources.RegisterTemplate(UIManager.PrefabRoot + path, build);

    // ---------------- shared pieces ----------------

    private static SceneObject Plaque(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, float radius = 22f) =>
        PanelTemplates.Plaque(parent, name, anchor, pos, size, fill, PlateEdge, radius);

    /// <summary>
    /// Callers that need a second label or a mark pass an empty caption and hang their own boxes on
    /// the returned button's GameObject.
    /// </summary>
    private static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string caption, float font = 34f) =>
        PanelTemplates.RoundButton(parent, name, anchor, pos, size, color, caption, font);

    /// <summary>
    /// Notification dot near the parent's top right corner. A radius of 13 on a 26 square makes it
    /// a circle, raycast is off so a tap on it still counts for the button beneath, and it starts
    /// hidden until its holder activates it.
    /// </summary>
    private static SceneObject Dot(SceneObject parent, Vector2 pos)
    {
        var d = Box(parent, "Dot", new Vector2(1, 1), pos, new Vector2(26, 26));
        AddImage(d, Red, radius: 13f, raycast: false);
        d.SetActive(false);
        return d;
    }

    /// <summary>
    /// Badge for a button whose action costs an ad. It is built visible; callers that keep the
    /// returned object can hide it, while those that drop it leave the badge showing for good. Like
    /// the dot, it lets taps through to the button.
    /// </summary>
    private static SceneObject AdMark(SceneObject parent)
    {
        var m = Box(parent, "AdMark", new Vector2(1, 1), new Vector2(-14, -14), new Vector2(52, 30));
        AddImage(m, Gold, radius: 8f, raycast: false);
        AddLabel(m, "AD", 22f, ColorText.Hex("#3A2A00FF"));
        return m;
    }

    // ---------------- battle HUD ----------------

    // The top row's centre sits below the notice banner with a small gap; the side buttons follow under it.
    private const float TopRowY = -(MailTemplates.NoticeBannerHeight + 8f + 36f);
    /// <summary>
    /// Positions run upward, so subtracting moves down. A top plaque reaches 36 below its centre
    /// and an 84 button 42 above its own, so 96 between the centres leaves a gap of 18.
    /// </summary>
    private const float SideColumnY = TopRowY - 96f;

    /// <summary>
    /// Assembles the HUD under one body, from the top bar through side buttons, banner and hint
    /// popup to the bottom group. The IngamePanel component is added early, and each block then
    /// fills its fields, so a block that is removed leaves its field unset.
    /// </summary>
    private static void BuildHud(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var body = Stretched(root, "Body");
        var p = root.AddComponent<IngamePanel>();
        p.mainPanel = body;

        // Top bar: stage, combat points, gold, below the notice banner.
        var stage = Plaque(body, "Stage", new Vector2(0, 1), new Vector2(120, TopRowY), new Vector2(200, 72), Plate);
        p.btnStage = stage.AddComponent<Button>();
        // The plaque's image has to take the pointer here, or the Button just added to the same
        // object would have nothing to be tapped on.
        stage.GetComponent<Image>()!.RaycastTarget = true;
        p.labelStage = AddLabel(Stretched(stage, "Label", 8f), "Stage 1", 32f, Ink).OneLine(PanelTemplates.NumberFloor);

        var cp = Plaque(body, "CPoint", Top, new Vector2(0, TopRowY), new Vector2(220, 72), Plate);
        p.goCPoint = cp;
        var sword = Box(cp, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(44, 44));
        AddImage(sword, Red, radius: 10f, raycast: false);
        AddLabel(sword, "CP", 20f, Ink);
        // The number's box turns about its left edge, where the text starts, so a pop grows it away from the icon.
        var cpValue = Box(cp, "Value", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(140, 60));
        // With the pivot on the left edge, x 70 is where the box starts, not its middle: it covers
        // 70 to 210 of the 220 wide plaque, just past the icon, which ends at 62.
        RectBox.Of(cpValue).Pivot = new Vector2(0, 0.5f);
        p.labelCPoint = AddLabel(cpValue, "0", 38f, Gold, TextAnchor.MiddleLeft);

        var coin = Plaque(body, "Coin", new Vector2(1, 1), new Vector2(-120, TopRowY), new Vector2(200, 72), Plate);
        p.goCoin = coin;
        var coinIcon = Box(coin, "Icon", new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(44, 44));
        AddImage(coinIcon, Gold, radius: 22f, raycast: false);
        AddLabel(coinIcon, "G", 24f, ColorText.Hex("#6B4A00FF"));
        coinIcon.AddComponent<AssetBadge>().asset = Net.ASSETS.ASSET_GOLD;
        // This box keeps its centred pivot, so x 128 with a width of 130 covers 63 to 193 of the
        // plaque's 200, clear of the coin icon that ends at 60.
        p.labelCoin = AddLabel(Box(coin, "Value", new Vector2(0, 0.5f), new Vector2(128, 0), new Vector2(130, 60)), "0", 32f, Ink, TextAnchor.MiddleLeft)
            .OneLine(PanelTemplates.NumberFloor);

        // Left column: sub-mission star and hints; right column: mail.
        var star = RoundButton(body, "SubMission", new Vector2(0, 1), new Vector2(60, SideColumnY), new Vector2(84, 84), Purple, "★", 44f);
        p.submissiionButton = star;
        // Sits 100 below the star button; both are 84 high, which leaves 16 between them. It is
        // hidden at once, so the column shows just the star until the hint button is activated.
        var hint = RoundButton(body, "Hint", new Vector2(0, 1), new Vector2(60, SideColumnY - 100), new Vector2(84, 84), Blue, "?", 46f);
        p.btnHint = hint;
        hint.GameObject!.SetActive(false);
        var mail = RoundButton(body, "Mail", new Vector2(1, 1), new Vector2(-60, SideColumnY), new Vector2(84, 84), Grey, Util.GetText("UI_Ingame_Mail"), 24f);
        p.mailButton = mail;
        p.mailNotice = Dot(mail.GameObject!, new Vector2(-10, -10));

        // Sub-mission banner.
        var sub = Plaque(body, "SubMissionPopup", Top, new Vector2(0, SideColumnY - 10), new Vector2(460, 96), ColorText.Hex("#2B1F4DF0"));
        p.subMissionPopup = sub;
        AddLabel(Box(sub, "Title", Top, new Vector2(0, -20), new Vector2(420, 30)), Util.GetText("UI_Ingame_Mission"), 24f, Gold);
        var desc = AddLabel(Box(sub, "Desc", Bottom, new Vector2(0, 30), new Vector2(430, 50)), "", 26f, Ink);
        desc.Wrap = true;
        p.subMissionDesc = desc;
        // The tween is attached before the banner is hidden, so whoever shows the banner can play
        // it by this name, growing it from 0.6 to full size in 0.3 seconds.
        AddTween(sub, "StarMissionSelect", TweenKind.Scale, new Vector3(0.6f, 0.6f, 1), Vector3.One, 0.3f);
        sub.SetActive(false);

        // Hint popup with its rows.
        // The popup's object is a dim over the whole screen that takes the pointer, so no route is drawn under the tips.
        var hintCover = Stretched(body, "HintPopup");
        AddImage(hintCover, new Color(0, 0, 0, 0.5f));
        var hintPopup = Plaque(hintCover, "Panel", Center, new Vector2(0, 80), new Vector2(620, 640), ColorText.Hex("#1E2A47F5"), 28f);
        // The panel takes the pointer itself, so a tap between the tips lands on the panel and not
        // on the dim cover behind it.
        hintPopup.GetComponent<Image>()!.RaycastTarget = true;
        AddLabel(Box(hintPopup, "Title", Top, new Vector2(0, -44), new Vector2(560, 50)), Util.GetText("UI_Ingame_Tips"), 36f, Gold);
        // Rows are 560 by 130, as BuildHintItem makes them. Three of them with two gaps of 12 need
        // 414 of the 460 height; a fourth would need 556 and run past the list.
        var list = Box(hintPopup, "List", Center, new Vector2(0, -10), new Vector2(560, 460));
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12f;
        column.ControlChildCross = true;
        p.goHintItemParent = list;
        p.btnHintClose = RoundButton(hintPopup, "Close", Bottom, new Vector2(0, 56), new Vector2(220, 76), Orange, Util.GetText("UI_Common_Confirm"));
        p.dotHintPopup = AddTween(hintCover, "Start", TweenKind.Scale, new Vector3(0.8f, 0.8f, 1), Vector3.One, 0.2f);
        // Loads the row template by path and leaves it on the panel as the source for hint rows;
        // this is why that path has to be registered before the HUD is built.
        p.hintItemObjet = Resources.Load<Template>(HintItemPath);
        hintCover.SetActive(false);

        // Bottom function group.
        var func = Box(body, "FuncGrp", Bottom, new Vector2(0, 110), new Vector2(720, 200));
        p.funcGrpAni = func;
        // The slide ends at y 110, the same height the group's box was given above. Change both
        // together, or the buttons come to rest somewhere other than where they were laid out.
        AddTween(func, "Play", TweenKind.AnchoredMove, new Vector3(0, 60, 0), new Vector3(0, 110, 0), 0.35f, 0.05f, Ease.OutCubic);

        // The undo button is kept in btnReset, and the pulse on its dot in dotReset. Across the
        // 720 wide group the buttons cover 25 to 135, 155 to 275, 295 to 415, 450 to 560 and 585
        // to 695, so there is little room to widen one.
        var undo = RoundButton(func, "Undo", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(110, 110), Grey, Util.GetText("UI_Ingame_Undo"), 28f);
        p.btnReset = undo;
        var undoDot = Dot(undo.GameObject!, new Vector2(-8, -8));
        p.dotReset = AddTween(undoDot, "Start", TweenKind.Scale, new Vector3(0.7f, 0.7f, 1), new Vector3(1.2f, 1.2f, 1), 0.5f, ease: Ease.InOutQuad, loops: -1);
        // The pulse has no end, so it is set to start by itself; it becomes visible when the dot,
        // hidden by its helper, is activated.
        p.dotReset.AutoPlay = true;

        // Built without a caption, because the text goes into a separate box that can be placed
        // and sized apart from the button's own label. The gold buff button does the same to fit a
        // caption above and a price below.
        var shield = RoundButton(func, "AdBuff", new Vector2(0, 0.5f), new Vector2(215, 0), new Vector2(120, 120), Blue, "", 28f);
        AddLabel(Box(shield.GameObject!, "Caption", Center, new Vector2(0, -4), new Vector2(110, 100)), Util.GetText("UI_Ingame_Shield"), 24f, Ink);
        p.btnAdBuff = shield;
        p.btnAdBuffADMark = AdMark(shield.GameObject!);

        var goldBuff = RoundButton(func, "GoldBuff", new Vector2(0, 0.5f), new Vector2(355, 0), new Vector2(120, 120), Green, "", 28f);
        AddLabel(Box(goldBuff.GameObject!, "Caption", Top, new Vector2(0, -36), new Vector2(110, 50)), Util.GetText("UI_Ingame_Army"), 24f, Ink);
        // The price starts empty and in the affordable colour that IngamePanel defines, so the two
        // classes share one value for that state.
        p.goldBuffPriceText = AddLabel(Box(goldBuff.GameObject!, "Price", Bottom, new Vector2(0, 30), new Vector2(110, 40)), "", 28f, IngamePanel.PriceAffordable);
        p.btnGoldBuff = goldBuff;

        var shop = RoundButton(func, "Shop", new Vector2(1, 0.5f), new Vector2(-215, 0), new Vector2(110, 110), Orange, Util.GetText("UI_Ingame_Shop"), 26f);
        // The lock component is given both the unlock row and the button it governs; without
        // either it could not tie the shop to its unlock condition.
        var shopLock = shop.GameObject!.AddComponent<CompUIContentUnlock>();
        shopLock.contentUnlockIndex = ShopUnlockRow;
        shopLock.button = shop;
        p.ShopButton = shop;
        var menu = RoundButton(func, "Menu", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(110, 110), Purple, Util.GetText("UI_Ingame_Menu"), 28f);
        p.MenuButton = menu;
        p.menuNotice = Dot(menu.GameObject!, new Vector2(-8, -8));

        // Shares its centre with the menu button and is slightly larger, 120 against 110. As it is
        // added later, it covers the menu button and takes its taps whenever it is active, so it
        // starts hidden.
        var speed = Box(func, "Speed", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(120, 120));
        // An almost invisible image, opacity 1 of 255, that serves as the tap area. The four looks
        // laid over it ignore the pointer, so the button keeps working whichever look is shown.
        AddImage(speed, ColorText.Hex("#00000001"), radius: 60f);
        p.speedButton = speed.AddComponent<UIEventButton>();
        // The four looks fill the same area and start inactive; showing one means hiding the one
        // before it, or they stack in the order they are added here.
        p.speedOffGrp = SpeedLook(speed, "Off", Grey, "🔒x2");
        p.speedOnGrp = SpeedLook(speed, "On", Orange, "x2 ▶▶");
        p.speed1xGrp = SpeedLook(speed, "1x", Blue, "x1 ▶");
        p.speedTutoGrp = SpeedLook(speed, "Tuto", Green, Util.GetText("UI_Ingame_SpeedFree"));
        speed.SetActive(false);
        // The tips open above every other piece of the HUD.
        hintCover.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Makes one face of the speed button, stretched over it and hidden. It must not take the
    /// pointer, because the tap belongs to the parent's own image.
    /// </summary>
    private static SceneObject SpeedLook(SceneObject speed, string name, Color color, string caption)
    {
        var look = Stretched(speed, name);
        AddImage(look, color, radius: 60f, raycast: false);
        AddLabel(look, caption, 28f, Ink);
        look.SetActive(false);
        return look;
    }

    /// <summary>
    /// One tip row. From the top, the title covers 8 to 44 and the wrapped text 48 to 124 of the
    /// 130 height, so a larger box for either would run into the other.
    /// </summary>
    private static void BuildHintItem(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(560, 130);
        AddImage(root, ColorText.Hex("#2C3B62FF"), radius: 16f, raycast: false);
        var item = root.AddComponent<IngameHintItem>();
        item.labelTitleStage = AddLabel(Box(root, "Title", Top, new Vector2(0, -26), new Vector2(520, 36)), "", 28f, Gold, TextAnchor.MiddleLeft);
        var text = AddLabel(Box(root, "Text", Bottom, new Vector2(0, 44), new Vector2(520, 76)), "", 24f, Ink, TextAnchor.UpperLeft);
        text.Wrap = true;
        item.labelStage = text;
    }

    // ---------------- result ----------------

    private static void BuildResult(SceneObject root)
    {
        // The content hangs on the popup's body, while the panel is given main as the object it
        // shows and hides. The tap blocker at the end goes on main too, so that it lies over the
        // whole body.
        var body = PanelTemplates.PopupBody(root, new Vector2(660, 1000), out var main, out _, dimAlpha: 0.7f);
        var p = root.AddComponent<ResultPanel>();
        p.mainPanel = main;

        // The centre is 10 above the popup's top edge, so of the banner's 100 height 60 stick out
        // above the popup and 40 lie inside it.
        var banner = Plaque(body, "Banner", Top, new Vector2(0, 10), new Vector2(460, 100), Orange, 30f);
        AddLabel(Stretched(banner, "Label"), Util.GetText("UI_Stage_Clear"), 48f, Ink);

        // Totals.
        p.labelCoin = Total(body, "CoinTotal", new Vector2(-150, -110), Gold, "G", Net.ASSETS.ASSET_GOLD);
        p.labelStar = Total(body, "StarTotal", new Vector2(150, -110), Purple, "★", Net.ASSETS.ASSET_STAR);

        // Star of the sub-mission.
        var starSlot = Box(body, "Star", Top, new Vector2(0, -230), new Vector2(130, 130));
        AddImage(starSlot, ColorText.Hex("#2E3A5CFF"), radius: 65f, raycast: false);
        AddLabel(starSlot, "☆", 80f, Grey);
        // The earned star lies over the empty one and hides it while active. It is built active,
        // so a stage without the star needs GainStar switched off.
        var gain = Stretched(starSlot, "GainStar");
        AddImage(gain, Gold, radius: 65f, raycast: false);
        AddLabel(gain, "★", 84f, ColorText.Hex("#7A5200FF"));
        AddTween(gain, "Start", TweenKind.Scale, new Vector3(0.2f, 0.2f, 1), Vector3.One, 0.4f, 0.3f);
        p.GainStar = gain;
        p.btnStarAd = RoundButton(body, "StarAd", Top, new Vector2(190, -230), new Vector2(150, 70), Purple, Util.GetText("UI_Result_StarAd"), 28f);

        // Gauge.
        var gauge = Box(body, "Gauge", Top, new Vector2(-50, -370), new Vector2(440, 44));
        AddImage(gauge, ColorText.Hex("#111827FF"), radius: 14f, raycast: false);
        // The target bar and the fill are both pinned at their left edge, so a change of width or
        // scale moves just the right end. The half transparent target comes first and the fill
        // covers it; the percent text is added last to stay readable on top.
        var target = Box(gauge, "Target", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(440, 44));
        RectBox.Of(target).Pivot = new Vector2(0, 0.5f);
        AddImage(target, ColorText.Hex("#7FD4FF80"), radius: 14f, raycast: false);
        p.goBarPercent_2 = target;
        var fill = Box(gauge, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(440, 44));
        RectBox.Of(fill).Pivot = new Vector2(0, 0.5f);
        AddImage(fill, ColorText.Hex("#36B3FFFF"), radius: 14f, raycast: false);
        p.goBarPercent = fill;
        p.labelPercent = AddLabel(Stretched(gauge, "Percent"), "0%", 28f, Ink);
        // The closed and open boxes share one centre and are both built active, with the open one
        // on top; the panel gets both objects and decides which is seen.
        var boxOff = Box(body, "BoxClosed", Top, new Vector2(250, -370), new Vector2(90, 80));
        AddImage(boxOff, ColorText.Hex("#B7791FFF"), radius: 12f, raycast: false);
        AddLabel(boxOff, Util.GetText("UI_Result_Box"), 24f, Ink);
        p.g_boxAniOffGrp = boxOff;
        var boxOn = Box(body, "BoxOpen", Top, new Vector2(250, -370), new Vector2(110, 100));
        AddImage(boxOn, Gold, radius: 14f, raycast: false);
        AddLabel(boxOn, Util.GetText("UI_Result_Open"), 26f, ColorText.Hex("#5A3A00FF"));
        AddTween(boxOn, "BoxOpen", TweenKind.Scale, Vector3.One, new Vector3(1.25f, 1.25f, 1), 0.4f, ease: Ease.InOutQuad, loops: 4);
        p.g_boxAniGrp = boxOn;

        // Survivors.
        AddLabel(Box(body, "SurvivorTitle", Top, new Vector2(0, -450), new Vector2(560, 40)), Util.GetText("UI_Result_Survivors"), 26f, Ink);
        var row = Box(body, "Survivors", Top, new Vector2(0, -540), new Vector2(600, 130));
        var grid = row.AddComponent<GridLayoutGroup>();
        // The cell matches the 56 square that BuildSoldierItem gives its root. Two rows with their
        // gap take 118 of the 130 height, so at ten a row there is room for twenty figures; a
        // third row would need 180.
        grid.CellSize = new Vector2(56, 56);
        grid.CellSpacing = new Vector2(6, 6);
        grid.Columns = 10;
        p.soldierItemParent = row;
        p.soldierItemObject = Resources.Load<Template>(SoldierItemPath);
        AddTween(row, "Enter", TweenKind.Scale, new Vector3(1.06f, 1.06f, 1), Vector3.One, 0.2f, ease: Ease.OutQuad);

        // Gold earned and the bonus.
        var earned = Plaque(body, "Earned", Top, new Vector2(-150, -700), new Vector2(250, 110), ColorText.Hex("#18213AFF"));
        AddLabel(Box(earned, "Caption", Top, new Vector2(0, -22), new Vector2(230, 30)), Util.GetText("UI_Result_Gold"), 22f, Gold);
        p.labelCoinEarned = AddLabel(Box(earned, "Value", Bottom, new Vector2(0, 36), new Vector2(230, 56)), "0", 40f, Ink).OneLine(PanelTemplates.NumberFloor);
        // The whole amount box is the button, with the same size and inner layout as the plain one
        // beside it, so the two sums line up. The ad mark is kept on the panel so that it can be
        // hidden apart from the button.
        var bonus = RoundButton(body, "CoinAd", Top, new Vector2(150, -700), new Vector2(250, 110), Green, "", 28f);
        AddLabel(Box(bonus.GameObject!, "Caption", Top, new Vector2(0, -22), new Vector2(230, 30)), Util.GetText("UI_Result_Bonus"), 22f, Ink);
        p.labelCoinEarnedAd = AddLabel(Box(bonus.GameObject!, "Value", Bottom, new Vector2(0, 36), new Vector2(230, 56)), "0", 40f, Gold).OneLine(PanelTemplates.NumberFloor);
        p.btnCoinAd = bonus;
        p.btnCoinAdMark = AdMark(bonus.GameObject!);

        p.btnPlayAgain = RoundButton(body, "PlayAgain", Bottom, new Vector2(-150, 80), new Vector2(250, 96), Grey, Util.GetText("UI_Result_Retry"));
        p.btnOk = RoundButton(body, "Ok", Bottom, new Vector2(150, 80), new Vector2(250, 96), Orange, Util.GetText("UI_Result_Next"));

        var eff = Box(body, "Effect", Top, new Vector2(0, -230), new Vector2(260, 260));
        AddImage(eff, ColorText.Hex("#FFD36E40"), radius: 130f, raycast: false);
        // The glow shares the star's centre but is added near the end, so it has to be moved to
        // the front of the sibling list to draw behind the star and the other content.
        eff.Transform.SetAsFirstSibling();
        AddTween(eff, "Start", TweenKind.Scale, new Vector3(0.9f, 0.9f, 1), new Vector3(1.1f, 1.1f, 1), 0.8f, ease: Ease.InOutQuad, loops: -1);
        p.eff = eff;

        // A clear image over the whole popup, added last and taking the pointer: while it is
        // active, the buttons below get no taps. It is built active, so the panel must switch it
        // off before the player can choose.
        var collider = Stretched(main, "Collider");
        AddImage(collider, Color.Clear);
        p.g_collider = collider;
    }

    /// <summary>
    /// Builds a plaque with icon and number and returns just the number's label for the panel to
    /// write to. The icon ends at 54 and the number runs from 70 to 220 of the 230 width.
    /// </summary>
    private static Label Total(SceneObject body, string name, Vector2 pos, Color iconColor, string glyph, Net.ASSETS? asset = null)
    {
        var o = Plaque(body, name, Top, pos, new Vector2(230, 60), ColorText.Hex("#18213AFF"), 18f);
        var icon = Box(o, "Icon", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(40, 40));
        AddImage(icon, iconColor, radius: 20f, raycast: false);
        AddLabel(icon, glyph, 22f, ColorText.Hex("#2A1F00FF"));
        // The asset is optional: with one given, the icon gets a badge for it; with null, it keeps
        // just its colour and glyph.
        if (asset is { } shown) icon.AddComponent<AssetBadge>().asset = shown;
        return AddLabel(Box(o, "Value", new Vector2(0, 0.5f), new Vector2(145, 0), new Vector2(150, 50)), "0", 30f, Ink, TextAnchor.MiddleLeft).OneLine(PanelTemplates.NumberFloor);
    }

    /// <summary>
    /// A row entry that can stand for a hero or a soldier. Both pictures are built active and
    /// stacked, the soldier on top, so the item has to hide the one that does not apply. The
    /// soldier's inset of 6 makes it 44 square, against 48 for the hero's icon.
    /// </summary>
    private static void BuildSoldierItem(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(56, 56);
        var item = root.AddComponent<ResultSoldierItem>();
        var heroFrame = Stretched(root, "Hero");
        AddImage(heroFrame, Gold, radius: 12f, raycast: false);
        item.heroImage = AddImage(Stretched(heroFrame, "Icon", 4f), Color.White, radius: 10f, raycast: false);
        item.heroImage = heroFrame.transformChild("Icon")!.GetComponent<Image>();
        var soldier = Stretched(root, "Soldier", 6f);
        item.soldierImage = AddImage(soldier, Color.White, radius: 8f, raycast: false);
        item.EndAniObject = AddTween(root, "Start_S", TweenKind.Scale, new Vector3(0.2f, 0.2f, 1), Vector3.One, 0.25f, 0.05f);
    }

    // ---------------- fail and ad popups ----------------

    private static void BuildFail(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var body = Stretched(root, "Body");
        AddImage(body, new Color(0.35f, 0, 0, 0.35f), raycast: false);
        // The group switches off pointer blocking for everything under the body, so the fail
        // message never stops a tap from reaching what lies below.
        body.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        root.AddComponent<FailPopup>().mainPanel = body;
        var banner = Plaque(body, "Banner", Center, new Vector2(0, 120), new Vector2(600, 190), ColorText.Hex("#3A1020F2"), 30f);
        AddLabel(Box(banner, "Title", Center, new Vector2(0, 26), new Vector2(560, 80)), Util.GetText("UI_Fail_Title"), 58f, ColorText.Hex("#FF6B6BFF"));
        AddLabel(Box(banner, "Sub", Center, new Vector2(0, -46), new Vector2(560, 40)), Util.GetText("UI_Fail_Sub"), 28f, Ink);
        AddTween(banner, "Start", TweenKind.Scale, new Vector3(0.4f, 0.4f, 1), Vector3.One, 0.35f);
        // The title is fetched by the name it was given above; renaming one without the other
        // makes this lookup return null.
        var inner = banner.transformChild("Title")!;
        // This delay equals the banner's 0.35 seconds, so the title's settling starts as the
        // banner reaches full size and ends at 0.85, when both are started together.
        AddTween(inner, "Start", TweenKind.Scale, new Vector3(1.15f, 1.15f, 1), Vector3.One, 0.5f, 0.35f, Ease.OutQuad);
        // A fade carries its opacity in X, here from 1 to 0. It waits 1.6 seconds and lasts 0.3,
        // so the message is gone 1.9 seconds after the start; a longer banner animation has to fit
        // before that.
        AddTween(body, "Start", TweenKind.Fade, new Vector3(1, 0, 0), new Vector3(0, 0, 0), 0.3f, 1.6f, Ease.Linear);
    }

    /// <summary>One buff of the ad offer: its round icon over its amount, both shown and hidden as one.</summary>
    private static (SceneObject column, Label count) BuffColumn(SceneObject row, string name, Color color, string caption)
    {
        // The position stays zero because the row's layout group places the column. Icon and count
        // hang on this one object, so hiding it removes both and lets the row centre what is left.
        var column = Box(row, name, Center, Vector2.Zero, new Vector2(160, 190));
        var icon = Box(column, "Icon", Top, new Vector2(0, -60), new Vector2(120, 120));
        AddImage(icon, color, radius: 60f, raycast: false);
        AddLabel(icon, caption, 26f, Ink);
        var count = AddLabel(Box(column, "Count", Bottom, new Vector2(0, 25), new Vector2(160, 50)), "", 36f, Gold);
        return (column, count);
    }

    private static void BuildAd(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(600, 640), out var main, out _, dimAlpha: 0.65f);
        var p = root.AddComponent<ADPopup>();
        p.mainPanel = main;
        AddLabel(Box(body, "Title", Top, new Vector2(0, -56), new Vector2(540, 60)), Util.GetText("UI_AD_Title"), 40f, Gold);
        // The buffs the row offers stand side by side, centred together whichever of them it names.
        var buffs = Box(body, "Buffs", Center, new Vector2(0, 50), new Vector2(520, 190));
        // Two columns of 160 and the gap of 80 take 400 of the 520 width. With one column hidden,
        // the middle alignment puts the other in the centre, so no position needs changing by
        // hand.
        var row = buffs.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 80f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        (p.barrierIcon, p.barrierCountText) = BuffColumn(buffs, "Barrier", Blue, Util.GetText("UI_AD_Shield"));
        (p.startArmyIcon, p.startArmyCountText) = BuffColumn(buffs, "StartArmy", Green, Util.GetText("UI_AD_Army"));
        var desc = AddLabel(Box(body, "Desc", Center, new Vector2(0, -90), new Vector2(520, 100)), "", 28f, Ink);
        desc.Wrap = true;
        p.desc = desc;
        var ad = RoundButton(body, "AdButton", Bottom, new Vector2(0, 70), new Vector2(300, 96), Green, Util.GetText("UI_AD_Watch"), 34f);
        AdMark(ad.GameObject!);
        p.AdButton = ad;
        // The centre lies 10 inside the corner and the button is 72 wide, so it sticks out 26
        // beyond the popup's top and right edges.
        p.CloseButton = RoundButton(body, "CloseButton", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(72, 72), Grey, "X", 34f);
    }

    // ---------------- draw result ----------------

    private static void BuildGacha(SceneObject root)
    {
        // Builds two phases on one screen: the box with its rays, visible from the start, and the
        // reward card, which is added last so that it covers the box once it is activated.
        RectBox.Of(root).Stretch();
        var body = Stretched(root, "Body");
        AddImage(body, ColorText.Hex("#0E1424F5"));
        var p = root.AddComponent<GachaResultPanel>();
        p.mainPanel = body;

        var rays = Box(body, "Rays", Center, new Vector2(0, 60), new Vector2(520, 520));
        AddImage(rays, ColorText.Hex("#FFD36E22"), radius: 260f, raycast: false);
        AddTween(rays, "Start", TweenKind.Scale, new Vector3(0.9f, 0.9f, 1), new Vector3(1.1f, 1.1f, 1), 1.2f, ease: Ease.InOutQuad, loops: -1);

        var gacha = Box(body, "Gacha", Center, new Vector2(0, 0), new Vector2(260, 200));
        var box = gacha.AddComponent<GachaBox>();
        var glow = Box(gacha, "Glow", Center, new Vector2(0, 120), new Vector2(300, 300));
        // The glow starts with opacity 0, so it is present but unseen until its alpha is raised.
        // It is added before body and lid and therefore shines from behind them.
        box.glow = AddImage(glow, ColorText.Hex("#FFF3B000"), radius: 150f, raycast: false);
        var boxBody = Box(gacha, "Body", Center, new Vector2(0, -20), new Vector2(260, 160));
        box.body = AddImage(boxBody, ColorText.Hex("#E0A526FF"), radius: 18f, raycast: false);
        AddImage(Box(boxBody, "Band", Center, Vector2.Zero, new Vector2(44, 160)), ColorText.Hex("#FFFFFF55"), raycast: false);
        var lid = Box(gacha, "Lid", Center, new Vector2(0, 70), new Vector2(290, 50));
        box.lid = AddImage(lid, ColorText.Hex("#8A5A12FF"), radius: 14f, raycast: false);
        p.gacha = gacha;
        // The panel holds the box twice, as a plain object and as the GachaBox component that owns
        // the glow, body and lid images.
        p.gachaSA = box;
        // An anchor for what comes out of the box; its scale multiplies that of its children, so a
        // hero at 3.5 ends up at 3.5 times 0.3, or 1.05.
        p.gacha_SetPoint = Box(gacha, "SetPoint", Center, new Vector2(0, 40), new Vector2(10, 10));
        // The hero rises out of the box at the screen's 3.5 times; the point brings that back to the box's size.
        p.gacha_SetPoint.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        p.gacha_SetPoint_flag = Box(gacha, "SetPointFlag", Center, new Vector2(0, 190), new Vector2(10, 10));
        AddLabel(Box(body, "TapHint", Bottom, new Vector2(0, 260), new Vector2(600, 60)), Util.GetText("UI_Reward_Tap"), 44f, Gold);

        // The flag and the asset picture are built complete, handed to the panel through their
        // components and left inactive, so neither shows in the middle of the screen during the
        // draw.
        var flag = Box(body, "FlagObject", Center, Vector2.Zero, new Vector2(60, 60));
        var gf = flag.AddComponent<GachaFlag>();
        gf.shape = AddImage(flag, Red, radius: 6f, raycast: false);
        gf.symbol = AddImage(Stretched(flag, "Symbol", 14f), Ink, raycast: false);
        p.flagObjet = gf;
        flag.SetActive(false);
        var asset = Box(body, "AssetObject", Center, Vector2.Zero, new Vector2(60, 60));
        var go = asset.AddComponent<GachaObject>();
        go.assetIcon = AddImage(asset, Gold, radius: 30f, raycast: false);
        p.assetObjet = go;
        asset.SetActive(false);

        // The card.
        var card = Plaque(body, "Card", Center, new Vector2(0, -40), new Vector2(620, 900), ColorText.Hex("#23304DFF"), 30f);
        card.GetComponent<Image>()!.RaycastTarget = true;
        AddTween(card, "GachaOpen", TweenKind.Scale, new Vector3(0.7f, 0.7f, 1), Vector3.One, 0.3f);
        AddLabel(Box(card, "Title", Top, new Vector2(0, -56), new Vector2(560, 60)), Util.GetText("UI_Reward_Title"), 44f, Gold);
        p.go2 = card;
        // The four sections occupy the same place on the card, and each comes back inactive from
        // Card; the panel activates the ItemParent of the kind that was drawn.
        p.heroReward = Card(card, "Hero", withHeroPosition: true);
        p.flagReward = Card(card, "Flag", withFlag: true);
        p.goldReward = Card(card, "Gold");
        p.starReward = Card(card, "Star");

        // Confirm, Subscribe, Fixed and Decline share one centre at the card's foot, and the ad
        // button sits 110 higher, leaving 14 between two buttons of 96. They are built active, so
        // those that do not apply must be hidden before the card is shown.
        p.CommonConfirmButton = RoundButton(card, "Confirm", Bottom, new Vector2(0, 80), new Vector2(300, 96), Orange, Util.GetText("UI_Common_Confirm"));
        p.subscrideButton = RoundButton(card, "Subscribe", Bottom, new Vector2(0, 80), new Vector2(340, 96), Purple, Util.GetText("UI_Reward_Subscribe"));
        p.FixedButton = RoundButton(card, "Fixed", Bottom, new Vector2(0, 80), new Vector2(340, 96), Green, Util.GetText("UI_Reward_Get"));
        var ad = RoundButton(card, "Ad", Bottom, new Vector2(0, 190), new Vector2(340, 96), Green, Util.GetText("UI_Reward_AdGet"));
        AdMark(ad.GameObject!);
        p.AdButton = ad;
        // Mind the field names: ConfirmButton holds the button that declines the offer, while the
        // ordinary confirm button is in CommonConfirmButton.
        p.ConfirmButton = RoundButton(card, "Decline", Bottom, new Vector2(0, 80), new Vector2(260, 76), Grey, Util.GetText("UI_Result_NoThanks"), 28f);
        card.SetActive(false);
    }

    /// <summary>
    /// Builds one reward section in one of three forms: a hero gets an empty anchor for its figure,
    /// a flag gets cloth and symbol, and the rest get a round icon. Fields of the other forms stay
    /// unset, so rewardIconImage is missing for heroes and flags. The name also picks the icon's
    /// colour: "Gold" gives gold, another name purple.
    /// </summary>
    private static GachaResultPanel.RewardItem Card(SceneObject card, string name, bool withHeroPosition = false, bool withFlag = false)
    {
        var parent = Box(card, name, Center, new Vector2(0, 40), new Vector2(560, 600));
        var item = new GachaResultPanel.RewardItem { ItemParent = parent };
        // A flag has no name: its picture takes the card, with what a flag brings written under it.
        float frame = withFlag ? 360f : 240f;
        // Half the frame is subtracted so that its top edge stays 30 below the section's top at
        // either size: a 240 frame is centred at 150 and ends at 270, a 360 frame is centred at
        // 210 and ends at 390.
        var iconFrame = Box(parent, "IconFrame", Top, new Vector2(0, -30 - frame / 2), new Vector2(frame, frame));
        AddImage(iconFrame, ColorText.Hex("#2E3A5CFF"), radius: frame / 2, raycast: false);
        if (withHeroPosition) item.heroPosition = Box(iconFrame, "HeroPosition", Center, Vector2.Zero, new Vector2(10, 10));
        if (withFlag)
        {
            // A 250 square has a diagonal of about 354, so the flag's corners just fit inside the
            // round 360 frame.
            var flag = Box(iconFrame, "FlagBg", Center, Vector2.Zero, new Vector2(250, 250));
            item.flagBgIcon = AddImage(flag, Red, radius: 10f, raycast: false);
            item.flagSymbolIcon = AddImage(Box(flag, "FlagSymbol", Center, new Vector2(0, 14), new Vector2(130, 130)), Ink, raycast: false);
            AddLabel(Box(parent, "FlagTitle", Top, new Vector2(0, -440), new Vector2(520, 60)), Util.GetText("UI_Gacha_FlagGet"), 40f, Ink);
            var about = AddLabel(Box(parent, "FlagAbout", Top, new Vector2(0, -530), new Vector2(520, 100)), Util.GetText("UI_Gacha_FlagGetDesc"), 28f, ColorText.Hex("#B8C2D9FF"));
            about.Wrap = true;
        }
        else if (!withHeroPosition)
            item.rewardIconImage = AddImage(Box(iconFrame, "Icon", Center, Vector2.Zero, new Vector2(160, 160)), name == "Gold" ? Gold : Purple, radius: 80f, raycast: false);
        // Name, description and count are made for every form, so these fields are set even for a
        // flag. There the name's band, 290 to 350, lies across the larger picture, so it has to
        // stay empty.
        item.rewardNameText = AddLabel(Box(parent, "Name", Top, new Vector2(0, -320), new Vector2(520, 60)), "", 40f, Ink);
        var desc = AddLabel(Box(parent, "Desc", Top, new Vector2(0, -420), new Vector2(520, 120)), "", 28f, ColorText.Hex("#B8C2D9FF"));
        desc.Wrap = true;
        item.rewardDescText = desc;
        // The count's band, 360 to 420, falls within the description's 360 to 480, so a section
        // that fills both has them sharing that space.
        item.assetCountText = AddLabel(Box(parent, "Count", Top, new Vector2(0, -390), new Vector2(520, 60)), "", 44f, Gold);
        parent.SetActive(false);
        return item;
    }

    /// <summary>
    /// Looks up a child by name and yields null when there is none; the callers here assert a
    /// result, since they have just created the child themselves.
    /// </summary>
    private static SceneObject? transformChild(this SceneObject o, string name) => o.Transform.Find(name)?.GameObject;
}
