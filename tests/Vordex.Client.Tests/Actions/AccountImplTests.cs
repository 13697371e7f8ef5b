/*
 * Exercises the account actions against a small in-memory table set: account set-up, hero and flag
 * draws, deck and flag choices, book rewards and the cheats. A test takes a session from
 * ActionSession.Started, or from Fresh when the set-up itself is under test, then arranges
 * balances with SetAsset and other state with Edit. It sends requests through Ok or Fails and
 * reads the effect from Doc, Balance and Cursor. Draw results follow from the scripted gacha
 * values, so the expected heroes and flags depend on the rows in ActionTables as well as on the
 * script.
 */
using Libs.Data;
using Net;
using Net.Api;
using Net.Impl;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Actions;

public class AccountImplTests
{
    /// <summary>
    /// Asset ids as ints, because balances and cheat requests are keyed by int and not by the enum.
    /// </summary>
    private const int Gold = (int)ASSETS.ASSET_GOLD, FreeGold = (int)ASSETS.ASSET_FREE_GOLD, Star = (int)ASSETS.ASSET_STAR;

    [Fact]
    public void Account_set_up_gives_the_starting_hero_flag_stage_and_gauge_and_answers_one_shared_acknowledgement()
    {
        // Fresh is needed here: Started already sends AccountInit, and a second one fails.
        var session = ActionSession.Fresh();
        var first = session.Ok<AccountInit.Ack>(new AccountInit.Req());

        var doc = session.Doc;
        Assert.Same(AccountImpl.Inst.InitAck, first);
        Assert.Equal(2, first.MsgType);
        Assert.Equal((1, "User", 1, 1), (doc.AccountLv, doc.UserName, doc.Flag, doc.Gauge!.GaugeIdx));
        Assert.Equal([1], doc.Heros!);
        Assert.Equal([1], doc.Flags!);
        // The deck is keyed by hero type, not by hero. Hero 1 has HeroType 1 in the table, so it
        // lands in slot 1.
        Assert.Equal(1, doc.HeroDeck![1].HeroIdx);
        Assert.Equal((0, "", 0, 0), (doc.CurrentStage!.Idx, doc.CurrentStage.GameKey, doc.CurrentStage.GoldReward!.Count, doc.CurrentStage.GainObj!.Count));
        Assert.Empty(doc.Collection!.CollectionCounts!);
        Assert.Equal((0, 0, 0), (doc.Tutorial, doc.SpeedTutorial!.TutorialCount, doc.SpeedTutorial.TutorialStage));

        // The second set-up finds the starting hero's deck slot taken: it fails and leaves nothing behind.
        session.Fails(new AccountInit.Req(), RESULT.INTERNAL_ERROR);
        // Calls the handler directly with a second new session. The same instance comes back for a
        // different account, so nothing about one player may be written into this acknowledgement.
        Assert.Same(first, AccountImpl.Inst.AccountInit(new AccountInit.Req(), ActionSession.Fresh()));
    }

