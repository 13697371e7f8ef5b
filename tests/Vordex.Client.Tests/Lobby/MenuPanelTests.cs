/*
 * Checks the lobby menu: which tab page is shown, how pages slide in, and how totals, flags and
 * red dots follow the account document. Pages are moved between holders named Left, Center, Right
 * and CenterRest, so the tests read a page's parent to learn where it stands in a slide. A tap
 * starts the slide, and Seconds then lets it run out, after which the new page rests and the old
 * one is hidden. Document changes reach an open menu through a refresh or a raised event. The
 * second class covers a menu whose tab screens have no templates.
 */
using App.Enum;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Vordex.Client.Tests.Tables;
using Vordex.Client.Tests.UI;
using static Data.Account;
using Tab = MenuPanel.Tab;

namespace Vordex.Client.Tests.Lobby;

public sealed class MenuPanelTests : LobbyFixture
{
    private static string ParentName(SceneObject o) => o.Transform.Parent!.GameObject!.Name;

    /// <summary>
    /// Both slides are components on the same centre object and differ only by id. Single makes a
    /// missing or doubled id fail here instead of reading as not playing.
    /// </summary>
    private static bool Playing(MenuPanel menu, string id) => menu.center!.GetComponents<TweenAnim>().Single(t => t.Id == id).IsPlaying;

    [Fact]
    public void Opening_without_a_tab_selects_the_deck_whatever_was_selected_when_it_closed()
    {
        // Starts on a tab other than the default, so that a remembered selection would show up at
        // the second opening.
        var menu = OpenMenu(Tab.COLLECTION);
        Assert.Equal(Tab.COLLECTION, menu.currentTab);
        var groups = new[] { Tab.FLAG_GACHA, Tab.HERO_GACHA, Tab.HERO_EQUIP, Tab.COLLECTION }.Select(t => Group(menu, t)).ToList();
        Assert.All(groups, g => Assert.Same(menu, g.menuPanel));
        menu.onClickedClose();
        Assert.False(Ui.IsActivePanel(UIPanel.MenuPanel));

        Assert.Same(menu, OpenMenu());
        Assert.Equal(Tab.HERO_EQUIP, menu.currentTab);
        Assert.True(menu.heroEquipButton!.OnObject!.ActiveSelf);
        Assert.False(menu.collectionButton!.OnObject!.ActiveSelf);
        // The order is that of the list above, so the third entry is the equipment page, the only
        // one that may be active.
        Assert.Equal(new[] { false, false, true, false }, groups.Select(g => g.GameObject!.ActiveSelf));
        Assert.Equal(1, Group(menu, Tab.HERO_EQUIP).Inits);
        // The second opening must find the same group objects; building them again would lose
        // their state and add to the set-ups.
        Assert.Equal(groups, new[] { Tab.FLAG_GACHA, Tab.HERO_GACHA, Tab.HERO_EQUIP, Tab.COLLECTION }.Select(t => Group(menu, t)));
    }

    /// <summary>
    /// Both rows start from HERO_GACHA, which has FLAG_GACHA on its left and COLLECTION on its
    /// right, so one starting tab covers both directions.
    /// </summary>
    [Theory]
    [InlineData(Tab.FLAG_GACHA, "Left", MenuPanel.LeftToCenter)]
    [InlineData(Tab.COLLECTION, "Right", MenuPanel.CenterToLeft)]
    public void A_tab_left_of_the_current_one_slides_in_from_the_left_and_one_right_of_it_from_the_right(Tab target, string from, string slide)
    {
        var menu = OpenMenu(Tab.HERO_GACHA);
        int sounds = ClickSounds;
        var button = target == Tab.FLAG_GACHA ? menu.flagGachaButton! : menu.collectionButton!;
        Tap(button.GameObject!);

        var incoming = Group(menu, target).GameObject!;
        var outgoing = Group(menu, Tab.HERO_GACHA).GameObject!;
        Assert.Equal(sounds + 1, ClickSounds);
        Assert.Equal((Tab.HERO_GACHA, target), (menu.prevTab, menu.currentTab));
        // This is the state during the slide: the incoming page waits in the side holder, the
        // outgoing one stays in the centre, and both must be active or one half of the movement
        // would be blank.
        Assert.Equal((from, "Center"), (ParentName(incoming), ParentName(outgoing)));
        Assert.True(incoming.ActiveSelf && outgoing.ActiveSelf);
        Assert.True(Playing(menu, slide));
        Assert.True(button.OnObject!.ActiveSelf);

        // Half a second is enough for the slide to end. The page must then be in the resting
        // holder at offset zero, free of the holder that moved it.
        Seconds(0.5f);
        Assert.Equal("CenterRest", ParentName(incoming));
        Assert.Equal(Vector2Zero, RectBox.Of(incoming).AnchoredPosition);
        Assert.True(incoming.ActiveSelf);
        Assert.False(outgoing.ActiveSelf);
        Assert.Equal(1, Group(menu, target).Inits);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Fact]
    public void Pressing_the_selected_tab_plays_no_sound_and_no_slide()
    {
        var menu = OpenMenu(Tab.HERO_GACHA);
        int sounds = ClickSounds;
        Tap(menu.heroGachaButton!.GameObject!);
        Assert.Equal(sounds, ClickSounds);
        // Replaying a slide would bring in the page that is already on view, so neither direction
        // may run and the page keeps its resting place.
        Assert.False(Playing(menu, MenuPanel.LeftToCenter) || Playing(menu, MenuPanel.CenterToLeft));
        Assert.Equal("CenterRest", ParentName(Group(menu, Tab.HERO_GACHA).GameObject!));
        Assert.Equal(1, Group(menu, Tab.HERO_GACHA).Inits);
    }

