/*
 * Builds the lobby menu's tabs, popups and list rows as trees of scene objects, with no saved
 * prefab behind them. RegisterAll ties each builder to a resource path; a builder then receives an
 * empty root, adds the screen's component to it, creates the children and stores them in that
 * component's fields. The builders set layout, colours, default texts and the first visible state,
 * while the data shown later is left to the components. Popups and tabs with lists load their row
 * template by path, so RegisterAll has to run before they are built. Positions are offsets from an
 * anchor to a box's centre, with y growing upwards.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The lobby menu's tab groups (hero draw, flag draw, hero deck, collection book), their popups (equip, hero stats,
/// book entry) and list items, authored in code for the 720x1280 portrait layout and registered under their
/// "UI/Prefab/..." paths. The menu creates the groups from the paths <see cref="MenuTemplates"/> names.
/// </summary>
public static class LobbyTabTemplates
{
    /// <summary>
    /// These row paths are used twice, once to register the builder and once by the popup or tab
    /// that loads the row as a template. Sharing the constant keeps the two in step.
    /// </summary>
    public const string HeroEquipListItemPath = UIManager.PrefabRoot + "Menu/HeroEquipListItem";
    public const string HeroStatItemPath = UIManager.PrefabRoot + "Menu/HeroStatItem";
    public const string CollectionItemPath = UIManager.PrefabRoot + "Menu/CollectionItem";

    /// <summary>The size of a tab group's area.</summary>
    public static readonly Vector2 GroupSize = new(700, 880);

    /// <summary>
    /// Colours taken from PanelTemplates follow the look of the other panels when that is restyled,
    /// while the hex values below belong to the lobby tabs and have to be adjusted here.
    /// </summary>
    private static readonly Color Ink = PanelTemplates.TextColor;
    private static readonly Color Gold = PanelTemplates.TitleColor;
    private static readonly Color Soft = ColorText.Hex("#B8C2D9FF");
    private static readonly Color Plate = ColorText.Hex("#1B2540FF");
    private static readonly Color Slot = ColorText.Hex("#2C3B62FF");
    private static readonly Color Dark = ColorText.Hex("#141B2EFF");
    private static readonly Color Edge = PanelTemplates.PanelEdge;
    private static readonly Color Accept = PanelTemplates.AcceptColor;
    private static readonly Color Cancel = PanelTemplates.CancelColor;
    private static readonly Color Green = ColorText.Hex("#3FB950FF");
    /// <summary>
    /// Tint for the icon of a hero the player doesn't have: a dark, bluish multiplier that leaves
    /// little more than the outline of the picture readable.
    /// </summary>
    private static readonly Color DimIcon = new(0.25f, 0.28f, 0.36f, 1f);

    /// <summary>
    /// Hands over the builders as delegates under their paths. BuildEquipPopup, BuildStatPopup and
    /// BuildCollection each load a row template while they run, so the three row paths must be
    /// registered before one of those screens is built.
    /// </summary>
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(MenuTemplates.HeroGachaGrpPath, BuildHeroGacha);
        Resources.RegisterTemplate(MenuTemplates.FlagGachaGrpPath, BuildFlagGacha);
        Resources.RegisterTemplate(MenuTemplates.HeroEquipGrpPath, BuildHeroEquip);
        Resources.RegisterTemplate(MenuTemplates.CollectionGrpPath, BuildCollection);
        Resources.RegisterTemplate(HeroEquipListItemPath, BuildEquipListItem);
        Resources.RegisterTemplate(HeroStatItemPath, BuildStatItem);
        Resources.RegisterTemplate(CollectionItemPath, BuildCollectionItem);
        // Unlike the rows, the popups have no path constant here, so renaming one has to be
        // matched by hand wherever that path is used.
        Resources.RegisterTemplate(UIManager.PrefabRoot + "Menu/HeroEquipPopup", BuildEquipPopup);
        Resources.RegisterTemplate(UIManager.PrefabRoot + "Menu/HeroStatPopup", BuildStatPopup);
        Resources.RegisterTemplate(UIManager.PrefabRoot + "Menu/CollectionPopup", BuildCollectionPopup);
    }

    // ---------------- shared pieces ----------------

    private static SceneObject Plaque(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, float radius = 20f, Color? edge = null) =>
        PanelTemplates.Plaque(parent, name, anchor, pos, size, fill, edge ?? Edge, radius);

    private static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string caption, float font = 32f) =>
        PanelTemplates.RoundButton(parent, name, anchor, pos, size, color, caption, font);

    /// <summary>A label whose words come from the <c>UI_Text</c> sheet when the tables are loaded, else the default.</summary>
    private static Label Caption(SceneObject o, string key, string fallback, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The fallback is written into the label first, and the localizing component on the same
        // object is given just the key. It therefore needs the label beside it, and a key with no
        // text leaves the fallback as the words to show.
        var label = AddLabel(o, fallback, size, color, align);
        o.AddComponent<UILocalizationText>().LocalizeKey = key;
        return label;
    }

    /// <summary>
    /// Adds a sheet key to a button made by RoundButton, whose caption sits in a child named
    /// "Text". Without such a child nothing is added and no error is raised, so renaming that child
    /// would quietly leave the buttons with their built-in captions.
    /// </summary>
    private static void Localize(Button button, string key)
    {
        var text = button.GameObject!.Transform.Find("Text")?.GameObject;
        if (text != null) text.AddComponent<UILocalizationText>().LocalizeKey = key;
    }

    /// <summary>
    /// Centres a tab's root and fixes it at GroupSize. The Top and Bottom offsets in the four tab
    /// builders are measured against this 880-high area, so this call comes before the children and
    /// a change of GroupSize moves the bottom parts against the top ones.
    /// </summary>
    private static SceneObject GroupRoot(SceneObject root)
    {
        RectBox.Of(root).Place(Center, Vector2.Zero, GroupSize);
        return root;
    }

    /// <summary>Previous and next arrows either side of a header row.</summary>
    private static (Button Left, Button Right) Arrows(SceneObject row, float spread)
    {
        // The spread is the distance from the row's centre to each arrow's centre. With 272 in a
        // 660-wide header, the right arrow covers 234 to 310, which clears a 440-wide title ending
        // at 220 and stays 20 inside the edge at 330.
        var left = RoundButton(row, "Left", Center, new Vector2(-spread, 0), new Vector2(76, 76), Cancel, "◀", 30f);
        var right = RoundButton(row, "Right", Center, new Vector2(spread, 0), new Vector2(76, 76), Cancel, "▶", 30f);
        return (left, right);
    }

    /// <summary>
    /// The bottom of a draw tab: the odds button and the buy button with its caption, price icon and price, or the
    /// stage that opens the group; the complete mark takes the buy button's place.
    /// </summary>
    private static (Button Percent, SceneObject BuyGrp, Button Buy, Image Icon, Label Price, SceneObject PriceGrp, Label Condition, SceneObject Complete)
        BuyArea(SceneObject root, string captionKey, string captionFallback)
    {
        // The odds button covers x from -318 to -222 and the buy button from -160 to 240, both
        // measured from the middle of the tab, so the two hit areas stay apart.
        var percent = RoundButton(root, "Percent", Bottom, new Vector2(-270, 70), new Vector2(96, 96), Cancel, "%", 36f);
        var buyGrp = Box(root, "BuyGrp", Bottom, new Vector2(40, 70), new Vector2(400, 116));
        // The button gets an empty caption because its words, price and condition are separate
        // children placed below; text given here would be drawn among them.
        var buy = AddButton(buyGrp, "BuyButton", Center, Vector2.Zero, new Vector2(400, 116), Accept, "", 30f, Ink);
        buy.GameObject!.GetComponent<Image>()!.CornerRadius = 40f;
        var buyObj = buy.GameObject!;
        Caption(Box(buyObj, "Caption", Top, new Vector2(0, -30), new Vector2(380, 40)), captionKey, captionFallback, 28f, Ink);
        // PriceGrp and Condition fill the same 380x52 strip at the bottom of the button. The
        // condition starts hidden so that the price shows first, and code that reveals one has to
        // hide the other or they overlap.
        var priceGrp = Box(buyObj, "PriceGrp", Bottom, new Vector2(0, 34), new Vector2(380, 52));
        var icon = AddImage(Box(priceGrp, "Icon", Center, new Vector2(-64, 0), new Vector2(46, 46)), Color.White, raycast: false);
        var price = AddLabel(Box(priceGrp, "Price", Center, new Vector2(46, 0), new Vector2(160, 52)), "", 38f, Gold, TextAnchor.MiddleLeft);
        var condition = AddLabel(Box(buyObj, "Condition", Bottom, new Vector2(0, 34), new Vector2(380, 52)), "", 28f, Ink);
        condition.GameObject!.SetActive(false);
        // The complete mark covers the same rectangle as BuyGrp but is a child of the root, not of
        // BuyGrp. Hiding BuyGrp therefore leaves the mark free to show in its place.
        var complete = Plaque(root, "CompleteGrp", Bottom, new Vector2(40, 70), new Vector2(400, 116), Dark, 40f, Green);
        Caption(Stretched(complete, "Label"), "UI_Gacha_Complete", "All collected!", 34f, Green);
        complete.SetActive(false);
        return (percent, buyGrp, buy, icon, price, priceGrp, condition, complete);
    }

    /// <summary>A grid of cells whose top edge lies <paramref name="top"/> below the parent's top.</summary>
    private static SceneObject Grid(SceneObject parent, string name, Vector2 top, Vector2 cell, Vector2 spacing, int columns, int rows)
    {
        // Size is the cells plus the gaps between them, one gap fewer than cells. For the hero
        // slots, 196 x 3 + 20 x 2 gives 628 wide and 190 x 2 + 16 gives 396 high.
        var size = new Vector2(cell.X * columns + spacing.X * (columns - 1), cell.Y * rows + spacing.Y * (rows - 1));
        // A box is placed by its centre, so half the height is taken off to turn a top edge into a
        // centre. With a top of -332 and a height of 396 the centre is at -530 and the lower edge
        // at -728.
        var o = Box(parent, name, Top, new Vector2(top.X, top.Y - size.Y / 2f), size);
        var grid = o.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.CellSpacing = spacing;
        // The layout is told the number of columns but not of rows; the rows argument just sizes
        // the box. Children beyond columns x rows would run on below it.
        grid.Columns = columns;
        return o;
    }

    // ---------------- hero draw ----------------

    private static void BuildHeroGacha(SceneObject root)
    {
        GroupRoot(root);
        var g = root.AddComponent<HeroGachaGrp>();

        // The tab is stacked by hand: header from -2 to -98, hint or selected hero from -115 to
        // -315, slots from -332 to -728, and the buy button starting at -752. Making one part
        // taller means moving those below it.
        var header = Plaque(root, "Header", Top, new Vector2(0, -50), new Vector2(660, 96), Plate, 24f);
        (g.leftGroupButton, g.rightGroupButton) = Arrows(header, 272);
        g.groupNameText = AddLabel(Box(header, "GroupName", Center, new Vector2(0, 14), new Vector2(440, 48)), "", 38f, Gold);
        g.groupHeroGainCountText = AddLabel(Box(header, "Count", Center, new Vector2(0, -26), new Vector2(440, 34)), "0/0", 26f, Soft);

        // The hint and the selected hero's panel share one rectangle. The panel is switched off at
        // the end of its setup, so the hint is what a newly built tab shows, and the two need
        // switching together.
        var hint = Plaque(root, "SelectHint", Top, new Vector2(0, -215), new Vector2(660, 200), Dark, 24f);
        Caption(Stretched(hint, "Label", 20f), "UI_Gacha_SelectHint", "Tap a hero to read about them", 28f, Soft);
        g.selectHintObject = hint;
        var selected = Plaque(root, "Selected", Top, new Vector2(0, -215), new Vector2(660, 200), Plate, 24f);
        g.currentSelectHeroGrp = selected;
        var frame = Box(selected, "IconFrame", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(160, 160));
        AddImage(frame, Slot, radius: 24f, raycast: false);
        g.currentSelectHeroImage = AddImage(Stretched(frame, "On", 8f), Color.White, radius: 18f, raycast: false);
        // The lit and the dimmed picture fill the same inset of the frame, so the dimmed one is a
        // separate image with its own tint instead of a recoloured first one. Neither is hidden
        // here; which one shows is left to HeroGachaGrp.
        var off = AddImage(Stretched(frame, "Off", 8f), DimIcon, radius: 18f, raycast: false);
        g.currentSelectHeroOffImage = off;
        // Anchored to the panel's top left corner, the text column spans x from 195 to 635. That
        // starts 15 to the right of the icon frame, which ends at 180, and stays within the
        // 660-wide panel.
        g.currentSelectHeroNameText = AddLabel(Box(selected, "Name", new Vector2(0, 1), new Vector2(415, -40), new Vector2(440, 48)), "", 34f, Gold, TextAnchor.MiddleLeft);
        var desc = AddLabel(Box(selected, "Desc", new Vector2(0, 1), new Vector2(415, -122), new Vector2(440, 110)), "", 24f, Ink, TextAnchor.UpperLeft);
        desc.Wrap = true;
        g.currentSelectHeroDescText = desc;
        selected.SetActive(false);

        var slots = Grid(root, "Slots", new Vector2(0, -332), new Vector2(196, 190), new Vector2(20, 16), 3, 2);
        // Slots are appended in the order they are created, so index i in heroGachaItems is the
        // object "Slot" + i. Their own position is given as zero because the grid layout places
        // them.
        for (int i = 0; i < 6; i++) g.heroGachaItems.Add(HeroGachaSlot(slots, i));

        // The tuple is unpacked by position, not by name, so the order of fields on the left has
        // to follow the order BuyArea returns. Two neighbours of the same type, such as the price
        // and condition labels, could be swapped without a compile error.
        var buy = BuyArea(root, "UI_Gacha_Hero", "Recruit a hero");
        (g.percentButton, g.buyButtonGrp, g.buyButton, g.buyAssetImage, g.buyAssetText, g.buyAssetGrp, g.buyConditionText, g.completeGrp) = buy;
    }

    private static HeroGachaItem HeroGachaSlot(SceneObject parent, int i)
    {
        var o = Box(parent, "Slot" + i, Center, Vector2.Zero, new Vector2(196, 190));
        // The clear image can't be seen but still takes raycasts, which gives the button a hit
        // area over the whole slot whichever of the two faces is showing.
        AddImage(o, Color.Clear);
        var item = o.AddComponent<HeroGachaItem>();
        item.itemButton = o.AddComponent<Button>();

        // A slot has two faces of equal size, one for a drawn hero and one for a hero still
        // missing. The second is switched off at the end, so a new slot starts on this face.
        var on = Plaque(o, "On", Center, Vector2.Zero, new Vector2(196, 190), Slot, 22f, Gold);
        item.onGrp = on;
        item.heroImage = AddImage(Box(on, "Icon", Top, new Vector2(0, -70), new Vector2(116, 116)), Color.White, radius: 16f, raycast: false);
        item.heroNameText = AddLabel(Box(on, "Name", Bottom, new Vector2(0, 26), new Vector2(180, 40)), "", 24f, Ink);
        // The negative inset lets the highlight stand out 6 beyond the face on each side, which is
        // why its corner radius is 26 against 22. Each face has its own highlight, since a shared
        // one inside a hidden face would vanish with it.
        var onSelect = Stretched(on, "Select", -6f);
        AddImage(onSelect, new Color(1f, 0.83f, 0.43f, 0.35f), radius: 26f, raycast: false);
        onSelect.SetActive(false);
        item.onSelect = onSelect;
        // The tween sits on this face and not on the slot, so the pop from 0.7 to full size leaves
        // the slot's hit area and its place in the grid alone.
        AddTween(on, "GachaOpen", TweenKind.Scale, new Vector3(0.7f, 0.7f, 1), Vector3.One, 0.35f);

        var off = Plaque(o, "Off", Center, Vector2.Zero, new Vector2(196, 190), Dark, 22f);
        item.offGrp = off;
        item.offHeroImage = AddImage(Box(off, "Icon", Top, new Vector2(0, -70), new Vector2(116, 116)), DimIcon, radius: 16f, raycast: false);
        AddLabel(Box(off, "Mark", Bottom, new Vector2(0, 26), new Vector2(180, 40)), "?", 32f, Soft);
        var offSelect = Stretched(off, "Select", -6f);
        AddImage(offSelect, new Color(1f, 1f, 1f, 0.2f), radius: 26f, raycast: false);
        offSelect.SetActive(false);
        item.offSelect = offSelect;
        off.SetActive(false);
        return item;
    }

    // ---------------- flag draw ----------------

    /// <summary>A flag view: the shape with the symbol on it.</summary>
    private static FlagItem BuildFlagView(SceneObject root, Vector2 size)
    {
        // Used where the flag stands alone, not in a slot: the given object itself becomes the
        // FlagItem and is resized to the flag.
        RectBox.Of(root).SizeDelta = size;
        var item = root.AddComponent<FlagItem>();
        FillFlag(root, item, size);
        return item;
    }

    /// <summary>
    /// Fills the picture fields of a FlagItem made by the caller, so the plain view and the draw
    /// slot, whose FlagGachaItem is a FlagItem too, share one drawing. The symbol is created after
    /// the shape to lie on top of it, at 55% of its size: 66 on a 120 flag.
    /// </summary>
    private static void FillFlag(SceneObject o, FlagItem item, Vector2 size)
    {
        item.flagShapeImage = AddImage(Box(o, "Shape", Center, Vector2.Zero, size), Color.White, radius: 10f, raycast: false);
        item.flagSimbolmage = AddImage(Box(o, "Symbol", Center, Vector2.Zero, size * 0.55f), Color.White, raycast: false);
    }

    private static void BuildFlagGacha(SceneObject root)
    {
        // Stacked like the hero tab with other heights: current flag from -10 to -200, header from
        // -217 to -307, slots from -326 to -702, then the buy button from -752.
        GroupRoot(root);
        var g = root.AddComponent<FlagGachaGrp>();

        var top = Plaque(root, "Current", Top, new Vector2(0, -105), new Vector2(660, 190), Plate, 24f);
        var flagFrame = Box(top, "FlagFrame", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(150, 150));
        AddImage(flagFrame, Slot, radius: 22f, raycast: false);
        var current = Box(flagFrame, "Flag", Center, Vector2.Zero, new Vector2(120, 120));
        g.currentSelectFlagGrp = BuildFlagView(current, new Vector2(120, 120));
        Caption(Box(top, "CurrentCaption", new Vector2(0, 1), new Vector2(330, -50), new Vector2(200, 40)), "UI_Gacha_CurrentFlag", "Current flag", 26f, Soft, TextAnchor.MiddleLeft);
        Caption(Box(top, "BonusCaption", new Vector2(1, 1), new Vector2(-130, -50), new Vector2(220, 40)), "UI_Gacha_FlagBonus", "Gold bonus", 26f, Soft);
        g.flagBonusStat = AddLabel(Box(top, "Bonus", new Vector2(1, 0), new Vector2(-130, 64), new Vector2(220, 70)), "0%", 56f, Gold);

        var header = Plaque(root, "Header", Top, new Vector2(0, -262), new Vector2(660, 90), Plate, 24f);
        (g.leftGroupButton, g.rightGroupButton) = Arrows(header, 272);
        // The title is a fixed caption here, whereas the hero tab has a label for the group's
        // name. Moving between flag groups changes the count below, not this text.
        Caption(Box(header, "Title", Center, new Vector2(0, 14), new Vector2(440, 44)), "UI_Menu_Flag", "Flags", 34f, Gold);
        g.groupHeroGainCountText = AddLabel(Box(header, "Count", Center, new Vector2(0, -24), new Vector2(440, 32)), "0/0", 26f, Soft);

        var slots = Grid(root, "Slots", new Vector2(0, -326), new Vector2(196, 180), new Vector2(20, 16), 3, 2);
        for (int i = 0; i < 6; i++) g.flagGachaItems.Add(FlagGachaSlot(slots, i));

        // The price group and the condition label are discarded because this tab keeps no field
        // for them. The condition stays hidden as BuyArea left it, and the price strip stays
        // visible inside the buy button.
        var buy = BuyArea(root, "UI_Gacha_Flag", "Raise a flag");
        (g.percentButton, g.buyButtonGrp, g.buyButton, g.buyAssetImage, g.buyAssetText, _, _, g.completeGrp) = buy;
    }

    /// <summary>
    /// Built like HeroGachaSlot, but the missing face shows just a question mark, so it gives no
    /// hint of the flag, while a missing hero still shows a dimmed icon.
    /// </summary>
    private static FlagGachaItem FlagGachaSlot(SceneObject parent, int i)
    {
        var o = Box(parent, "Slot" + i, Center, Vector2.Zero, new Vector2(196, 180));
        AddImage(o, Color.Clear);
        var item = o.AddComponent<FlagGachaItem>();
        item.itemButton = o.AddComponent<Button>();
        var on = Plaque(o, "On", Center, Vector2.Zero, new Vector2(196, 180), Slot, 22f, Gold);
        item.onGrp = on;
        FillFlag(Box(on, "Flag", Center, Vector2.Zero, new Vector2(130, 130)), item, new Vector2(130, 130));
        var onSelect = Stretched(on, "Select", -6f);
        AddImage(onSelect, new Color(1f, 0.83f, 0.43f, 0.35f), radius: 26f, raycast: false);
        onSelect.SetActive(false);
        item.onSelect = onSelect;
        var off = Plaque(o, "Off", Center, Vector2.Zero, new Vector2(196, 180), Dark, 22f);
        item.offGrp = off;
        AddLabel(Stretched(off, "Mark"), "?", 64f, Soft);
        var offSelect = Stretched(off, "Select", -6f);
        AddImage(offSelect, new Color(1f, 1f, 1f, 0.2f), radius: 26f, raycast: false);
        offSelect.SetActive(false);
        item.offSelect = offSelect;
        off.SetActive(false);
        return item;
    }

    // ---------------- hero deck ----------------

    private static void BuildHeroEquip(SceneObject root)
    {
        GroupRoot(root);
        var g = root.AddComponent<HeroEquipGrp>();
        var header = Plaque(root, "Header", Top, new Vector2(0, -50), new Vector2(660, 96), Plate, 24f);
        Caption(Box(header, "Title", Center, new Vector2(0, 14), new Vector2(600, 48)), "UI_Deck_Title", "Hero deck", 38f, Gold);
        Caption(Box(header, "Hint", Center, new Vector2(0, -26), new Vector2(600, 34)), "UI_Deck_Hint", "Tap a slot to choose its hero", 24f, Soft);
        // Three cells of 204 with gaps of 18 make 648, and two of 300 with a gap of 24 make 624,
        // so the deck reaches from -122 down to -746 and fits the 880-high tab.
        var slots = Grid(root, "Slots", new Vector2(0, -122), new Vector2(204, 300), new Vector2(18, 24), 3, 2);
        var items = new HeroItem[6];
        // The loop runs over the HeroType values 1 to 6, and the items are then handed to named
        // fields in that order: 1 to lancer_Item, 6 to wizard_Item. Renumbering the enum means
        // changing the assignment below as well, or a slot would carry another type's caption.
        for (int k = 1; k <= 6; k++) items[k - 1] = DeckSlot(slots, k);
        (g.lancer_Item, g.knight_Item, g.spearman_Item, g.archer_Item, g.cleric_Item, g.wizard_Item) =
            (items[0], items[1], items[2], items[3], items[4], items[5]);
    }

    private static HeroItem DeckSlot(SceneObject parent, int heroType)
    {
        var o = Box(parent, "Slot" + heroType, Center, Vector2.Zero, new Vector2(204, 300));
        AddImage(o, Color.Clear);
        var item = o.AddComponent<HeroItem>();
        item.itemButton = o.AddComponent<Button>();
        // The "0" is a fixed part of the key, not padding: type 3 gives "HeroType_03", while a
        // type 10 would give "HeroType_010".
        string typeKey = "HeroType_0" + heroType;
        // The enum member's name serves as the fallback caption. A number without a member would
        // appear as the bare number.
        string typeName = ((App.Enum.HeroType)heroType).ToString();

        var exist = Plaque(o, "Exist", Center, Vector2.Zero, new Vector2(204, 300), Slot, 22f, Gold);
        item.existObject = exist;
        Caption(Box(exist, "Type", Top, new Vector2(0, -30), new Vector2(190, 36)), typeKey, typeName, 24f, Soft);
        item.heroImage = AddImage(Box(exist, "Icon", Top, new Vector2(0, -128), new Vector2(140, 140)), Color.White, radius: 18f, raycast: false);
        var name = AddLabel(Box(exist, "Name", Bottom, new Vector2(0, 52), new Vector2(190, 70)), "", 26f, Ink);
        name.Wrap = true;
        item.heroNameText = name;

        var empty = Plaque(o, "Empty", Center, Vector2.Zero, new Vector2(204, 300), Dark, 22f);
        item.emptyObject = empty;
        // The type caption is repeated on the empty face because hiding the other face hides its
        // children too, and an empty slot still has to say which type belongs there.
        Caption(Box(empty, "Type", Top, new Vector2(0, -30), new Vector2(190, 36)), typeKey, typeName, 24f, Soft);
        AddLabel(Box(empty, "Plus", Center, new Vector2(0, -6), new Vector2(120, 120)), "+", 84f, Soft);
        Caption(Box(empty, "Hint", Bottom, new Vector2(0, 52), new Vector2(190, 70)), "UI_Deck_Empty", "No hero chosen", 22f, Soft);
        empty.SetActive(false);
        return item;
    }

    private static void BuildEquipPopup(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(640, 1100), out var main, out _);
        var p = root.AddComponent<HeroEquipPopup>();
        p.mainPanel = main;

        var exist = Plaque(body, "Chosen", Top, new Vector2(0, -140), new Vector2(580, 240), Plate, 24f);
        p.existHeroObject = exist;
        var chosen = Box(exist, "Hero", Center, Vector2.Zero, new Vector2(580, 240));
        // This HeroItem gets just its icon and name. The switch between a chosen hero and none is
        // made through the popup's own existHeroObject and emptyHeroObject, which cover the same
        // rectangle.
        var item = chosen.AddComponent<HeroItem>();
        var frame = Box(chosen, "IconFrame", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(160, 160));
        AddImage(frame, Slot, radius: 24f, raycast: false);
        item.heroImage = AddImage(Stretched(frame, "Icon", 8f), Color.White, radius: 18f, raycast: false);
        item.heroNameText = AddLabel(Box(chosen, "Name", new Vector2(0, 1), new Vector2(385, -36), new Vector2(370, 46)), "", 34f, Gold, TextAnchor.MiddleLeft);
        p.selectHeroItem = item;
        p.heroGroupText = AddLabel(Box(exist, "Group", new Vector2(0, 1), new Vector2(385, -76), new Vector2(370, 32)), "", 24f, Soft, TextAnchor.MiddleLeft);
        var desc = AddLabel(Box(exist, "Desc", new Vector2(0, 1), new Vector2(385, -150), new Vector2(370, 100)), "", 22f, Ink, TextAnchor.UpperLeft);
        desc.Wrap = true;
        p.heroDescText = desc;

        var empty = Plaque(body, "NoneChosen", Top, new Vector2(0, -140), new Vector2(580, 240), Dark, 24f);
        Caption(Stretched(empty, "Label"), "UI_Deck_Empty", "No hero chosen", 32f, Soft);
        empty.SetActive(false);
        p.emptyHeroObject = empty;

        p.statButton = RoundButton(body, "Stats", Top, new Vector2(200, -300), new Vector2(180, 64), PanelTemplates.CancelColor, "Stats", 26f);
        Localize(p.statButton, "UI_Deck_Stats");

        // Two objects come back: the content, which is the parent for the rows, and the list as a
        // whole, which can be hidden when the "no heroes" line takes its place. The list runs from
        // -340 to -980, between the stats button ending at -332 and the close button starting at
        // -994.
        var content = ScrollColumn(body, "List", Top, new Vector2(0, -660), new Vector2(580, 640), 12f, 4f, out var list);
        p.listContent = content;
        p.existListObject = list;
        p.listItmeObject = Resources.Load<Template>(HeroEquipListItemPath);
        var noHeroes = Caption(Box(body, "NoHeroes", Top, new Vector2(0, -500), new Vector2(560, 60)), "UI_Deck_NoHero", "No heroes of this type yet", 30f, Soft);
        p.emptyListObject = noHeroes.GameObject;
        noHeroes.GameObject!.SetActive(false);

        p.closeButton = RoundButton(body, "Close", Bottom, new Vector2(0, 64), new Vector2(260, 84), Accept, "OK");
        Localize(p.closeButton, "UI_Common_Confirm");
    }

    private static void BuildEquipListItem(SceneObject root)
    {
        // The width equals that of the popup's list. Inside the row the icon ends at 133, the text
        // spans 155 to 415 and the badge 448 to 568, so a change of width affects the gap before
        // the badge, which hangs on the right edge.
        RectBox.Of(root).SizeDelta = new Vector2(580, 150);
        AddImage(root, Color.Clear);
        var item = root.AddComponent<HeroEquipPopupListItem>();
        item.itemButton = root.AddComponent<Button>();

        var exist = Plaque(root, "Exist", Center, Vector2.Zero, new Vector2(580, 150), Slot, 20f);
        item.existObject = exist;
        item.heroImage = AddImage(Box(exist, "Icon", new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(116, 116)), Color.White, radius: 16f, raycast: false);
        item.heroNameText = AddLabel(Box(exist, "Name", new Vector2(0, 1), new Vector2(285, -34), new Vector2(260, 40)), "", 28f, Gold, TextAnchor.MiddleLeft);
        var stat = AddLabel(Box(exist, "Stat", new Vector2(0, 1), new Vector2(285, -98), new Vector2(260, 80)), "", 20f, Ink, TextAnchor.UpperLeft);
        stat.Wrap = true;
        item.StatText = stat;
        // The two badges share one place and both start active, so the row's component has to pick
        // one. They are images that let raycasts through, not buttons; a tap on them counts for
        // the whole row's button.
        var on = Box(exist, "EquipOn", new Vector2(1, 0.5f), new Vector2(-72, 0), new Vector2(120, 56));
        AddImage(on, Accept, radius: 20f, raycast: false);
        Caption(Stretched(on, "Label"), "UI_Deck_Equipped", "Equipped", 22f, Ink);
        item.equipOnObject = on;
        var off = Box(exist, "EquipOff", new Vector2(1, 0.5f), new Vector2(-72, 0), new Vector2(120, 56));
        AddImage(off, Cancel, radius: 20f, raycast: false);
        Caption(Stretched(off, "Label"), "UI_Deck_Select", "Choose", 22f, Ink);
        item.equipOffObject = off;

        var empty = Plaque(root, "NotOwned", Center, Vector2.Zero, new Vector2(580, 150), Dark, 20f);
        item.emptyObject = empty;
        var dim = AddImage(Box(empty, "Icon", new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(116, 116)), DimIcon, radius: 16f, raycast: false);
        // The face for a hero not owned has its own icon, name and stat fields, so filling one
        // face leaves the other untouched.
        item.notGain_HeroImage = dim;
        item.notGain_HeroNameText = AddLabel(Box(empty, "Name", new Vector2(0, 1), new Vector2(285, -34), new Vector2(260, 40)), "", 28f, Soft, TextAnchor.MiddleLeft);
        var nstat = AddLabel(Box(empty, "Stat", new Vector2(0, 1), new Vector2(285, -98), new Vector2(260, 80)), "", 20f, Soft, TextAnchor.UpperLeft);
        nstat.Wrap = true;
        item.notGain_StatText = nstat;
        var locked = Box(empty, "Locked", new Vector2(1, 0.5f), new Vector2(-72, 0), new Vector2(120, 56));
        AddImage(locked, ColorText.Hex("#2A3248FF"), radius: 20f, raycast: false);
        Caption(Stretched(locked, "Label"), "UI_Deck_NotOwned", "Not owned", 20f, Soft);
        empty.SetActive(false);
    }

    // ---------------- hero stats ----------------

    private static void BuildStatPopup(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(600, 760), out var main, out _);
        var p = root.AddComponent<HeroStatPopup>();
        p.mainPanel = main;
        p.titleText = AddLabel(Box(body, "Title", Top, new Vector2(0, -56), new Vector2(540, 60)), "", 40f, Gold);
        p.content = ScrollColumn(body, "List", Top, new Vector2(0, -370), new Vector2(540, 500), 10f, 4f, out _);
        p.listItemObject = Resources.Load<Template>(HeroStatItemPath);
        // Uses the same sheet key as the equip popup's message, so a new wording there changes
        // both. It lies over the upper part of the list's area.
        var none = Caption(Box(body, "Empty", Top, new Vector2(0, -200), new Vector2(540, 60)), "UI_Deck_NoHero", "No heroes of this type yet", 30f, Soft);
        p.emptyObject = none.GameObject;
        p.closeButton = RoundButton(body, "Close", Bottom, new Vector2(0, 62), new Vector2(240, 80), Accept, "OK");
        Localize(p.closeButton, "UI_Common_Confirm");
    }

    private static void BuildStatItem(SceneObject root)
    {
        // As wide as the list in the stats popup. The name covers 15 to 305 and the value 315 to
        // 525, so long texts have a gap of 10 between them.
        RectBox.Of(root).SizeDelta = new Vector2(540, 72);
        AddImage(root, Slot, radius: 16f, raycast: false);
        var item = root.AddComponent<HeroStatItem>();
        item.statNameText = AddLabel(Box(root, "Name", new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(290, 60)), "", 28f, Ink, TextAnchor.MiddleLeft);
        item.statValueText = AddLabel(Box(root, "Value", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(210, 60)), "", 28f, Gold, TextAnchor.MiddleRight);
    }

    // ---------------- collection book ----------------

    private static void BuildCollection(SceneObject root)
    {
        GroupRoot(root);
        var g = root.AddComponent<CollectionGrp>();
        var header = Plaque(root, "Header", Top, new Vector2(0, -50), new Vector2(660, 96), Plate, 24f);
        Caption(Box(header, "Title", Center, Vector2.Zero, new Vector2(600, 56)), "UI_Menu_Book", "Collection", 40f, Gold);
        // The grid starts empty and holds nine cells, from -116 to -744. A tenth item on one page
        // would open a fourth row reaching -958, across the pager and past the tab's lower edge.
        g.listContent = Grid(root, "List", new Vector2(0, -116), new Vector2(204, 200), new Vector2(16, 14), 3, 3);
        g.collectionItemObject = Resources.Load<Template>(CollectionItemPath);
        var pager = Box(root, "Pager", Bottom, new Vector2(0, 56), new Vector2(660, 90));
        (g.leftButton, g.rightButton) = Arrows(pager, 200);
        g.pageText = AddLabel(Box(pager, "Page", Center, Vector2.Zero, new Vector2(240, 60)), "1/1", 34f, Ink);
    }

    private static void BuildCollectionItem(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(204, 200);
        AddImage(root, Color.Clear);
        var item = root.AddComponent<CollectionItem>();
        item.itemButton = root.AddComponent<Button>();
        // Everything visible hangs under this child, while the root keeps the button and the clear
        // hit area. Hiding or scaling the child leaves the cell in its place in the grid.
        var shown = Stretched(root, "Item");
        item.itemObject = shown;
        AddTween(shown, "Open", TweenKind.Scale, new Vector3(0.6f, 0.6f, 1), Vector3.One, 0.3f);

        var frame = Plaque(shown, "Frame", Center, Vector2.Zero, new Vector2(204, 200), Slot, 22f);
        // The numbered fields stand for the parts of the cell: object1 is the frame, object2 the
        // icons, object3 the name and object4 the gauge. The MAX mark is separate, in maxObject.
        item.object1 = frame;
        var icons = Box(shown, "Icons", Top, new Vector2(0, -68), new Vector2(110, 110));
        item.object2 = icons;
        // Monster and object pictures share the icon area, and the object one is switched off
        // below, so a new cell starts as a monster entry.
        var monster = Stretched(icons, "Monster");
        item.monsterGrp = monster;
        item.monsterIconImage = AddImage(monster, Color.White, radius: 16f, raycast: false);
        var obj = Stretched(icons, "Object");
        item.objectGrp = obj;
        item.objectIconImage = AddImage(obj, Color.White, radius: 16f, raycast: false);
        obj.SetActive(false);
        var name = AddLabel(Box(shown, "Name", Bottom, new Vector2(0, 56), new Vector2(190, 36)), "", 24f, Ink);
        item.nameText = name;
        item.object3 = name.GameObject;
        var bar = Box(shown, "Gauge", Bottom, new Vector2(0, 24), new Vector2(170, 20));
        AddImage(bar, Dark, radius: 8f, raycast: false);
        var fill = Box(bar, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(170, 20));
        // With its pivot on the left end and its anchor on the bar's left edge, the fill keeps
        // that end fixed and shrinks from the right. With a centred pivot, a 170-wide fill would
        // stick out 85 to the left of the bar.
        RectBox.Of(fill).Pivot = new Vector2(0, 0.5f);
        AddImage(fill, ColorText.Hex("#36B3FFFF"), radius: 8f, raycast: false);
        item.gauage = fill;
        item.object4 = bar;
        var max = Box(shown, "Max", new Vector2(1, 1), new Vector2(-36, -22), new Vector2(64, 30));
        AddImage(max, Gold, radius: 10f, raycast: false);
        AddLabel(max, "MAX", 20f, ColorText.Hex("#3A2A00FF"));
        max.SetActive(false);
        item.maxObject = max;
    }

    private static void BuildCollectionPopup(SceneObject root)
    {
        var body = PanelTemplates.PopupBody(root, new Vector2(620, 930), out var main, out _);
        var p = root.AddComponent<CollectionPopup>();
        p.mainPanel = main;

        var frame = Box(body, "IconFrame", Top, new Vector2(0, -130), new Vector2(190, 190));
        AddImage(frame, Slot, radius: 30f, raycast: false);
        var monster = Stretched(frame, "Monster", 14f);
        p.monsterGrp = monster;
        p.monsterIconImage = AddImage(monster, Color.White, radius: 18f, raycast: false);
        var obj = Stretched(frame, "Object", 14f);
        p.objectGrp = obj;
        p.objectIconImage = AddImage(obj, Color.White, radius: 18f, raycast: false);
        p.collectionNameText = AddLabel(Box(body, "Name", Top, new Vector2(0, -262), new Vector2(560, 54)), "", 40f, Gold);

        // The order here decides which stat field gets which caption: entry 0 goes with stat1 and
        // collectionStatText1, entry 4 with stat5. Reordering the entries moves the captions but
        // not the values the popup writes.
        var lines = new (string Key, string Fallback)[]
        {
            ("UI_Book_Power", "Combat power"), ("UI_Book_Species", "Species"), ("UI_Book_Size", "Size"),
            ("UI_Book_AtkType", "Attack"), ("UI_Book_Ability", "Abilities"),
        };
        var stats = new SceneObject[5];
        var texts = new Label[5];
        for (int i = 0; i < 5; i++)
        {
            // Rows lie 52 apart and are 46 high, which leaves 6 between them: -328, -380, -432,
            // -484 and -536. The last one ends at -559, above the description that starts at -580.
            var row = Box(body, "Stat" + (i + 1), Top, new Vector2(0, -328 - i * 52), new Vector2(560, 46));
            AddImage(row, i % 2 == 0 ? Plate : PanelTemplates.PanelColor, radius: 12f, raycast: false);
            Caption(Box(row, "Caption", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(200, 40)), lines[i].Key, lines[i].Fallback, 24f, Soft, TextAnchor.MiddleLeft);
            texts[i] = AddLabel(Box(row, "Value", new Vector2(1, 0.5f), new Vector2(-175, 0), new Vector2(330, 40)), "", 24f, Ink, TextAnchor.MiddleRight);
            // The whole row is kept beside its value label, so a stat can be hidden with its
            // caption. Positions are fixed and no layout group closes up the rows, so a hidden one
            // leaves a gap.
            stats[i] = row;
        }
        (p.stat1, p.stat2, p.stat3, p.stat4, p.stat5) = (stats[0], stats[1], stats[2], stats[3], stats[4]);
        (p.collectionStatText1, p.collectionStatText2, p.collectionStatText3, p.collectionStatText4, p.collectionStatText5) =
            (texts[0], texts[1], texts[2], texts[3], texts[4]);
        var desc = AddLabel(Box(body, "Desc", Top, new Vector2(0, -615), new Vector2(540, 70)), "", 24f, Ink);
        desc.Wrap = true;
        p.collectionDescText = desc;

        // The reward panel reaches from -670 to -890 in a body 930 high, so there is little room
        // below it for further stat rows.
        var reward = Plaque(body, "Reward", Top, new Vector2(0, -780), new Vector2(560, 220), Plate, 24f);
        Caption(Box(reward, "Caption", Top, new Vector2(0, -28), new Vector2(520, 36)), "UI_Book_NextReward", "Next reward", 24f, Soft);
        var bar = Box(reward, "Gauge", Top, new Vector2(0, -76), new Vector2(500, 36));
        AddImage(bar, Dark, radius: 12f, raycast: false);
        var fill = Box(bar, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(500, 36));
        RectBox.Of(fill).Pivot = new Vector2(0, 0.5f);
        AddImage(fill, ColorText.Hex("#36B3FFFF"), radius: 12f, raycast: false);
        p.gauage = fill;
        // Created after the fill so that the kill count is drawn over the coloured part of the
        // gauge.
        p.killCountText = AddLabel(Stretched(bar, "Count"), "", 24f, Ink);

        // Normal, with the next reward and its claim button, and Max, with the closing words,
        // share one rectangle. Max starts hidden, and whoever shows one must hide the other.
        var normal = Box(reward, "Normal", Bottom, new Vector2(0, 56), new Vector2(520, 90));
        p.NormalGrp = normal;
        p.rewardIconImage = AddImage(Box(normal, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(60, 60)), Color.White, raycast: false);
        p.rewardCountText = AddLabel(Box(normal, "Count", new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(150, 60)), "", 34f, Gold, TextAnchor.MiddleLeft);
        p.rewardGetButton = RoundButton(normal, "Get", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(200, 80), Green, "Claim", 30f);
        Localize(p.rewardGetButton, "UI_Book_Get");
        var max = Box(reward, "Max", Bottom, new Vector2(0, 56), new Vector2(520, 90));
        Caption(Stretched(max, "Label"), "UI_Book_Complete", "Book complete!", 34f, Gold);
        max.SetActive(false);
        p.MaxGrp = max;

        // Sits in the top right corner, 14 in from both edges. Its "X" is the same in each
        // language, so it gets no sheet key, unlike the captions of the other popups' close
        // buttons.
        p.closeButton = RoundButton(body, "Close", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(72, 72), Cancel, "X", 32f);
    }
}
