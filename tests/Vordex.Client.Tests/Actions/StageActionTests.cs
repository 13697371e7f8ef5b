/*
 * Covers the life of a stage: entering it, winning or losing it, and replaying it. Tests enter
 * through InStage, report wins with Clear and read the results from the session's document.
 * StageStart resets the current-stage record, StageEnd pays for what exceeds that record and
 * updates it, and StageReStart takes back what the last clear gave. Gold, collection counts and
 * the gauge therefore have to be checked against the stage record and not just the latest report.
 */
using Net;
using Net.Api;
using Net.Impl;
using static Net.Impl.GameImpl;

namespace Vordex.Client.Tests.Actions;

public class StageActionTests
{
    private const int FreeGold = (int)ASSETS.ASSET_FREE_GOLD, FreeStar = (int)ASSETS.ASSET_FREE_STAR;

    /// <summary>A set-up account standing in stage <paramref name="stage"/>, entered by the stage action.</summary>
    private static ActionSession InStage(int stage, ActionTables? tables = null)
    {
        var session = ActionSession.Started(tables);
        session.Ok<StageStart.Ack>(new StageStart.Req { Idx = stage });
        return session;
    }

    /// <summary>
    /// Builds a winning report. The value measured for the stage's mission travels in
    /// SubmissionClear, and lists a test leaves out are sent as null, which the action must accept
    /// as nothing reported.
    /// </summary>
    private static StageEnd.Req Clear(int stage, int followers = 0, int heroes = 0, int measured = 0,
        Dictionary<int, int>? structures = null, Dictionary<int, int>? monsters = null, List<int>? pickups = null) => new()
    {
        Idx = stage, StageSuccess = true, AliveFollowers = followers, AliveHeroCount = heroes, SubmissionClear = measured,
        DestroyObjects = structures, DestroyMonsters = monsters, GainObj = pickups,
    };

    [Fact]
    public void Entering_a_stage_resets_its_record_and_gives_it_a_new_key()
    {
        var session = InStage(1);
        // This clear fills the record with survivors, a destroyed structure and a pickup, so the
        // reset below has something to remove.
        session.Ok<StageEnd.Ack>(Clear(1, followers: 3, heroes: 1, structures: new() { [10] = 1 }, pickups: [1000]));

        var ack = session.Ok<StageStart.Ack>(new StageStart.Req { Idx = 2 });
        var stage = session.Doc.CurrentStage!;
        Assert.Equal("250304050607000003", ack.GameKey);
        Assert.Equal(ack.GameKey, stage.GameKey);
        Assert.Equal((2, 0, 0, 0, false, false), (stage.Idx, stage.StageClear, stage.AliveFollowerCount, stage.AliveHeroCount, stage.SubMissionClear, stage.GetADBonus));
        Assert.Empty(stage.GainObj!);
        Assert.Empty(stage.DestroyObjects!);
        Assert.Equal(0, stage.GoldReward!.Count);
        // The gold record is reset to free gold with a count of 0, not to null.
        Assert.Equal(FreeGold, stage.GoldReward.Type);
        Assert.Equal(TimeLib.ConvertTo(session.Now), stage.LastJoin);
    }