    [Fact]
    public void The_option_tab_opens_the_options_keeps_the_tab_and_replays_the_current_page_from_the_left()
    {
        var menu = OpenMenu(Tab.HERO_GACHA);
        Tap(menu.optionButton!.GameObject!);

        Assert.Equal(UIPanel.OptionPopup, Ui.GetActiveTopPanel());
        // The options open as a popup over the menu, not as a page. The selected tab and its lit
        // button therefore stay, and the current page itself is placed on the left and slid in
        // again.
        Assert.Equal(Tab.HERO_GACHA, menu.currentTab);
        Assert.True(menu.heroGachaButton!.OnObject!.ActiveSelf);
        Assert.False(menu.optionButton.OnObject!.ActiveSelf);
        Assert.Equal("Left", ParentName(Group(menu, Tab.HERO_GACHA).GameObject!));
        Assert.True(Playing(menu, MenuPanel.LeftToCenter));
    }

    [Fact]
    public void Closing_during_a_slide_and_opening_again_shows_the_selected_page_at_rest()
    {
        var menu = OpenMenu(Tab.HERO_GACHA);
        Tap(menu.collectionButton!.GameObject!);
        // A tenth of a second leaves the slide unfinished, so the menu closes with one page in a
        // side holder and two pages active.
        Seconds(0.1f);
        Back();
        Assert.False(Ui.IsActivePanel(UIPanel.MenuPanel));

        OpenMenu(Tab.FLAG_GACHA);
        // Checked before any time passes, so the opening itself has to bring the pages back to
        // rest and not count on the broken-off slide to end.
        foreach (var tab in new[] { Tab.FLAG_GACHA, Tab.HERO_GACHA, Tab.HERO_EQUIP, Tab.COLLECTION })
        {
            var group = Group(menu, tab).GameObject!;
            Assert.Equal("CenterRest", ParentName(group));
            Assert.Equal(tab == Tab.FLAG_GACHA, group.ActiveSelf);
        }
        // Gives anything left over from the old slide time to fire. A late end step could hide the
        // chosen page or show the collection again.
        Seconds(0.5f);
        Assert.True(Group(menu, Tab.FLAG_GACHA).GameObject!.ActiveSelf);
        Assert.False(Group(menu, Tab.COLLECTION).GameObject!.ActiveSelf);
    }

