/*
 * Builds the object trees of the shop and wires their buttons, labels and groups into the
 * components that drive them. RegisterAll ties each path to a builder, which fills the root it is
 * given and adds ShopPanel, ShopListItem or PackagePopup to it. BuildShop loads the two row
 * templates by path, and ShopPanel.FillGrid later instantiates them into the grids made here, so
 * those paths must resolve when BuildShop runs. Texts that depend on the player or the store start
 * blank or as a placeholder. Row sizes are given both in the grids and in the row builders, so
 * they have to change together.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;
using static PopupParts;

/// <summary>
/// The shop with its two row looks and the package popup, authored in code for the 720x1280 portrait layout and
/// registered under their "UI/Prefab/..." paths.
/// </summary>
public static class ShopTemplates
{
    public const string ShopPanelPath = UIManager.PrefabRoot + "Shop/ShopPanel";
    public const string ShopItemPath = UIManager.PrefabRoot + "Shop/ShopListItem";
    public const string SubscriptionItemPath = UIManager.PrefabRoot + "Shop/SubscriptionListItem";
    public const string PackagePopupPath = UIManager.PrefabRoot + "Shop/PackagePopup";

    private static readonly Color Page = ColorText.Hex("#0E1424FF");
    private static readonly Color Card = ColorText.Hex("#23304DFF");
    private static readonly Color SubscriptionCard = ColorText.Hex("#2B1F4DFF");

    public static void RegisterAll()
    {
        Resources.RegisterTemplate(ShopPanelPath, BuildShop);
        Resources.RegisterTemplate(ShopItemPath, BuildShopItem);
        Resources.RegisterTemplate(SubscriptionItemPath, BuildSubscriptionItem);
        Resources.RegisterTemplate(PackagePopupPath, BuildPackage);
    }

    // ---------------- shop ----------------

    private static void BuildShop(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var main = Stretched(root, "Main");
        AddImage(main, Page);
        var p = root.AddComponent<ShopPanel>();
        p.mainPanel = main;

        Localized(Box(main, "Title", new Vector2(0, 1), new Vector2(200, -110), new Vector2(340, 70)), "UI_Menu_Shop", 48f, Gold, TextAnchor.MiddleLeft);
        p.closeButton = RoundButton(main, "BtnClose", new Vector2(1, 1), new Vector2(-60, -110), new Vector2(80, 80), PanelTemplates.CancelColor, "X", 36f);
        p.starAssetText = Total(main, "StarTotal", new Vector2(-150, -200), Purple, "★", Net.ASSETS.ASSET_STAR);
        p.goldAssetText = Total(main, "GoldTotal", new Vector2(150, -200), Gold, "G", Net.ASSETS.ASSET_GOLD);

        Section(main, "GoodsTitle", -270, "UI_Shop_Goods");
        var goods = Box(main, "Goods", Top, new Vector2(0, -480), new Vector2(660, 380));
        var grid = goods.AddComponent<GridLayoutGroup>();
        // Must match the root size set in BuildShopItem. Two cards and the gap, 320 + 20 + 320,
        // fill the 660 width of the grid exactly.
        grid.CellSize = new Vector2(320, 370);
        grid.CellSpacing = new Vector2(20, 20);
        grid.Columns = 2;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        p.commonShopGrid = goods;
        // FillGrid instantiates this only when it has run out of views to reuse; with no template
        // or no grid it stops there and adds no row.
        p.shopItemObject = Resources.Load<Template>(ShopItemPath);
        // Centred on the same point as the goods grid, because ShowGoodsLock turns it on only when
        // no goods row was offered although the sheet has some. The text, with the lowest stage
        // that opens a good, is written at that moment.
        p.goodsLockText = AddLabel(Box(main, "GoodsLock", Top, new Vector2(0, -480), new Vector2(620, 80)), "", 30f, Muted);

        Section(main, "SubscriptionTitle", -700, "UI_Shop_Subscribe");
        var subs = Box(main, "Subscriptions", Top, new Vector2(0, -850), new Vector2(660, 240));
        var column = subs.AddComponent<GridLayoutGroup>();
        // Must match the root size set in BuildSubscriptionItem; one cell takes the whole width
        // and height of the box.
        column.CellSize = new Vector2(660, 240);
        column.CellSpacing = new Vector2(0, 20);
        column.Columns = 1;
        p.subscriptionGrid = subs;
        p.subscriptionItemObject = Resources.Load<Template>(SubscriptionItemPath);

        // ShopPanel.Init shows this link only when the language is KO and hides it otherwise, so
        // nothing else should be laid out relative to it.
        p.termsButton = LinkButton(main, "Terms", Bottom, new Vector2(0, 90), new Vector2(320, 48), "UI_Common_Terms");
    }

    /// <summary>
    /// The x of 360 is the middle of the 720 layout, so a 660-wide heading runs from 30 to 690 and
    /// lines up with the edges of the grids, which are centred with the same width.
    /// </summary>
    private static void Section(SceneObject main, string name, float y, string key) =>
        Localized(Box(main, name, new Vector2(0, 1), new Vector2(360, y), new Vector2(660, 44)), key, 30f, Muted, TextAnchor.MiddleLeft);

    /// <summary>
    /// Returns the number's label, not the plate, because ShopPanel keeps it and rewrites the "0"
    /// in RefreshAsset. Inside the 260-wide plate the icon covers 14 to 58 and the number 70 to
    /// 240, so a wider icon would soon run into the number.
    /// </summary>
    private static Label Total(SceneObject main, string name, Vector2 pos, Color iconColor, string glyph, Net.ASSETS? asset = null)
    {
        var o = Plate(main, name, Top, pos, new Vector2(260, 64), ColorText.Hex("#18213AFF"), 18f);
        var icon = Box(o, "Icon", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(44, 44));
        AddImage(icon, iconColor, radius: 22f, raycast: false);
        AddLabel(icon, glyph, 24f, ColorText.Hex("#2A1F00FF"));
        // Without an asset no badge component is added and the icon keeps just its colour and
        // glyph.
        if (asset is { } shown) icon.AddComponent<AssetBadge>().asset = shown;
        return AddLabel(Box(o, "Value", new Vector2(0, 0.5f), new Vector2(155, 0), new Vector2(170, 50)), "0", 32f, Ink, TextAnchor.MiddleLeft).OneLine(PanelTemplates.NumberFloor);
    }

    /// <summary>The icon area of a row: the product's sprite, or the star mark for a star product.</summary>
    private static void Icon(ShopListItem item, SceneObject parent, Vector2 anchor, Vector2 pos, float size)
    {
        // A radius of half the side makes the backing a full circle, so the value has to follow
        // the size: 75 for the 150 icon of a good, 85 for the 170 icon of the subscription.
        var icon = Box(parent, "Icon", anchor, pos, new Vector2(size, size));
        AddImage(icon, ColorText.Hex("#18213AFF"), radius: size / 2f, raycast: false);
        var iconGrp = Stretched(icon, "IconGrp", 10f);
        item.iconGrp = iconGrp;
        item.itemIconImage = AddImage(Stretched(iconGrp, "Image"), Color.White, radius: 12f, raycast: false);
        var star = Stretched(icon, "StarGrp", 10f);
        // The inset of 10 on each side takes 20 off the width, so a 150 icon gets a star disc 130
        // wide with radius 65.
        AddImage(star, Purple, radius: (size - 20f) / 2f, raycast: false);
        AddLabel(Stretched(star, "Glyph"), "★", size * 0.55f, Gold);
        item.starGrp = star;
        // SetIcon switches between the two groups once it has a reward. For a row without one it
        // hides only the image and returns, so the star has to start hidden here.
        star.SetActive(false);
    }

    private static void BuildShopItem(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(320, 370);
        var card = Plate(root, "Card", Center, Vector2.Zero, new Vector2(320, 370), Card);
        RectBox.Of(card).Stretch();
        var item = root.AddComponent<ShopListItem>();
        // Stays blank on a new row whose product the store does not list, since ShopListItem.Init
        // writes the name only when it has found the product.
        item.nameText = AddLabel(Box(card, "Name", Top, new Vector2(0, -38), new Vector2(290, 44)), "", 30f, Gold);
        item.nameText.Wrap = false;
        Icon(item, card, Center, new Vector2(0, 40), 150f);
        item.iconValueText = AddLabel(Box(card, "Amount", Center, new Vector2(0, -66), new Vector2(290, 44)), "", 34f, Ink);
        item.buyButton = RoundButton(card, "BtnBuy", Bottom, new Vector2(0, 52), new Vector2(260, 76), Green, "", 30f);
        // The caption starts empty; SetButton puts in the store's price, the reward text for a
        // purchase still to be claimed, or "-" when there is no product.
        item.buyText = CaptionOf(item.buyButton);
        // Stays hidden on goods rows, because SetButton shows it only for the subscription
        // category; the component is shared by both row looks.
        item.subscriptionObject = Mark(card, Bottom, new Vector2(0, 52));
    }

    private static void BuildSubscriptionItem(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(660, 240);
        var card = Plate(root, "Card", Center, Vector2.Zero, new Vector2(660, 240), SubscriptionCard, 24f);
        RectBox.Of(card).Stretch();
        var item = root.AddComponent<ShopListItem>();
        Icon(item, card, new Vector2(0, 0.5f), new Vector2(110, 0), 170f);
        item.nameText = AddLabel(Box(card, "Name", new Vector2(0, 1), new Vector2(425, -44), new Vector2(420, 46)), "", 34f, Gold, TextAnchor.MiddleLeft);
        item.nameText.Wrap = false;
        item.iconValueText = AddLabel(Box(card, "Amount", new Vector2(0, 1), new Vector2(425, -92), new Vector2(420, 40)), "", 28f, Ink, TextAnchor.MiddleLeft);
        var desc = Localized(Box(card, "Desc", new Vector2(0, 1), new Vector2(425, -134), new Vector2(420, 40)), "UI_Shop_SubscribeDesc", 22f, Muted, TextAnchor.MiddleLeft);
        desc.Wrap = false;
        item.buyButton = RoundButton(card, "BtnBuy", new Vector2(1, 0), new Vector2(-140, 52), new Vector2(240, 76), Purple, "", 30f);
        item.buyText = CaptionOf(item.buyButton);
        // Uses the anchor and offset of the buy button because SetButton shows one of the two and
        // hides the other; move them together.
        item.subscriptionObject = Mark(card, new Vector2(1, 0), new Vector2(-140, 52));
    }

    /// <summary>The mark of an active subscription, in place of the buy button.</summary>
    private static SceneObject Mark(SceneObject card, Vector2 anchor, Vector2 pos)
    {
        var mark = Box(card, "Subscribed", anchor, pos, new Vector2(240, 76));
        AddImage(mark, Gold, radius: 29f, raycast: false);
        Localized(Stretched(mark, "Text"), "UI_Shop_Subscribed", 28f, ColorText.Hex("#3A2A00FF"));
        mark.SetActive(false);
        return mark;
    }

    // ---------------- package popup ----------------

    private static void BuildPackage(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(620, 860), out var main, out _);
        var p = root.AddComponent<PackagePopup>();
        p.mainPanel = main;
        Localized(Box(body, "Title", Top, new Vector2(0, -60), new Vector2(480, 64)), "UI_Subscribe_001", 44f, Gold);
        p.closeButton = CloseButton(body);

        var emblem = Box(body, "Emblem", Top, new Vector2(0, -210), new Vector2(170, 170));
        AddImage(emblem, Purple, radius: 85f, raycast: false);
        AddLabel(Stretched(emblem, "Glyph"), "★", 100f, Gold);
        // Overlaps the lower right of the emblem on purpose of the layout: it covers x 62 to 158,
        // while the emblem reaches 85 from the centre.
        var speed = Box(body, "Speed", Top, new Vector2(110, -270), new Vector2(96, 52));
        AddImage(speed, PanelTemplates.AcceptColor, radius: 20f, raycast: false);
        AddLabel(Stretched(speed, "Text"), "x2 ▶▶", 24f, Ink);

        // The box spans 335 to 525 below the top and the tip starts at 535, so a taller detail box
        // needs the tip moved down as well.
        var detail = AddLabel(Box(body, "Detail", Top, new Vector2(0, -430), new Vector2(540, 190)), "", 28f, Ink);
        detail.Wrap = true;
        p.detailText = detail;
        p.tipDetailText = AddLabel(Box(body, "Tip", Top, new Vector2(0, -560), new Vector2(540, 50)), "", 30f, Gold);

        p.buyButton = RoundButton(body, "BtnBuy", Bottom, new Vector2(0, 160), new Vector2(380, 100), Green, "", 38f);
        p.buyBtnText = CaptionOf(p.buyButton);
        // The two links are 250 wide and centred 140 to either side, which leaves a gap of 30
        // between them.
        p.termsButton2 = LinkButton(body, "Terms", Bottom, new Vector2(-140, 60), new Vector2(250, 48), "UI_Common_Terms");
        p.termsButton3 = LinkButton(body, "Privacy", Bottom, new Vector2(140, 60), new Vector2(250, 48), "UI_Common_Privacy");
    }
}