    [Fact]
    public void A_clear_pays_pickups_destroys_kills_heroes_and_followers_times_the_flag_bonus()
    {
        var session = InStage(1);
        // The account already owns one flag, so these two make three. Each flag after the first
        // adds 0.1, giving 1.2, and 81 × 1.2 = 97.2 is cut to 97.
        session.Edit(a => { a.Flags!.Add(2); a.Flags.Add(3); });

        // The report mixes in entries that must not pay: structure group 77 adds nothing to the
        // sum, and pickup 1000 is sent twice.
        var ack = session.Ok<StageEnd.Ack>(Clear(1, followers: 4, heroes: 2,
            structures: new() { [10] = 2, [30] = 1, [77] = 5 }, monsters: new() { [501] = 3, [502] = 10 }, pickups: [1000, 1001, 1002, 1000]));

        // treasure 25 + structures 2×7 + 1×4 + monsters 3×2 + 10×1 + heroes 2×5 + followers 4×3 = 81; three flags: ×1.2
        Assert.Equal(97, ack.Rewards![0].Count);
        Assert.Equal((FreeGold, 0), (ack.Rewards[0].Type, ack.Rewards[0].Value));
        Assert.Single(ack.Rewards);
        Assert.Equal(97, session.Balance(FreeGold));

        var doc = session.Doc;
        // The repeated 1000 is stored once and 1002 is not stored at all.
        Assert.Equal([1000, 1001], doc.CurrentStage!.GainObj!);
        Assert.Equal((1, 4, 2), (doc.CurrentStage.StageClear, doc.CurrentStage.AliveFollowerCount, doc.CurrentStage.AliveHeroCount));
        Assert.Equal((FreeGold, 97), (doc.CurrentStage.GoldReward!.Type, doc.CurrentStage.GoldReward.Count));
        Assert.Equal(2, doc.Collection!.CollectionCounts![10]); // structures count under their group
        Assert.Equal(1, doc.Collection.CollectionCounts[30]);
        Assert.Equal(3, doc.Collection.CollectionCounts[501]);
        Assert.False(doc.Collection.CollectionCounts.ContainsKey(502)); // not in the book
        // The clear remembers the 18 points it added, because a replay has to take the same amount
        // back.
        Assert.Equal((0, 18, 18), (ack.PrevGaugeValue, doc.Gauge!.GaugeValue, doc.Gauge.PrevGaugeValue)); // 10 + 4 × 2
        Assert.Equal((int)StageEnd_SubmissionClearType.Submission_None, ack.SubmissionClear);
    }

    /// <summary>
    /// The factor is 1 + bonus × (flags − 1). Three flags at 0.1 give 105 × 1.2 = 126, one flag
    /// gives no bonus, and two at 0.25 give 7 × 1.25 = 8.75, cut to 8.
    /// </summary>
    [Theory]
    [InlineData("0.1", 3, 105, 126)]
    [InlineData("0.1", 1, 105, 105)]
    [InlineData("0.25", 2, 7, 8)]
    public void The_flag_bonus_multiplies_in_single_precision_and_truncates(string bonus, int flags, int treasure, int gold)
    {
        var tables = new ActionTables().SetConst("CONST_FLAG_GOLD_BONUS", "float", bonus);
        // The existing row 20 is filtered out before the new one is added, so pickup 1000 is worth
        // exactly the given treasure.
        tables.Structure = [.. tables.Structure.Where(s => s.Index != 20), (20, "Treasure", 20, treasure, 0, 0)];
        var session = InStage(1, tables);
        // Counting starts at 2 because the first flag is already owned; with one flag the loop
        // adds none.
        session.Edit(a => { for (int f = 2; f <= flags; f++) a.Flags!.Add(f); });
        Assert.Equal(gold, session.Ok<StageEnd.Ack>(Clear(1, pickups: [1000])).Rewards![0].Count);
    }

    [Fact]
    public void A_repeated_clear_pays_only_the_gauge_and_more_kills_pay_only_the_extra_ones()
    {
        var session = InStage(1);
        var report = Clear(1, followers: 4, heroes: 2, structures: new() { [10] = 2 }, monsters: new() { [501] = 3 }, pickups: [1000]);
        session.Ok<StageEnd.Ack>(report);
        long gold = session.Balance(FreeGold);
        // The values are copied out, not the object, so a later change to the record cannot make
        // the comparison pass by itself.
        var goldReward = (session.Doc.CurrentStage!.GoldReward!.Type, session.Doc.CurrentStage.GoldReward.Count);

        var again = session.Ok<StageEnd.Ack>(report);
        Assert.Equal(0, again.Rewards![0].Count);
        Assert.Equal(gold, session.Balance(FreeGold));
        Assert.Equal(goldReward, (session.Doc.CurrentStage.GoldReward.Type, session.Doc.CurrentStage.GoldReward.Count)); // a clear of 0 gold keeps it
        // The repeat adds the flat 10 alone, 18 + 10 = 28; the four followers were already counted
        // and earn no second bonus.
        Assert.Equal((18, 28, 10), (again.PrevGaugeValue, session.Doc.Gauge!.GaugeValue, session.Doc.Gauge.PrevGaugeValue));

        var fewer = session.Ok<StageEnd.Ack>(Clear(1, followers: 1, heroes: 2, monsters: new() { [501] = 5 }));
        Assert.Equal(4, fewer.Rewards![0].Count); // two more kills of bonus 2
        // The record keeps the best result, so reporting one follower does not lower the 4, and
        // those four cannot be paid for again.
        Assert.Equal(4, session.Doc.CurrentStage.AliveFollowerCount);
        // The collection grows by the two extra kills, 3 + 2 = 5, and not by the five reported.
        Assert.Equal(5, session.Doc.Collection!.CollectionCounts![501]);
    }

