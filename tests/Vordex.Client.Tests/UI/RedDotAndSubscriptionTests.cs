/*
 * Checks the Util helpers that decide whether a subscription is active, whether the hero draw and
 * collection red dots light, and what table constants read as. Each test publishes small in-memory
 * sheets with LoadTables, points Util.Document at an account built by hand, and only then calls
 * the helper, which reads both through static hooks. The clock is such a hook too: the constructor
 * freezes it after the base fixture has set itself up, and Dispose gives it back.
 */
using App.UI;
using Data;
using Net.Api;
using Vordex.Client.Tests.Tables;

namespace Vordex.Client.Tests.UI;

public sealed class RedDotAndSubscriptionTests : UiFixture
{
    private static readonly DateTime Now = new(2025, 1, 1, 12, 0, 0);

    public RedDotAndSubscriptionTests() => Util.Now = () => Now;

    public override void Dispose()
    {
        // The clock is static, so a frozen one would leak into tests that run later.
        Util.Now = () => TimeLib.Now;
        base.Dispose();
    }

    private static Account WithSubscription(params (string Code, int State, int SubscribeState, DateTime Expire)[] items)
    {
        var doc = Doc();
        doc.InApp = new Account.CInApp();
        // The counter keeps the keys distinct (T0, T1, ...), so one document can hold several
        // items with the same Code.
        int n = 0;
        foreach (var i in items)
            doc.InApp.Add("T" + n++, new Account.CInApp.CItem { Code = i.Code, State = i.State, SubscribeState = i.SubscribeState, ExpireDate = TimeLib.ConvertTo(i.Expire) });
        return doc;
    }

    /// <summary>
    /// The 0 row fixes the boundary: an item that expires exactly at Now is already inactive.
    /// </summary>
    public static TheoryData<int, int, int, bool> SubscriptionCases => new()
    {
        // state | subscribe state | expiry minus now (s) | active
        { 3, 0, 60, true },
        { 3, 0, 0, false },
        { 3, 0, -60, false },
        { 2, 0, 60, false },
        { 3, 1, 60, false },
    };

    [Theory]
    [MemberData(nameof(SubscriptionCases))]
    public void Subscription_needs_a_rewarded_uncancelled_item_expiring_after_now(int state, int subscribeState, int secondsLeft, bool active)
    {
        LoadTables(UiSheets.Game(("InAppShop", TestSheets.InAppShop((3001, "sub.month", "ios.sub.month")))), null);
        // The first item is valid but has another code, and the last is a valid sub.month with 30
        // days left. Four of the five cases still expect false, so the first item with the
        // matching code decides; a search for any valid one would fail them.
        Util.Document = () => WithSubscription(("other", 3, 0, Now.AddDays(9)), ("sub.month", state, subscribeState, Now.AddSeconds(secondsLeft)),
            ("sub.month", 3, 0, Now.AddDays(30)));
        Assert.Equal(active, Util.IsSubscribeBuff());
    }

    [Fact]
    public void Subscription_follows_the_store_column_and_is_off_without_its_row()
    {
        LoadTables(UiSheets.Game(("InAppShop", TestSheets.InAppShop((3001, "sub.month", "ios.sub.month")))), null);
        // The item carries the code of the third column, so it counts only while the market is the
        // Apple store.
        Util.Document = () => WithSubscription(("ios.sub.month", 3, 0, Now.AddDays(1)));
        Assert.False(Util.IsSubscribeBuff());
        TestSeams.Swap(p => p with { Market = () => INAPP_TYPE.APPLE_APPSTORE });
        Assert.True(Util.IsSubscribeBuff());
        TestSeams.Swap(p => p with { Market = () => INAPP_TYPE.ONESTORE });
        Assert.False(Util.IsSubscribeBuff());
        // Row 3001 is gone here, so even the matching store finds no code to compare with.
        LoadTables(UiSheets.Game(("InAppShop", TestSheets.InAppShop((1, "x", "y")))), null);
        TestSeams.Swap(p => p with { Market = () => INAPP_TYPE.APPLE_APPSTORE });
        Assert.False(Util.IsSubscribeBuff());
    }

    /// <summary>
    /// Heroes 1 and 2 are in group 1, hero 3 in group 2. The first hero of a group costs 100 free
    /// gold or 10 stars, the second 300 or 20, and drawing unlocks at stage 2.
    /// </summary>
    private void DrawTables(int openStage = 1) => LoadTables(UiSheets.Game(
        ("ContentUnlock", UiSheets.ContentUnlock((1, 2))),
        ("Hero", TestSheets.Hero((1, 1, 1), (2, 1, 1), (3, 1, 2))),
        ("HeroGroup", UiSheets.HeroGroup((1, 1), (2, openStage))),
        ("PurchasePrice", UiSheets.PurchasePrice(
            new[] { ("ASSET_FREE_GOLD", 100), ("ASSET_STAR", 10) },
            new[] { ("ASSET_FREE_GOLD", 300), ("ASSET_STAR", 20) }))), null);

