/*
 * Checks the shared operations that the game actions build on: asset arithmetic, typed constants,
 * reward-name parsing, reward creation and the weighted draw. A test starts its own ActionSession,
 * arranges balances or owned heroes in it, and then calls the BaseImpl instance directly. Calls
 * that may change the document go through InTransaction, so a failed one is rolled back before the
 * assertions read the balances. Tests that depend on chance script their draws through the random
 * list, and the stream's cursor then shows how many draws were used.
 */
using Libs.Network;
using Net;
using Net.Api;
using Net.Impl;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Actions;

public class BaseImplTests
{
    private static readonly BaseImpl Base = BaseImpl.Inst;

    /// <summary>Runs shared operations inside an edit transaction; a failure rolls back and is rethrown.</summary>
    private static T InTransaction<T>(ActionSession session, Func<T> work)
    {
        session.Doc.IsEditMode = true;
        try
        {
            T result = work();
            session.Doc.Commit();
            return result;
        }
        catch
        {
            // Rolling back before the rethrow lets a test catch the original exception and compare
            // the document with its earlier bytes.
            session.Doc.Rollback();
            throw;
        }
    }

    /// <summary>
    /// With 60 free and 50 paid, a spend of 100 empties the free gold and takes the other 40 from
    /// the paid, leaving 10. A spend of 110 uses up exactly both, and a spend of 30 never reaches
    /// the paid gold.
    /// </summary>
    [Theory]
    [InlineData(60, 50, 100, 0, 10)]
    [InlineData(60, 50, 110, 0, 0)]
    [InlineData(60, 50, 30, 30, 50)]
    public void A_spend_from_an_asset_group_takes_from_the_higher_priority_first(long free, long paid, int spend, long freeLeft, long paidLeft)
    {
        var session = ActionSession.Started();
        session.SetAsset((int)ASSETS.ASSET_FREE_GOLD, free);
        session.SetAsset((int)ASSETS.ASSET_GOLD, paid);

        // The spend names ASSET_GOLD, yet free gold goes first: the type stands for its whole
        // group, and priority decides the order inside it.
        InTransaction(session, () => Base.Calculate(session, (int)ASSETS.ASSET_GOLD, -spend));

        Assert.Equal(freeLeft, session.Balance((int)ASSETS.ASSET_FREE_GOLD));
        Assert.Equal(paidLeft, session.Balance((int)ASSETS.ASSET_GOLD));
        // The spend total is kept per asset, so free gold records its own share: 60 of the 100 in
        // the first row.
        Assert.Equal(free - freeLeft, session.Doc.Assets![(int)ASSETS.ASSET_FREE_GOLD].Accum!.Spend);
    }

    [Fact]
    public void A_spend_beyond_the_group_or_from_an_asset_never_held_fails_and_leaves_nothing()
    {
        var session = ActionSession.Started();
        session.SetAsset((int)ASSETS.ASSET_FREE_GOLD, 60);
        session.SetAsset((int)ASSETS.ASSET_GOLD, 30);
        byte[] before = Pack(session.Doc);

        // The group holds 60 + 30 = 90, so 100 cannot be covered. The 60 that could be paid must
        // not be taken either, which the byte comparison at the end confirms.
        var group = Assert.Throws<PacketException>(() => InTransaction(session, () => Base.Calculate(session, (int)ASSETS.ASSET_GOLD, -100)));
        var never = Assert.Throws<PacketException>(() => InTransaction(session, () => Base.Calculate(session, (int)ASSETS.ASSET_AD_STAR, -1)));
        // This is a gain, not a spend, so the refusal comes from the asset type and not from a
        // lack of balance.
        var unknown = Assert.Throws<PacketException>(() => InTransaction(session, () => Base.Calculate(session, (int)ASSETS.ASSET_AD_GOLDX5, 1)));

        Assert.Equal(RESULT.NOT_ENOUGH_ASSET, group.Code);
        Assert.Equal(RESULT.NOT_ENOUGH_ASSET, never.Code);
        Assert.Equal(RESULT.INVALID_ASSET_TYPE, unknown.Code);
        // A refused spend must not leave a zero entry behind for an asset the account never held.
        Assert.False(session.Doc.Assets!.ContainsKey((int)ASSETS.ASSET_AD_STAR));
        Assert.Equal(Hex(before), Hex(Pack(session.Doc)));
    }