    [Fact]
    public void Totals_and_the_flag_follow_the_document()
    {
        // The sheet holds flag 3 only, which makes flag 4 further down an unknown one.
        LoadTables(UiSheets.Game(("Flag", TestSheets.Flag((3, 1)))), null);
        Document = Doc(1, (1, 1000), (2, 234567), (3, 5), (4, 7));
        Document.Flag = 3;
        var menu = OpenMenu();
        // Each total joins two asset types: 1,000 of type 1 and 234,567 of type 2 make 235,567
        // gold, and 5 of type 3 with 7 of type 4 make 12 stars. Missing types count as zero, as
        // the last check shows.
        Assert.Equal(("12", "235,567"), (menu.assetStarText!.Text, menu.assetGoldText!.Text));
        Assert.Equal((3, 3), (menu.leftFlag!.CurrentFlagIndex, menu.rightFlag!.CurrentFlagIndex));
        Assert.True(menu.leftFlag.GameObject!.ActiveSelf);

        // A flag the sheet does not know leaves no empty plaque behind.
        Document.Flag = 4;
        menu.RefreshPanel();
        Assert.False(menu.leftFlag.GameObject.ActiveSelf || menu.rightFlag.GameObject!.ActiveSelf);

        Document = Doc(1, (2, 10));
        Ui.RefreshAsset();
        Assert.Equal(("0", "10"), (menu.assetStarText.Text, menu.assetGoldText.Text));
    }

    [Fact]
    public void Red_dots_follow_the_asset_and_collection_events_while_the_menu_is_open()
    {
        LoadTables(UiSheets.Game(
            ("ContentUnlock", UiSheets.ContentUnlock((1, 2))),
            ("Hero", TestSheets.Hero((1, 1, 1), (2, 1, 1))),
            ("HeroGroup", UiSheets.HeroGroup((1, 1))),
            ("PurchasePrice", UiSheets.PurchasePrice(new[] { ("ASSET_FREE_GOLD", 100) }, new[] { ("ASSET_FREE_GOLD", 300) })),
            ("Book", UiSheets.Book(new[] { 3 }, new[] { 6 })),
            ("Monster", UiSheets.Monster((10, 1)))), null);
        Document = Doc(2, (2, 50));
        var menu = OpenMenu();
        Assert.False(menu.heroGachaButton!.notice!.ActiveSelf);
        Assert.False(menu.collectionButton!.notice!.ActiveSelf);

        // The gold goes from 50 to 100, which equals the lower price in the sheet, so the dot must
        // light on reaching the price and not only above it. The event is what tells the open menu
        // to look again.
        Document = Doc(2, (2, 100));
        Ui.RaiseAssetChangeEvent();
        Assert.True(menu.heroGachaButton.notice.ActiveSelf);
        Assert.False(menu.collectionButton.notice.ActiveSelf);

        // Three of monster 10 meet the first count of 3 in the book, and no reward is recorded as
        // taken, so the collection has something to offer.
        Document.Collection = new CCollection { CollectionCounts = new CCollection.CCollectionCounts { { 10, 3 } }, Rewards = new CCollection.CRewards() };
        Ui.RaiseCollectionChangeEvent();
        Assert.True(menu.collectionButton.notice.ActiveSelf);
        Assert.Null(menu.heroEquipButton!.notice);
    }
}

public sealed class MenuWithoutTabScreensTests : LobbyFixture
{
    /// <summary>
    /// The base constructor does the registering, so a menu without tab screens needs a class of
    /// its own.
    /// </summary>
    public MenuWithoutTabScreensTests() : base(withGroups: false) { }

    [Fact]
    public void Tabs_whose_screens_are_not_installed_show_an_empty_page_and_the_menu_keeps_working()
    {
        var menu = Show<MenuPanel>(UIPanel.MenuPanel);
        Assert.Contains(Errors, e => e.StartsWith("MenuPanel.InitData. no template for HeroGachaGrp", StringComparison.Ordinal));
        var page = menu.GroupOf(MenuPanel.Tab.HERO_EQUIP)!.GameObject!;
        Assert.True(page.ActiveSelf);
        Assert.Equal("UI_Menu_Preparing", page.Transform.Find("Text")!.GameObject!.GetComponent<Label>()!.Text); // the key, as no text sheet is loaded

        Tap(menu.flagGachaButton!.GameObject!);
        Seconds(0.5f);
        Assert.Equal(MenuPanel.Tab.FLAG_GACHA, menu.currentTab);
        Assert.True(menu.GroupOf(MenuPanel.Tab.FLAG_GACHA)!.GameObject!.ActiveSelf);

        // The page filling the tab cannot do the tutorial's work, so the price reads as empty text
        // and the draw is logged as an error. Neither may throw.
        Assert.Equal("", menu.Tutorial_GetPriceValue());
        menu.Tutorial_BuyHeroGacha(() => { });
        Assert.Contains(Errors, e => e.StartsWith("MenuPanel.Tutorial_BuyHeroGacha.", StringComparison.Ordinal));
    }
}