    [Fact]
    public void The_tutorial_hands_out_its_listed_heroes_without_touching_the_draw_stream()
    {
        var session = ActionSession.Started(gacha: [2]);
        session.SetAsset(Gold, 1000);
        session.SetAsset(Star, 1000);
        // Owning 12, the first hero on the default list "12,7", makes the draw step on to 7.
        session.Edit(a => a.Heros!.Add(12));

        var ack = session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 });
        Assert.Equal((int)REWARD_TYPE.REWARD_HERO, ack.Reward!.Type);
        Assert.Equal(7, ack.Reward.Value); // 12 is owned, so 7; it need not be of group 1's draw
        // The listed hero costs no stream value, so the scripted 2 is still there for the draw
        // below.
        Assert.Equal(0, session.Cursor(BaseImpl.GachaStream));
        Assert.Equal(1, session.Doc.Tutorial);

        // Moves the account past the tutorial. Group 1 then offers only 2 and 3: 1 and 7 are
        // owned, and 99 has Type 2. Were 99 a candidate, 2 rem 3 would pick it and the check below
        // would fail.
        session.Edit(a => a.Tutorial = 5);
        var drawn = session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 });
        Assert.Equal(2, drawn.Reward!.Value); // candidates 2 and 3: the draw 2 rem 2 picks the first
        Assert.Equal(1, session.Cursor(BaseImpl.GachaStream));
        Assert.Equal(5, session.Doc.Tutorial);
    }

    [Theory]
    [InlineData(new int[0], 100)]
    [InlineData(new[] { 2, 3 }, 300)]
    public void The_hero_price_rises_with_the_heroes_owned_in_the_group(int[] alsoOwned, int price)
    {
        var session = ActionSession.Started(tables: new ActionTables().SetConst("CONST_HERO_APPEAR", "string", ""));
        session.SetAsset(Gold, 1000);
        // Set-up gave hero 1, so it is removed to start the count at zero. The price row is the
        // number owned plus one: none owned reads row 1, 100 gold, while 2 and 3 owned reads row
        // 3, 300 gold.
        session.Edit(a => { foreach (int h in alsoOwned) a.Heros!.Add(h); a.Heros!.Remove(1); });

        session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 });
        Assert.Equal(1000 - price, session.Balance(Gold));
    }

    /// <summary>Draws once for every pick of the "__Gacha__" stream that can matter, each on a new account, and
    /// compares what came out with the odds the draw tabs show for the state before the draw.</summary>
    [Theory]
    [InlineData("", 9, false, 1)] // every hero of the group not owned
    [InlineData("12,7", 0, false, 1)] // the tutorial's first listed hero not owned, whatever the group
    [InlineData("12,7", 9, false, 2)] // past the tutorial its list counts for nothing
    [InlineData("", 0, true, 1)] // flags: every flag of the group not owned
    [InlineData("", 0, true, 2)]
    [InlineData("", 9, false, 2)]
    public void The_odds_name_exactly_what_the_next_draw_gives(string tutorialList, int tutorial, bool flags, int group)
    {
        var drawn = new HashSet<int>();
        IReadOnlyList<int>? odds = null;
        // The candidate lists here hold at most two entries once 1 and 3 are owned, so eight
        // consecutive picks reach every remainder. Rows that add more than eight candidates would
        // need a longer loop.
        for (short pick = 0; pick < 8; pick++)
        {
            var session = ActionSession.Started(new ActionTables().SetConst("CONST_HERO_APPEAR", "string", tutorialList), gacha: [pick]);
            session.SetAsset(Gold, 100_000);
            session.SetAsset(Star, 100_000);
            session.Edit(a => { a.Tutorial = tutorial; a.Heros!.Add(3); });
            // Must run before the draw, which takes its result out of the candidates. Computing it
            // on the first pass is enough, because the sessions differ only in their scripted
            // pick.
            odds ??= flags ? AccountImpl.NextFlagDraws(session.Doc, session.TBL!, group) : AccountImpl.NextHeroDraws(session.Doc, session.TBL!, group);
            drawn.Add(flags
                ? session.Ok<FlagGacha.Ack>(new FlagGacha.Req { GroupIndex = group }).Reward!.Value
                : session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = group }).Reward!.Value);
        }
        Assert.NotNull(odds);
        // Both sides are sorted because the set has no order of its own. Equality works both ways:
        // nothing listed that cannot be drawn, and nothing drawn that is not listed.
        Assert.Equal(drawn.Order(), odds.Order());
        Assert.Equal(odds.Count, odds.Distinct().Count());
    }

    [Fact]
    public void A_complete_or_missing_group_has_no_odds()
    {
        var session = ActionSession.Started(new ActionTables().SetConst("CONST_HERO_APPEAR", "string", "12,7"));
        // With hero 1 and flag 1 from the set-up this completes group 1 for heroes and flags. Hero
        // 12 from the tutorial list is still not owned, yet the odds are empty, so a complete
        // group ends the matter before the list counts.
        session.Edit(a => { foreach (int h in new[] { 2, 3, 7, 99 }) a.Heros!.Add(h); a.Flags!.Add(2); });
        Assert.Empty(AccountImpl.NextHeroDraws(session.Doc, session.TBL!, 1));
        Assert.Empty(AccountImpl.NextHeroDraws(session.Doc, session.TBL!, 9));
        Assert.Empty(AccountImpl.NextFlagDraws(session.Doc, session.TBL!, 1));
    }

    [Fact]
    public void A_drawn_hero_fills_an_empty_deck_slot_and_leaves_a_taken_one()
    {
        // Heroes 1 and 2 share HeroType 1 while 3 has its own, so drawing 2 meets the slot that
        // hero 1 holds and drawing 3 meets an empty one.
        var tables = new ActionTables { Hero = [(1, 1, 1, 1, 0), (2, 1, 1, 1, 0), (3, 1, 1, 3, 0)] }.SetConst("CONST_HERO_APPEAR", "string", "");
        var session = ActionSession.Started(tables, gacha: [0, 0]);
        // Covers both draws: with one and then two heroes of the group owned they cost 200 and
        // 300.
        session.SetAsset(Gold, 1000);

        Assert.Equal(2, session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).Reward!.Value);
        Assert.Equal(1, session.Doc.HeroDeck![1].HeroIdx);
        Assert.Equal(3, session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).Reward!.Value);
        Assert.Equal(3, session.Doc.HeroDeck[3].HeroIdx);
        Assert.Equal([1, 2, 3], session.Doc.Heros!);
    }

    /// <summary>
    /// Each row gives a label, a change to a started account, the request and the expected code.
    /// The account owns hero 1 and flag 1 and has no assets. Numbers sit just past a limit: 9 kills
    /// where book group 1 asks 10 for its first level, 3 claims where the Book has three levels,
    /// and asset 8, which has no row.
    /// </summary>
    public static TheoryData<string, Action<ActionSession>, IReqBase, RESULT> Refusals() => new()
    {
        { "hero group missing", _ => { }, new HeroGacha.Req { GroupIndex = 9 }, RESULT.INVALID_GROUPID },
        { "hero group all owned", s => s.Edit(a => { a.Heros!.Add(12); a.Heros.Add(13); }), new HeroGacha.Req { GroupIndex = 2 }, RESULT.INVALID_GROUPID },
        { "hero price unpaid", s => s.SetAsset(Gold, 99), new HeroGacha.Req { GroupIndex = 1 }, RESULT.NOT_ENOUGH_ASSET },
        { "flag group missing", _ => { }, new FlagGacha.Req { GroupIndex = 3 }, RESULT.INVALID_GROUPID },
        { "flag price unpaid", _ => { }, new FlagGacha.Req { GroupIndex = 2 }, RESULT.NOT_ENOUGH_ASSET },
        { "deck hero not owned", _ => { }, new HeroDeckSave.Req { HeroType = 2, HeroIndex = 2 }, RESULT.NOT_GAIN_HERO },
        { "flag not in the sheet", _ => { }, new FlagSave.Req { FlagIndex = 9 }, RESULT.INVALID_TID },
        { "flag not owned", _ => { }, new FlagSave.Req { FlagIndex = 2 }, RESULT.NOT_GAIN_FLAG },
        { "book entry without group", _ => { }, new CollectionReward.Req { CollectionIndex = 502 }, RESULT.INVALID_TID },
        { "book entry unknown", _ => { }, new CollectionReward.Req { CollectionIndex = 77 }, RESULT.INVALID_TID },
        { "book kill count low", s => s.Edit(a => a.Collection!.CollectionCounts!.Add(501, 9)), new CollectionReward.Req { CollectionIndex = 501 }, RESULT.LOW_KILLCOUNT },
        { "book all claimed", s => s.Edit(a => a.Collection!.Rewards!.Add(501, 3)), new CollectionReward.Req { CollectionIndex = 501 }, RESULT.MAX_REWARD },
        { "cheat asset unknown", _ => { }, new CheatAsset.Req { AssetType = 8, AddCount = 1 }, RESULT.INVALID_ASSET_TYPE },
        { "cheat takes too much", _ => { }, new CheatAsset.Req { AssetType = Star, AddCount = -1 }, RESULT.NOT_ENOUGH_ASSET },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_account_actions_leave_the_document_as_it_was(string why, Action<ActionSession> arrange, IReqBase request, RESULT code)
    {
        Assert.NotEmpty(why);
        var session = ActionSession.Started();
        // The arrangement comes before Fails, which takes its snapshot of the document on entry; a
        // later change would look like damage done by the action.
        arrange(session);
        session.Fails(request, code);
    }

    [Theory]
    [InlineData("44")]
    [InlineData("12,x")]
    public void A_broken_tutorial_list_fails_the_draw_after_its_price_and_takes_the_price_back(string list)
    {
        // 44 is no hero in the table and x is no number. "12,x" fails although 12 could be handed
        // out, so one bad entry spoils the whole list.
        var session = ActionSession.Started(new ActionTables().SetConst("CONST_HERO_APPEAR", "string", list));
        session.SetAsset(Gold, 1000);
        session.Fails(new HeroGacha.Req { GroupIndex = 1 }, RESULT.INTERNAL_ERROR);
        Assert.Equal(1000, session.Balance(Gold));
    }

    [Fact]
    public void A_draw_priced_in_an_asset_the_sheet_lacks_fails_with_the_asset_code()
    {
        var tables = new ActionTables().SetConst("CONST_HERO_APPEAR", "string", "");
        // Only the first column changes, the one group 1 pays from. The hero price names an asset
        // with no row in the Assets sheet and gets INVALID_ASSET_TYPE; the flag price uses a name
        // that is no asset at all and gets INTERNAL_ERROR.
        tables.PurchasePrice = [.. tables.PurchasePrice.Select(p => (p.Index, new[] { "ASSET_AD_GOLDX5", "ASSET_STAR" }, p.HeroPrices, new[] { "NOT_AN_ASSET", "ASSET_STAR" }, p.FlagPrices))];
        var session = ActionSession.Started(tables);
        session.Fails(new HeroGacha.Req { GroupIndex = 1 }, RESULT.INVALID_ASSET_TYPE);
        session.Fails(new FlagGacha.Req { GroupIndex = 1 }, RESULT.INTERNAL_ERROR);
    }

    [Fact]
    public void A_flag_draw_pays_and_makes_the_flag_active_and_a_flag_choice_needs_an_owned_flag()
    {
        var session = ActionSession.Started(gacha: [0]);
        session.SetAsset(Gold, 120);
        // Free gold is the other half of the gold pair. At zero it leaves paid gold to cover the
        // whole price of 100, which is how 120 becomes 20.
        session.SetAsset(FreeGold, 0);

        var ack = session.Ok<FlagGacha.Ack>(new FlagGacha.Req { GroupIndex = 1 });
        Assert.Equal(((int)REWARD_TYPE.REWARD_FLAG, 2), (ack.Reward!.Type, ack.Reward.Value));
        Assert.Equal(2, session.Doc.Flag);
        Assert.Equal(20, session.Balance(Gold)); // one flag of the group owned: the price row 2
        Assert.Equal([1, 2], session.Doc.Flags!);

        // The draw made flag 2 active, so choosing 1, owned since the set-up, shows a real change.
        session.Ok<FlagSave.Ack>(new FlagSave.Req { FlagIndex = 1 });
        Assert.Equal(1, session.Doc.Flag);
        session.Ok<HeroDeckSave.Ack>(new HeroDeckSave.Req { HeroType = 6, HeroIndex = 1 });
        Assert.Equal(1, session.Doc.HeroDeck![6].HeroIdx);
    }

    [Fact]
    public void A_book_entry_pays_one_level_at_a_time_as_its_kills_allow()
    {
        var session = ActionSession.Started();
        // Ten kills is exactly what level 1 of book group 1 asks, so this also pins the limit as
        // inclusive.
        session.Edit(a => a.Collection!.CollectionCounts!.Add(501, 10));

        var level1 = session.Ok<CollectionReward.Ack>(new CollectionReward.Req { CollectionIndex = 501 });
        Assert.Equal((FreeGold, 100), (level1.Reward!.Type, level1.Reward.Count));
        Assert.Equal(100, session.Balance(FreeGold));
        // A claim leaves the kill count alone and raises only the claimed level. The next claim is
        // measured against the same 10 kills, and level 2 asks 30.
        Assert.Equal((10, 1), (session.Doc.Collection!.CollectionCounts![501], session.Doc.Collection.Rewards![501]));
        session.Fails(new CollectionReward.Req { CollectionIndex = 501 }, RESULT.LOW_KILLCOUNT);

        // A structure entry is keyed by its group, whose id is a Structure row of that group; book group 2 pays a flag.
        session.Edit(a => a.Collection!.CollectionCounts!.Add(30, 5));
        var flag = session.Ok<CollectionReward.Ack>(new CollectionReward.Req { CollectionIndex = 30 });
        Assert.Equal((int)REWARD_TYPE.REWARD_FLAG, flag.Reward!.Type);
        Assert.Contains(flag.Reward.Value, session.Doc.Flags!);
    }

    [Fact]
    public void The_debug_reset_keeps_the_collection_and_adds_the_starting_flag_again()
    {
        var session = ActionSession.Started();
        session.SetAsset(Gold, 500);
        // Every value set here differs from what the reset should leave, so each check below can
        // fail if its part is not handled.
        session.Edit(a => { a.Heros!.Add(2); a.Collection!.CollectionCounts!.Add(501, 4); a.Tutorial = 3; a.CurrentStage!.Idx = 7; });

        session.Ok<CheatInit.Ack>(new CheatInit.Req());
        var doc = session.Doc;
        Assert.Equal([1], doc.Heros!);
        Assert.Equal([1, 1], doc.Flags!);
        Assert.Empty(doc.Assets!);
        Assert.Equal((0, 0, 1, 0), (doc.CurrentStage!.Idx, doc.Tutorial, doc.Gauge!.GaugeIdx, doc.Gauge.GaugeValue));
        // A reset stage has no gold reward object, unlike a newly set-up one, which has a reward
        // with count 0. Readers of the stage have to cope with both.
        Assert.Null(doc.CurrentStage.GoldReward);
        Assert.Equal(4, doc.Collection!.CollectionCounts![501]);

        // The reset emptied the assets, so this cheat has to create the star entry before it can
        // add to it.
        session.Ok<CheatAsset.Ack>(new CheatAsset.Req { AssetType = Star, AddCount = 40 });
        session.Ok<CheatSubscribe.Ack>(new CheatSubscribe.Req { Speed = true });
        Assert.Equal(40, session.Balance(Star));
        Assert.True(doc.Cheat!.Speed);
    }
}