    /// <summary>
    /// Three kills are needed: exactly 3 and anything above pass, and 2 fails.
    /// </summary>
    [Theory]
    [InlineData(3, (int)StageEnd_SubmissionClearType.Submission_Clear)]
    [InlineData(7, (int)StageEnd_SubmissionClearType.Submission_Clear)]
    [InlineData(2, (int)StageEnd_SubmissionClearType.SubMission_Fail)]
    public void A_hero_kill_mission_is_judged_on_its_second_value(int measured, int expected)
    {
        var session = InStage(2);
        var ack = session.Ok<StageEnd.Ack>(Clear(2, measured: measured));
        Assert.Equal(expected, ack.SubmissionClear);
        bool cleared = expected == (int)StageEnd_SubmissionClearType.Submission_Clear;
        Assert.Equal(cleared ? 1 : 0, session.Balance(FreeStar));
        // The mission's star is a second entry after the gold, present only when the mission was
        // cleared by this report.
        Assert.Equal(cleared ? 2 : 1, ack.Rewards!.Count);
        if (cleared) Assert.Equal((FreeStar, 1), (ack.Rewards[1].Type, ack.Rewards[1].Count));

        // A value of 9 passes either way. A mission that failed before is cleared now, while one
        // already cleared answers Submission_Cleared and pays nothing, so both paths end with one
        // star.
        var later = session.Ok<StageEnd.Ack>(Clear(2, measured: 9));
        Assert.Equal(cleared ? (int)StageEnd_SubmissionClearType.Submission_Cleared : (int)StageEnd_SubmissionClearType.Submission_Clear, later.SubmissionClear);
        Assert.Equal(1, session.Balance(FreeStar));
    }

    [Fact]
    public void A_loss_only_counts_the_free_speed_up_trial_once_per_stage_in_a_row()
    {
        var session = InStage(3);
        byte[] before = Document.AccountFixture.Pack(session.Doc);
        var loss = session.Ok<StageEnd.Ack>(new StageEnd.Req { Idx = 3, StageSuccess = false });
        Assert.Null(loss.Rewards);
        // A loss without the trial leaves the document the same byte for byte.
        Assert.Equal(Document.AccountFixture.Hex(before), Document.AccountFixture.Hex(Document.AccountFixture.Pack(session.Doc)));

        var trial = new StageEnd.Req { Idx = 3, StageSuccess = false, SpeedTutorialUse = true };
        session.Ok<StageEnd.Ack>(trial);
        session.Ok<StageEnd.Ack>(trial);
        // The trial is sent twice but counted once, because the stage of the last count is
        // remembered.
        Assert.Equal((1, 3), (session.Doc.SpeedTutorial!.TutorialCount, session.Doc.SpeedTutorial.TutorialStage));

        // The account stands in stage 3, so a report for stage 4 is refused before the trial is
        // counted.
        session.Fails(new StageEnd.Req { Idx = 4, StageSuccess = false, SpeedTutorialUse = true }, RESULT.INVALID_STAGE_NO);
        Assert.Equal(1, session.Doc.SpeedTutorial.TutorialCount);
    }

