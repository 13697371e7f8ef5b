/*
 * Checks the lobby's collection book: which monsters and structures it lists and in what order,
 * how it pages and reveals them, and how the popup shows an entry and claims its level reward.
 * UseBook swaps in small tables where the order matters, while the other tests run on the shipped
 * ones. Count writes kill counts and claimed levels into the account. Both come before Book, which
 * opens the tab and builds the list from them; a later change to the account needs a redraw to be
 * seen.
 */
using App.Enum;
using Google.FlatBuffers;
using Net;
using Net.Api;
using TBL.Sheet;
using Vordex.Client.Tests.Tables;
using Vordex.Client.Tests.UI;
using static Data.Account;

namespace Vordex.Client.Tests.Screens.Lobby;

public sealed class CollectionTests : LobbyFixture
{
    private CollectionGrp Book() => Group<CollectionGrp>(MenuPanel.Tab.COLLECTION);

    /// <summary>
    /// Looks up the active popup on each use, so it gives null once the popup is closed rather than
    /// a stale one.
    /// </summary>
    private CollectionPopup Popup => (CollectionPopup)Ui.GetActivePanle(UIPanel.CollectionPopup)!;

    private static string Page(CollectionGrp book) => book.pageText!.Text;

    /// <summary>
    /// Item slots are reused from page to page, so a slot counts only if it holds an entry and its
    /// object is visible. The indices come back in slot order.
    /// </summary>
    private static int[] ShownEntries(CollectionGrp book) =>
        book.collectionItems.Where(i => i.currentInfo != null && Shown(i.object1)).Select(i => i.currentInfo!.index).ToArray();

    /// <summary>A book of its own: monsters and structures with their book orders, and three book levels.</summary>
    private void UseBook((int Index, int Order)[] monsters, (int Index, int Group, int Order)[] structures)
    {
        // Each sheet has its own builder, and its rows are created before the vector that holds
        // their offsets, as FlatBuffers requires. BookGroup is 1 throughout because rows with 0
        // stay out of the book.
        var b = new FlatBufferBuilder(1024);
        var m = monsters.Select(r => CMonster.CreateCMonster(b, r.Index, BookGroup: 1, BookOrder: r.Order)).ToArray();
        var monsterSheet = TestSheets.Finish(b, TBL.Sheet.Monster.CreateMonster(b, TBL.Sheet.Monster.CreateRowsVector(b, m)).Value);
        var s = new FlatBufferBuilder(1024);
        var rows = structures.Select(r => CStructure.CreateCStructure(s, r.Index, Group: r.Group, BookGroup: 1, BookOrder: r.Order)).ToArray();
        var structureSheet = TestSheets.Finish(s, TBL.Sheet.Structure.CreateStructure(s, TBL.Sheet.Structure.CreateRowsVector(s, rows)).Value);
        LoadTables(UiSheets.Game(("Monster", monsterSheet), ("Structure", structureSheet), ("Book", UiSheets.Book([10], [30], [60]))), App.UI.Util.Langs());
    }

    /// <summary>
    /// Numbers the monsters from 501 with orders from 1: Monsters(3) gives (501, 1), (502, 2) and
    /// (503, 3).
    /// </summary>
    private static (int, int)[] Monsters(int count) => Enumerable.Range(1, count).Select(i => (500 + i, i)).ToArray();

    /// <summary>
    /// 18 entries fill two pages exactly and must not add an empty third, 19 put one entry on a
    /// third page, and an empty book still reads 1/1.
    /// </summary>
    [Theory]
    [InlineData(18, new[] { "1/2", "2/2" }, 9)]
    [InlineData(19, new[] { "1/3", "2/3", "3/3" }, 1)]
    [InlineData(0, new[] { "1/1" }, 0)]
    public void The_book_holds_nine_entries_to_a_page(int entries, string[] pages, int onLastPage)
    {
        UseBook(Monsters(entries), []);
        var book = Book();
        Seconds(2f); // the opening reveal
        Assert.Equal(pages[0], Page(book));
        Assert.False(Shown(book.leftButton));
        Assert.Equal(pages.Length > 1, Shown(book.rightButton));
        foreach (var page in pages.Skip(1))
        {
            book.OnClickNextButton();
            Assert.Equal(page, Page(book));
        }
        Assert.Equal(onLastPage, ShownEntries(book).Length);
        Assert.False(Shown(book.rightButton));
        // One press beyond the end: the handler itself has to stop at the last page, since calling
        // it directly bypasses the hidden button.
        book.OnClickNextButton();
        Assert.Equal(pages[^1], Page(book));
    }

    [Fact]
    public void The_shipped_book_lists_every_entry()
    {
        // A structure has several rows per group but one entry, taken from its first row and
        // listed under the group number, not the row index. OrderBy is stable, so where a monster
        // and a structure share an order the monster stays first, as in the concatenation.
        var expected = Tbl.Monster!.Values.Where(m => m.BookGroup != 0).Select(m => (m.BookOrder, m.Index))
            .Concat(Tbl.Gens.Structure.Values.Select(g => g[0]).Where(r => r.BookGroup != 0).Select(r => (r.BookOrder, r.Group)))
            .OrderBy(e => e.Item1).Select(e => e.Item2).ToArray();

        var listed = Book().collections.Select(c => c.index).ToArray();

        Assert.Equal(expected, listed);
        Assert.Contains(3001, listed); // the boulder, the last entry
    }