    /// <summary>
    /// Both rows compute 100 + 500 = 600. The first type is held at 300, while the second ends at
    /// the full 600.
    /// </summary>
    [Theory]
    [InlineData((int)ASSETS.ASSET_AD_BUFF, 300)]
    [InlineData((int)ASSETS.ASSET_AD_FAIL_BUFF, 600)]
    public void A_gain_stops_at_the_cap_but_counts_in_full(int type, long expected)
    {
        var session = ActionSession.Started();
        session.SetAsset(type, 100);
        InTransaction(session, () => Base.Calculate(session, type, 500));
        Assert.Equal(expected, session.Balance(type));
        // The running gain takes the 500 asked for, even where the cap let only 200 into the
        // balance.
        Assert.Equal(500, session.Doc.Assets![type].Accum!.Gain);
    }

    [Fact]
    public void Constants_are_read_by_their_type_and_a_missing_key_reads_as_zero()
    {
        var session = ActionSession.Started();
        Assert.Equal(5, Base.GetConstInt(session, "CONST_REWARD_MULTIPLIER"));
        // GetConstInt answers zero for a row of another type, although GetConstFloat reads 1.5
        // from the same key below.
        Assert.Equal(0, Base.GetConstInt(session, "CONST_TEST_FLOAT"));
        Assert.Equal(0, Base.GetConstInt(session, "CONST_TEST_BAD"));
        Assert.Equal(0, Base.GetConstInt(session, "CONST_NOT_THERE"));
        Assert.Equal(1.5f, Base.GetConstFloat(session, "CONST_TEST_FLOAT"));
        Assert.Equal("", Base.GetConstString(session, "CONST_REWARD_MULTIPLIER"));
        Assert.Equal("12,7", Base.GetConstString(session, "CONST_HERO_APPEAR"));
        Assert.Equal(0, Base.GetConstValue(session, "CONST_TEST_FLOAT"));
        // GetConstValue is the strict reader: a missing key throws here, where GetConstInt
        // answered 0 for the same key.
        Assert.Equal(RESULT.INTERNAL_ERROR, Assert.Throws<PacketException>(() => Base.GetConstValue(session, "CONST_NOT_THERE")).Code);
    }

    /// <summary>
    /// One parser serves both enums, so a REWARD_TYPE name and an ASSETS name both resolve, and a
    /// text of digits becomes that number.
    /// </summary>
    [Theory]
    [InlineData("REWARD_STAGEGOLD", 1003)]
    [InlineData("ASSET_FREE_GOLD", 2)]
    [InlineData("1002", 1002)]
    public void Reward_type_texts_are_names_or_numbers(string text, int expected) => Assert.Equal(expected, Base.GetRewardEnum(text));

    /// <summary>
    /// Names are matched by case: REWARD_HERO exists, but its lower-case form fails just as empty
    /// and null do.
    /// </summary>
    [Theory]
    [InlineData("reward_hero")]
    [InlineData("")]
    [InlineData(null)]
    public void A_reward_type_text_that_names_nothing_fails_the_action(string? text) =>
        Assert.Equal(RESULT.INTERNAL_ERROR, Assert.Throws<PacketException>(() => Base.GetRewardEnum(text)).Code);

    /// <summary>
    /// The count is multiplied by 1 + stage / 10 in whole numbers: stage 9 gives 10 × 1, stage 10
    /// gives 10 × 2 and stage 25 gives 10 × 3.
    /// </summary>
    [Theory]
    [InlineData(25, 30)]
    [InlineData(9, 10)]
    [InlineData(10, 20)]
    public void Stage_gold_grows_with_every_ten_stages(int stage, int expected)
    {
        var session = ActionSession.Started();
        session.Edit(a => a.CurrentStage!.Idx = stage);
        RewardGain? reward = InTransaction(session, () =>
            Base.CreateReward(session, new RewardGain { Type = (int)REWARD_TYPE.REWARD_STAGEGOLD, Count = 10 }, true));
        // REWARD_STAGEGOLD is a rule for working out an amount, so the returned reward carries the
        // real asset that was granted.
        Assert.Equal((int)ASSETS.ASSET_FREE_GOLD, reward!.Type);
        Assert.Equal(expected, reward.Count);
        Assert.Equal(expected, session.Balance((int)ASSETS.ASSET_FREE_GOLD));
    }