    [Fact]
    public void A_clear_fails_whole_on_a_missing_stage_row_a_short_mission_or_a_bad_reward_name()
    {
        // Entering stage 9 succeeds, so its missing row shows up only when the clear is worked
        // out.
        InStage(9).Fails(Clear(9), RESULT.INTERNAL_ERROR);
        InStage(4).Fails(Clear(4), RESULT.INTERNAL_ERROR);
        InStage(1, new ActionTables().SetConst("CONST_STAGECLEAR_REWARD", "string", "GOLDISH")).Fails(Clear(1, pickups: [1000]), RESULT.INTERNAL_ERROR);
        // This name does parse, but the asset cannot be granted, so the code differs from the one
        // for an unknown name. The pickup gives the clear some gold to pay.
        InStage(1, new ActionTables().SetConst("CONST_STAGECLEAR_REWARD", "string", "ASSET_AD_GOLDX5")).Fails(Clear(1, pickups: [1000]), RESULT.INVALID_ASSET_TYPE);
        InStage(1, new ActionTables().SetConst("CONST_STAGE_CLEAR_ARMY_GOLD", "string", "3")).Ok<StageEnd.Ack>(Clear(1)); // read whatever its type
        var missing = new ActionTables();
        missing.Const.RemoveAll(c => c.Key == "CONST_DEFAULT_STAGECLEAR_GAUGEBONUS");
        InStage(1, missing).Fails(Clear(1), RESULT.INTERNAL_ERROR);
    }

    [Fact]
    public void A_replay_takes_back_the_gold_the_collection_counts_and_the_gauge_of_the_last_clear()
    {
        var session = InStage(1);
        // The count starts at 1 so that subtracting can be told from resetting: 1 + 2 from the
        // clear − 2 from the replay leaves 1.
        session.Edit(a => a.Collection!.CollectionCounts![10] = 1);
        session.Ok<StageEnd.Ack>(Clear(1, followers: 15, structures: new() { [10] = 2 }, monsters: new() { [501] = 3 }));
        var paid = session.Doc.CurrentStage!.GoldReward!;
        // A separate copy is sent because paid is the live record, and the replay sets its count
        // to 0.
        var reward = new RewardGain { Type = paid.Type, Count = paid.Count };
        // The clear added 10 + 15 × 2 = 40 points, which the replay will try to take back.
        Assert.Equal(40, session.Doc.Gauge!.PrevGaugeValue);

        // The reward has to match the recorded gold exactly, and one coin more is refused. The
        // next request is refused because it names a stage the account is not in.
        session.Fails(new StageReStart.Req { Idx = 1, Reward = new RewardGain { Type = paid.Type, Count = paid.Count + 1 } }, RESULT.INVALID_STAGE_NO);
        session.Fails(new StageReStart.Req { Idx = 2, Reward = reward }, RESULT.INVALID_STAGE_NO);

        session.Edit(a => a.Gauge!.GaugeValue = 0); // the gauge reward was claimed since
        session.Ok<StageReStart.Ack>(new StageReStart.Req { Idx = 1, Reward = reward });
        var doc = session.Doc;
        Assert.Equal(0, session.Balance(FreeGold));
        // Taking 40 from an empty gauge stops at 0 and does not go negative.
        Assert.Equal((0, 0), (doc.Gauge.GaugeValue, doc.Gauge.PrevGaugeValue));
        Assert.Equal(1, doc.Collection!.CollectionCounts![10]);
        Assert.Equal(0, doc.Collection.CollectionCounts[501]);
        Assert.Empty(doc.CurrentStage.DestroyMonsters!);
        // The gold record is emptied, so the same reward cannot be taken back twice, while the
        // stage still counts as cleared.
        Assert.Equal((0, 1), (doc.CurrentStage.GoldReward!.Count, doc.CurrentStage.StageClear));
    }

    [Fact]
    public void A_replay_fails_when_the_gold_is_spent_or_no_clear_ever_paid_any()
    {
        var spent = InStage(1);
        spent.Ok<StageEnd.Ack>(Clear(1, pickups: [1000]));
        int count = spent.Doc.CurrentStage!.GoldReward!.Count;
        // Just 3 gold remains, less than the clear paid, so the replay cannot take the full amount
        // and must fail.
        spent.SetAsset(FreeGold, 3);
        spent.Fails(new StageReStart.Req { Idx = 1, Reward = new RewardGain { Type = FreeGold, Count = count } }, RESULT.NOT_ENOUGH_ASSET);

        var never = ActionSession.Started();
        // With no gold record and no reward in the request, the two do not conflict. The replay
        // gets past the matching check and fails on the asset type instead.
        never.Edit(a => a.CurrentStage!.GoldReward = null);
        never.Fails(new StageReStart.Req { Idx = 0 }, RESULT.INVALID_ASSET_TYPE);
    }
}