    [Fact]
    public void Orders_above_the_number_of_entries_are_not_listed()
    {
        // Five entries: the orders 0, 3 and 4 are listed, 12 and 40 are not.
        UseBook([(501, 40), (502, 3), (503, 4)], [(2001, 2001, 12), (2101, 2101, 0)]);
        // Sorted by order: 2101 at 0, 502 at 3 and 503 at 4. The unused orders 1 and 2 leave no
        // blank entries between them.
        Assert.Equal([2101, 502, 503], Book().collections.Select(c => c.index));
    }

    [Fact]
    public void A_monster_and_a_structure_sharing_a_book_order_both_appear_monster_first()
    {
        // Order 1 pairs a monster with a structure, which is allowed. Order 2 has one monster and
        // two structures: the first structure, 2101, keeps the place, and 2201 is left out and
        // reported as a conflict.
        UseBook([(501, 1), (502, 2)], [(2001, 2001, 1), (2101, 2101, 2), (2201, 2201, 2), (2301, 2301, 3)]);
        var book = Book();
        var entries = book.collections.Select(c => (c.collectionType, c.index)).ToArray();
        Assert.Equal(new[]
        {
            (CollectionGrp.CollectionInfo.CollectionType.Monster, 501), (CollectionGrp.CollectionInfo.CollectionType.Structure, 2001),
            (CollectionGrp.CollectionInfo.CollectionType.Monster, 502), (CollectionGrp.CollectionInfo.CollectionType.Structure, 2101),
            (CollectionGrp.CollectionInfo.CollectionType.Structure, 2301),
        }, entries);
        Assert.Contains(Errors, e => e.Contains("BookOrder Conflict!!  Structure Num : 2201, BookOrder :2", StringComparison.Ordinal));
    }

    [Fact]
    public void Opening_the_tab_reveals_the_items_one_after_another_and_a_page_flip_does_not_replay()
    {
        UseBook(Monsters(10), []);
        var book = Book();
        bool Revealed(int slot) => Shown(book.collectionItems[slot].itemObject);
        Assert.True(Revealed(0));
        // The first slot shows at once. The second appears between 0.33 s and 0.43 s, and the
        // third between 0.43 s and 0.53 s, so each check sits just beside a reveal.
        Seconds(0.33f);
        Assert.False(Revealed(1));
        Seconds(0.1f);
        Assert.True(Revealed(1));
        Assert.False(Revealed(2));
        Seconds(0.1f);
        Assert.True(Revealed(2));
        Seconds(1f);
        // Ten entries leave only 510 for the second page. It must be visible without any time
        // passing, as the reveal belongs to opening the tab.
        book.OnClickNextButton();
        Assert.True(Revealed(0));
        Assert.Equal(new[] { 510 }, ShownEntries(book));
    }

    [Fact]
    public void Items_of_a_book_opened_by_a_tab_press_are_revealed_once_the_tab_has_slid_in()
    {
        UseBook(Monsters(4), []);
        // Starts on another tab so that the press really slides the book in. The 1.5 s cover both
        // the slide and the four reveals.
        var menu = OpenMenu(MenuPanel.Tab.HERO_EQUIP);
        menu.OnClickTab(MenuPanel.Tab.COLLECTION);
        Seconds(1.5f);
        var book = Assert.IsType<CollectionGrp>(menu.GroupOf(MenuPanel.Tab.COLLECTION));
        Assert.Equal(new[] { 501, 502, 503, 504 }, ShownEntries(book));
    }

    /// <summary>
    /// Sets the kills of an entry and the highest level whose reward has been taken, with 0 for
    /// none. The missing parts of the collection are created first, as a fresh account may have
    /// none.
    /// </summary>
    private void Count(int entry, int count, int claimed = 0) => Session.Edit(a =>
    {
        a.Collection ??= new CCollection();
        a.Collection.CollectionCounts ??= new CCollection.CCollectionCounts();
        a.Collection.CollectionCounts[entry] = count;
        a.Collection.Rewards ??= new CCollection.CRewards();
        a.Collection.Rewards[entry] = claimed;
    });

    /// <summary>
    /// Finds the slot by its entry. Single throws if the entry is not on the page now shown.
    /// </summary>
    private CollectionItem Entry(CollectionGrp book, int index) => book.collectionItems.Single(i => i.currentInfo?.index == index);