    /// <summary>
    /// With hero 1 owned, group 1 asks its second price, 300 gold, so 299 is too little. Group 2
    /// still asks its first price, so 10 stars light the dot, unless the group opens at stage 5
    /// while the player is at 2. With all three heroes owned nothing is left to draw, whatever the
    /// balance.
    /// </summary>
    public static TheoryData<int, int[], long, long, int, bool> HeroDotCases => new()
    {
        // stage | owned heroes | gold | stars | open stage of group 2 | red dot
        { 1, new int[0], 1000, 0, 1, false },
        { 2, new int[0], 60, 0, 1, false },
        { 2, new int[0], 100, 0, 1, true },
        { 2, new[] { 1 }, 299, 0, 1, false },
        { 2, new[] { 1 }, 0, 10, 1, true },
        { 2, new[] { 1 }, 0, 10, 5, false },
        { 2, new[] { 1, 2, 3 }, 9999, 99, 1, false },
    };

    [Theory]
    [MemberData(nameof(HeroDotCases))]
    public void Hero_draw_dot_needs_the_unlock_an_open_group_and_the_next_price(int stage, int[] owned, long gold, long stars, int openStage, bool dot)
    {
        DrawTables(openStage);
        var doc = Doc(stage, (2, gold), (3, stars));
        doc.Heros = new Account.CHeros();
        foreach (var h in owned) doc.Heros.Add(h);
        Util.Document = () => doc;
        Assert.Equal(dot, Util.CheckHeroGachaAlarm());
    }

    [Fact]
    public void Draw_dots_answer_false_on_broken_tables()
    {
        // Stage 5 passes the unlock, so the helpers get as far as the group and price sheets,
        // which are absent. They must answer false, and the hero one must leave a warning, instead
        // of throwing.
        LoadTables(UiSheets.Game(("ContentUnlock", UiSheets.ContentUnlock((1, 1))), ("Hero", TestSheets.Hero((1, 1, 1)))), null);
        Util.Document = () => Doc(5, (2, 1000));
        Assert.False(Util.CheckHeroGachaAlarm());
        Assert.False(Util.CheckFlagGachaAlarm());
        Assert.Contains(Warnings, w => w.StartsWith("Util.CheckHeroGachaAlarm.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Monster 10 needs 3 and then 6, structure 20 needs 4 and then 8. With one level claimed, 5 is
    /// below the next goal of 6; with both claimed, no count lights the dot.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> BookCases => new()
    {
        // monster count | monster claimed | structure count | structure claimed | red dot
        { 0, 0, 0, 0, false },
        { 3, 0, 0, 0, true },
        { 2, 0, 0, 0, false },
        { 5, 1, 0, 0, false },
        { 6, 1, 0, 0, true },
        { 99, 2, 0, 0, false },
        { 0, 0, 4, 0, true },
        { 0, 0, 4, 2, false },
    };

    [Theory]
    [MemberData(nameof(BookCases))]
    public void Collection_dot_compares_each_entry_with_its_next_level(int monCount, int monClaimed, int structCount, int structClaimed, bool dot)
    {
        LoadTables(UiSheets.Game(
            ("Book", UiSheets.Book(new[] { 3, 4 }, new[] { 6, 8 })),
            ("Monster", UiSheets.Monster((10, 1), (11, 0))),
            ("Structure", UiSheets.Structure((20, 7, 2), (21, 7, 2)))), null);
        var doc = Doc();
        // Entries 11 and 21 hold 999 yet must stay dark in every case: 11 has book group 0, and 21
        // has claimed both levels.
        doc.Collection = new Account.CCollection
        {
            CollectionCounts = new Account.CCollection.CCollectionCounts { { 10, monCount }, { 11, 999 }, { 20, structCount }, { 21, 999 } },
            Rewards = new Account.CCollection.CRewards { { 10, monClaimed }, { 20, structClaimed }, { 21, 2 } },
        };
        Util.Document = () => doc;
        Assert.Equal(dot, Util.CheckCollectionRewardAlram());
    }

    [Fact]
    public void Constants_read_only_rows_of_their_type()
    {
        // A getter answers only for rows whose type column matches its own. A wrong type, a
        // missing key or unparsable text such as "x" gives 0 or an empty string.
        LoadTables(UiSheets.Game(("Const", UiSheets.Const(("CONST_A", "int", "7"), ("CONST_B", "float", "0.05"), ("CONST_C", "string", "ASSET_GOLD"), ("CONST_D", "int", "x")))), null);
        Assert.Equal(7, Util.GetConstInt("CONST_A"));
        Assert.Equal(0, Util.GetConstInt("CONST_B"));
        Assert.Equal(0.05f, Util.GetConstFloat("CONST_B"));
        Assert.Equal("ASSET_GOLD", Util.GetConstString("CONST_C"));
        Assert.Equal("", Util.GetConstString("CONST_A"));
        Assert.Equal(0, Util.GetConstInt("CONST_D"));
        Assert.Equal(0, Util.GetConstInt("CONST_NONE"));
    }
}
