/*
 * Plays the bonus side of the game through whole requests: the gold ad after a clear, the two-step
 * gauge reward, the star ad and the buffs. Ok runs a request that must succeed and returns its
 * answer, while Fails expects a given result code. The gauge reward needs its calls in order:
 * GetGaugeRewardBase rolls a reward and stores it in the document, then GetGaugeRandomReward
 * grants or drops it and empties the gauge. Tests reach a given gauge level or balance by editing
 * the document first, and script the draws where chance matters.
 */
using Net;
using Net.Api;
using Net.Impl;

namespace Vordex.Client.Tests.Actions;

public class BonusActionTests
{
    private const int Gold = (int)ASSETS.ASSET_GOLD, FreeGold = (int)ASSETS.ASSET_FREE_GOLD, FreeStar = (int)ASSETS.ASSET_FREE_STAR;

    /// <summary>
    /// Wins stage 1 with a report that lists no pickups, kills or survivors. The clear therefore
    /// pays nothing, and free gold still stands at zero when the ad is tested.
    /// </summary>
    private static ActionSession Cleared(ActionTables? tables = null)
    {
        var session = ActionSession.Started(tables);
        session.Ok<StageStart.Ack>(new StageStart.Req { Idx = 1 });
        session.Ok<StageEnd.Ack>(new StageEnd.Req { Idx = 1, StageSuccess = true });
        return session;
    }

    [Fact]
    public void The_gold_ad_pays_the_multiple_once_per_clear()
    {
        var session = Cleared();
        // The ad adds what is missing to reach the multiple, since the clear has paid the gold
        // once: 120 × (5 − 1) = 480.
        Assert.Equal(480, session.Ok<GoldADBonus.Ack>(new GoldADBonus.Req { AddGoldCount = 120 }).TotalBonusAdd);
        Assert.Equal(480, session.Balance(FreeGold));
        Assert.True(session.Doc.CurrentStage!.GetADBonus);

        // A second claim on the same clear is answered normally with 0, not refused.
        Assert.Equal(0, session.Ok<GoldADBonus.Ack>(new GoldADBonus.Req { AddGoldCount = 120 }).TotalBonusAdd);
        Assert.Equal(480, session.Balance(FreeGold));

        session.Ok<StageStart.Ack>(new StageStart.Req { Idx = 2 });
        Assert.Equal(0, session.Ok<GoldADBonus.Ack>(new GoldADBonus.Req { AddGoldCount = 120 }).TotalBonusAdd);
        Assert.False(session.Doc.CurrentStage.GetADBonus); // a stage not cleared leaves the bonus open
    }

    /// <summary>
    /// A negative count gives 4 × −120, and multipliers 0 and −3 give 120 × −1 and 120 × −4. These
    /// negative results pay 0, and so does a multiplier that is not a number.
    /// </summary>
    [Theory]
    [InlineData("5", -120)]
    [InlineData("0", 120)]
    [InlineData("-3", 120)]
    [InlineData("x", 120)]
    public void The_gold_ad_never_takes_gold_away(string multiplier, int addGoldCount)
    {
        var session = Cleared(new ActionTables().SetConst("CONST_REWARD_MULTIPLIER", "int", multiplier));
        session.SetAsset(FreeGold, 50);
        Assert.Equal(0, session.Ok<GoldADBonus.Ack>(new GoldADBonus.Req { AddGoldCount = addGoldCount }).TotalBonusAdd);
        Assert.Equal(50, session.Balance(FreeGold));
        // The claim is used up even though it paid nothing.
        Assert.True(session.Doc.CurrentStage!.GetADBonus);
    }

    [Fact]
    public void The_gold_ad_fails_without_its_multiplier_row()
    {
        var tables = new ActionTables();
        // A missing row is treated differently from an unreadable one: the action fails instead of
        // paying 0.
        tables.Const.RemoveAll(c => c.Key == "CONST_REWARD_MULTIPLIER");
        Cleared(tables).Fails(new GoldADBonus.Req { AddGoldCount = 10 }, RESULT.INTERNAL_ERROR);
    }