    [Fact]
    public void An_entry_shows_its_way_to_the_next_level_and_claims_it_once_the_count_is_reached()
    {
        var level1 = Tbl.Book![1];
        int need = level1.KillCount[0];
        // One kill short: the bar is nearly full but the reward is still locked. The float cast
        // below keeps the fraction from being cut to 0 by integer division.
        Count(501, need - 1);
        var book = Book();
        Assert.Equal((need - 1) / (float)need, Entry(book, 501).gauage!.Transform.LocalScale.X, 3);
        Entry(book, 501).OnClickItem();
        var popup = Popup;
        Assert.Equal($"{need - 1}/{need}", popup.killCountText!.Text);
        Assert.Equal($"x {level1.RewardCount[0]}", popup.rewardCountText!.Text);
        Assert.False(popup.rewardGetButton!.Interactable);

        Count(501, need);
        // The popup is open while the account changes, so it is told to read the data again before
        // the button is checked.
        popup.SetRewardData();
        Assert.True(popup.rewardGetButton.Interactable);
        long before = App.UI.Util.GetAssetValue(App.UI.Util.GetAssetEnum(level1.RewardType[0]), true);
        popup.OnClickGetButton();

        Assert.Equal(501, Gateway.Of<CollectionReward.Req>().Single().CollectionIndex);
        Assert.Equal(1, Document.Collection!.Rewards![501]);
        long after = App.UI.Util.GetAssetValue(App.UI.Util.GetAssetEnum(level1.RewardType[0]), true);
        Assert.Equal(before + level1.RewardCount[0], after);
        // Claiming does not spend the kills: the same count is now measured against level 2, which
        // locks the button again and shortens the bar.
        Assert.Equal($"{need}/{Tbl.Book[2].KillCount[0]}", popup.killCountText.Text);
        Assert.False(popup.rewardGetButton.Interactable);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        Assert.Equal($"asset 1 1 스타 4 도감 보상 0  {before} {level1.RewardCount[0]} {after} True", Analytics.Records.Single());
        Assert.Equal(need / (float)Tbl.Book[2].KillCount[0], Entry(book, 501).gauage!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Claiming_the_top_level_shows_max_in_the_popup_and_the_list()
    {
        int top = Tbl.Book!.Keys.Max();
        // The level below the top is already claimed and the count is large, so exactly one claim
        // is left.
        Count(501, 10_000, top - 1);
        var book = Book();
        // Having enough kills is not enough for the max mark; it appears only once the top reward
        // is claimed.
        Assert.False(Shown(Entry(book, 501).maxObject));
        Entry(book, 501).OnClickItem();
        Assert.True(Popup.rewardGetButton!.Interactable);
        Popup.OnClickGetButton();
        Assert.Equal("Max", Popup.killCountText!.Text);
        Assert.True(Shown(Popup.MaxGrp) && !Shown(Popup.NormalGrp));
        Assert.True(Shown(Entry(book, 501).maxObject));
        Assert.Equal(1f, Entry(book, 501).gauage!.Transform.LocalScale.X);
    }

    [Fact]
    public void A_refused_claim_closes_the_cover_and_changes_nothing()
    {
        // One kill is too few, so the button would be locked. Calling the handler directly still
        // sends the claim and exercises the refusal: no level, no new text, no analytics record,
        // and the cover closed.
        Count(501, 1);
        Book();
        Show<CollectionPopup>(UIPanel.CollectionPopup, CollectionGrp.BuildBook().First(c => c.index == 501));
        var text = Popup.killCountText!.Text;
        Popup.OnClickGetButton();
        Assert.Equal(0, Document.Collection!.Rewards![501]);
        Assert.Equal(text, Popup.killCountText.Text);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        Assert.Empty(Analytics.Records);
    }

    [Fact]
    public void The_popup_shows_a_monster_s_stats_and_a_structure_s_power_alone()
    {
        var entries = CollectionGrp.BuildBook();
        var bat = entries.First(e => e.index == 503);
        var popup = Show<CollectionPopup>(UIPanel.CollectionPopup, bat);
        Assert.True(Shown(popup.monsterGrp) && !Shown(popup.objectGrp));
        var lines = new[] { popup.stat1, popup.stat2, popup.stat3, popup.stat4, popup.stat5 };
        Assert.All(lines, l => Assert.True(Shown(l)));
        Assert.Equal(bat.monsterInfo.CombatPower.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.collectionStatText1!.Text);
        Assert.Equal("Flying", popup.collectionStatText5!.Text);
        Assert.Equal(bat.Desc(), popup.collectionDescText!.Text);

        var goblin = entries.First(e => e.index == 501);
        // Shows the next entry in the same popup, so lines that the bat switched on must be
        // switched off again here.
        Show<CollectionPopup>(UIPanel.CollectionPopup, goblin);
        Assert.False(Shown(popup.stat5)); // no abilities

        var structure = entries.First(e => e.collectionType == CollectionGrp.CollectionInfo.CollectionType.Structure);
        Show<CollectionPopup>(UIPanel.CollectionPopup, structure);
        Assert.True(Shown(popup.objectGrp) && !Shown(popup.monsterGrp));
        Assert.Equal(new[] { true, false, false, false, false }, lines.Select(Shown).ToArray());
        Assert.Equal(structure.Name(), popup.collectionNameText!.Text);

        // Opened without an entry, the popup hides its main panel instead of keeping the structure
        // shown before.
        Ui.ShowPanel(UIPanel.CollectionPopup, []);
        Assert.False(Shown(popup.mainPanel));
    }
}