    [Fact]
    public void A_hero_reward_picks_an_unowned_open_hero_or_answers_null_or_empty()
    {
        var session = ActionSession.Started(random: [1]);
        // Open at stage 0 and not owned: 2, 3, 7 (group 2 opens at stage 5, 99 is of type 2); the draw 1 picks 3.
        RewardGain? picked = InTransaction(session, () => Base.CreateReward(session, new RewardGain { Type = (int)REWARD_TYPE.REWARD_HERO }, true));
        Assert.Equal(3, picked!.Value);
        Assert.Contains(3, session.Doc.Heros!);
        // The deck's key is a slot, not a hero index, which the equal numbers hide here; in the
        // gauge tests hero 7 sits under key 4.
        Assert.Equal(3, session.Doc.HeroDeck![3].HeroIdx);

        // Naming a hero already owned gives an empty reward of type 0, which callers must tell
        // apart from the null used when no hero can be found.
        RewardGain? owned = InTransaction(session, () => Base.CreateReward(session, new RewardGain { Type = (int)REWARD_TYPE.REWARD_HERO, Value = 3 }, true));
        Assert.Equal(0, owned!.Type);

        // With 3 owned already, adding 2 and 7 empties the pool of open heroes.
        session.Edit(a => { a.Heros!.Add(2); a.Heros.Add(7); });
        int cursor = session.Cursor(BaseImpl.RandomStream);
        Assert.Null(InTransaction(session, () => Base.CreateReward(session, new RewardGain { Type = (int)REWARD_TYPE.REWARD_HERO }, true)));
        Assert.Null(InTransaction(session, () => Base.CreateReward(session, new RewardGain { Type = (int)REWARD_TYPE.REWARD_HERO, Value = 555 }, true)));
        // Neither the empty pool nor the unknown hero 555 may use up a draw, or later random
        // results would shift.
        Assert.Equal(cursor, session.Cursor(BaseImpl.RandomStream));
    }

    /// <summary>
    /// The rates are 70 and 30, so draws 0 to 69 pick the gold and 70 to 99 the hero. The rows sit
    /// on both edges of each range.
    /// </summary>
    [Theory]
    [InlineData(0, (int)ASSETS.ASSET_GOLD)]
    [InlineData(69, (int)ASSETS.ASSET_GOLD)]
    [InlineData(70, (int)REWARD_TYPE.REWARD_HERO)]
    [InlineData(99, (int)REWARD_TYPE.REWARD_HERO)]
    public void The_weighted_draw_covers_each_candidate_by_its_rate(short draw, int expected)
    {
        // The second value is there for a hero outcome that still has to pick among the open
        // heroes; the gold outcome needs one draw.
        var session = ActionSession.Started(random: [draw, 0]);
        RewardGain? reward = InTransaction(session, () => Base.GachaReward(session, 100, 2));
        Assert.Equal(expected, reward!.Type);
        if (expected == (int)REWARD_TYPE.REWARD_HERO) Assert.Equal(7, reward.Value); // the one gauge-box hero open at stage 0
        else Assert.Equal(10, reward.Count);
        Assert.Equal(0, session.Balance((int)ASSETS.ASSET_GOLD)); // a draw grants nothing
    }

    [Fact]
    public void A_candidate_that_resolves_to_nothing_is_dropped_and_the_draw_made_again()
    {
        // 70/30 with the hero 555 missing from the sheet: the draw 10 picks it, then 4 of the remaining 30 picks the stars, count 5 + 7 rem 5.
        var session = ActionSession.Started(random: [10, 4, 7]);
        RewardGain? reward = InTransaction(session, () => Base.GachaReward(session, 300, 2));
        Assert.Equal((int)ASSETS.ASSET_FREE_STAR, reward!.Type);
        // The count is 5 + (7 rem 5) = 5 + 2 = 7. That it equals the drawn 7 is a coincidence.
        Assert.Equal(7, reward.Count);
        // Three draws are used: the pick that was dropped, the repeat over the remaining weight,
        // and the count.
        Assert.Equal(3, session.Cursor(BaseImpl.RandomStream));
    }

    /// <summary>
    /// The first row names an unknown reward id, the second a known id with a group it does not
    /// have; both end in null before the random stream is touched.
    /// </summary>
    [Theory]
    [InlineData(999, 2)]
    [InlineData(100, 7)]
    public void A_draw_without_its_group_gives_nothing_and_draws_nothing(int rewardId, int compGroup)
    {
        var session = ActionSession.Started();
        Assert.Null(InTransaction(session, () => Base.GachaReward(session, rewardId, compGroup)));
        Assert.Equal(0, session.Cursor(BaseImpl.RandomStream));
    }

    [Fact]
    public void A_draw_whose_candidates_have_no_weight_fails()
    {
        var session = ActionSession.Started();
        // A total weight of zero leaves no range to draw from. The failure is an
        // ArgumentOutOfRangeException, not a PacketException with a result code.
        Assert.Throws<ArgumentOutOfRangeException>(() => InTransaction(session, () => Base.GachaReward(session, 200, 2)));
    }
}