    [Fact]
    public void A_full_gauge_rolls_its_box_and_the_claim_grants_it_and_moves_on_a_level()
    {
        var session = ActionSession.Started(random: [10]);
        // Level 1 is full at 50, so 55 is past the mark.
        session.Edit(a => a.Gauge!.GaugeValue = 55);

        var rolled = session.Ok<GetGaugeRewardBase.Ack>(new GetGaugeRewardBase.Req());
        Assert.Null(rolled.Rewards);
        RewardGain reward = Assert.Single(rolled.RandomRewards!);
        Assert.Equal((Gold, 10), (reward.Type, reward.Count));
        // The roll is kept in the document, so the later claim grants exactly what the player was
        // shown without drawing again.
        Assert.Equal((Gold, 10), (session.Doc.Gauge!.RandomReward!.Type, session.Doc.Gauge.RandomReward.Count));
        Assert.Equal(0, session.Balance(Gold));

        var claimed = session.Ok<GetGaugeRandomReward.Ack>(new GetGaugeRandomReward.Req { GetReward = true });
        Assert.Equal((Gold, 10), (claimed.Reward!.Type, claimed.Reward.Count));
        Assert.Equal(10, session.Balance(Gold));
        // The gauge restarts at 0 on level 2; the 5 points above the mark are not carried over.
        Assert.Equal((2, 0), (session.Doc.Gauge.GaugeIdx, session.Doc.Gauge.GaugeValue));
        Assert.Null(session.Doc.Gauge.RandomReward);
    }

    [Fact]
    public void The_fixed_hero_comes_first_without_a_draw_and_counts_as_a_tutorial_step()
    {
        var session = ActionSession.Started(random: [0]);
        // Level 2 has a fixed hero, number 7, and the tutorial counter at 2 lets the claim show
        // that it moves to 3.
        session.Edit(a => { a.Gauge!.GaugeIdx = 2; a.Gauge.GaugeValue = 60; a.Tutorial = 2; });

        RewardGain hero = Assert.Single(session.Ok<GetGaugeRewardBase.Ack>(new GetGaugeRewardBase.Req()).RandomRewards!);
        Assert.Equal(((int)REWARD_TYPE.REWARD_HERO, 7, 1), (hero.Type, hero.Value, hero.Count));
        // The scripted 0 is still unused here, so it is the value that the box roll at the end of
        // the test receives.
        Assert.Equal(0, session.Cursor(BaseImpl.RandomStream));

        session.Ok<GetGaugeRandomReward.Ack>(new GetGaugeRandomReward.Req { GetReward = true });
        Assert.Contains(7, session.Doc.Heros!);
        Assert.Equal(7, session.Doc.HeroDeck![4].HeroIdx);
        Assert.Equal((3, 3), (session.Doc.Gauge!.GaugeIdx, session.Doc.Tutorial));

        // Once hero 7 is owned, the box decides: here the draw 0 gives the gold.
        session.Edit(a => { a.Gauge!.GaugeIdx = 2; a.Gauge.GaugeValue = 60; });
        Assert.Equal(Gold, Assert.Single(session.Ok<GetGaugeRewardBase.Ack>(new GetGaugeRewardBase.Req()).RandomRewards!).Type);
        Assert.Equal(1, session.Cursor(BaseImpl.RandomStream));
    }

    [Fact]
    public void At_the_last_level_the_gauge_repeats_and_a_dropped_roll_grants_nothing()
    {
        // Level 3 draws from box 300: 4 of 100 picks the hero 555, missing, so the stars with a count of 5 + 3.
        var session = ActionSession.Started(random: [4, 0, 3]);
        session.Edit(a => { a.Gauge!.GaugeIdx = 3; a.Gauge.GaugeValue = 80; });
        RewardGain stars = Assert.Single(session.Ok<GetGaugeRewardBase.Ack>(new GetGaugeRewardBase.Req()).RandomRewards!);
        // The count is 5 + (3 rem 5) = 8.
        Assert.Equal((FreeStar, 8), (stars.Type, stars.Count));

        // Turning the reward down still finishes the round: the stored roll is cleared and the
        // gauge emptied, but nothing is granted.
        var dropped = session.Ok<GetGaugeRandomReward.Ack>(new GetGaugeRandomReward.Req { GetReward = false });
        Assert.Null(dropped.Reward);
        Assert.Equal(0, session.Balance(FreeStar));
        // There is no level after 3, so the level stays while the value returns to 0.
        Assert.Equal((3, 0), (session.Doc.Gauge!.GaugeIdx, session.Doc.Gauge.GaugeValue));
        Assert.Null(session.Doc.Gauge.RandomReward);
    }

    /// <summary>
    /// Each entry holds a label, a change made to a fresh account, the request and the expected
    /// code. The claim with 49 points has no stored roll either, so its code also shows that the
    /// gauge is checked before the roll. Entries that change nothing rely on the fresh account
    /// standing in stage 0 with no gold.
    /// </summary>
    public static TheoryData<string, Action<ActionSession>, IReqBase, RESULT> Refusals() => new()
    {
        { "roll, gauge level missing", s => s.Edit(a => { a.Gauge!.GaugeIdx = 9; a.Gauge.GaugeValue = 99; }), new GetGaugeRewardBase.Req(), RESULT.INVALID_GAUGEID },
        { "roll, gauge not full", s => s.Edit(a => a.Gauge!.GaugeValue = 49), new GetGaugeRewardBase.Req(), RESULT.GAUGE_NOT_ENOUGH },
        { "claim, gauge not full", s => s.Edit(a => a.Gauge!.GaugeValue = 49), new GetGaugeRandomReward.Req { GetReward = true }, RESULT.GAUGE_NOT_ENOUGH },
        { "claim, nothing rolled", s => s.Edit(a => a.Gauge!.GaugeValue = 50), new GetGaugeRandomReward.Req { GetReward = true }, RESULT.GAUGE_RANDREWARD_NOTSET },
        { "star ad, other stage", _ => { }, new SubMissionClearAD.Req { Idx = 3 }, RESULT.INVALID_STAGE_NO },
        { "star ad, already cleared", s => s.Edit(a => a.CurrentStage!.SubMissionClear = true), new SubMissionClearAD.Req { Idx = 0 }, RESULT.INVALID_STAGE_NO },
        { "buff not in the sheet", _ => { }, new ApplyBuff.Req { buffIdx = 7 }, RESULT.INVALID_TBL_IDX },
        { "buff price asset unknown", _ => { }, new ApplyBuff.Req { buffIdx = 3 }, RESULT.INVALID_ASSET_TYPE },
        { "buff price unpaid", _ => { }, new ApplyBuff.Req { buffIdx = 2 }, RESULT.NOT_ENOUGH_ASSET },
        { "shop", _ => { }, new ShopBuyGoods.Req { Idx = 101 }, RESULT.INTERNAL_ERROR },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_game_actions_leave_the_document_as_it_was(string why, Action<ActionSession> arrange, IReqBase request, RESULT code)
    {
        // The label tells the cases apart in the test output, and this check is its one use in the
        // body.
        Assert.NotEmpty(why);
        var session = ActionSession.Started();
        arrange(session);
        session.Fails(request, code);
    }

    [Fact]
    public void A_roll_that_finds_nothing_fails_the_action()
    {
        // This row replaces the gauge table: level 1 fills at 50 and draws from box 200, which
        // yields no reward, so the action must fail and not store an empty roll.
        var tables = new ActionTables { Gauge = [(1, 50, 200, 0)] };
        var session = ActionSession.Started(tables);
        session.Edit(a => a.Gauge!.GaugeValue = 50);
        session.Fails(new GetGaugeRewardBase.Req(), RESULT.INTERNAL_ERROR);
    }

    [Fact]
    public void The_star_ad_grants_the_mission_reward_once_and_buffs_cost_their_price()
    {
        var session = ActionSession.Started();
        // No stage has been entered, so the current stage is 0 and the request must name that
        // index.
        session.Ok<SubMissionClearAD.Ack>(new SubMissionClearAD.Req { Idx = 0 });
        Assert.Equal(1, session.Balance(FreeStar));
        // The message is checked because the code INVALID_STAGE_NO is also used for naming the
        // wrong stage and cannot tell the two apart.
        var error = Assert.IsType<Libs.Network.PacketException>(session.Run(new SubMissionClearAD.Req { Idx = 0 }).Error);
        Assert.Equal("SUBMISSION_AREADYCLEAR", error.Message);

        session.SetAsset((int)ASSETS.ASSET_AD_BUFF, 2);
        session.SetAsset(Gold, 150);
        session.Ok<ApplyBuff.Ack>(new ApplyBuff.Req { buffIdx = 1 });
        session.Ok<ApplyBuff.Ack>(new ApplyBuff.Req { buffIdx = 2 });
        // Buff 1 costs one ad buff (2 − 1 = 1) and buff 2 costs 100 gold (150 − 100 = 50).
        Assert.Equal((1, 50), (session.Balance((int)ASSETS.ASSET_AD_BUFF), session.Balance(Gold)));
    }
}
