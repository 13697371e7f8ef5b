/*
 * Runs the life of one stage through the CurrentStage node of the user's document. StageStart
 * clears that node's records, StageEnd compares the reported run with them and pays the
 * difference, and StageReStart takes back the last payout and clears them for a replay. StageStart
 * has to come first, and the later calls must name the same stage index. Since StageEnd can be
 * called again for the same stage, its helpers raise each record as they pay. The methods change
 * the document step by step and throw on refusal, relying on LocalAction's rollback to discard a
 * half-done action.
 */
using System.Globalization;
using Libs.Network;
using Libs.Utils;
using Net.Api;
using TBL.Sheet;
using Doc = Data.Account;

namespace Net.Impl;

/// <summary>
/// The stage actions: entering a stage, ending a run (gauge, sub-mission, collection counts and stage
/// gold, paid only for what improves on the best run so far) and replaying a cleared stage.
/// The bonus, gauge and buff actions are in GameImpl.Bonus.cs.
/// </summary>
public sealed partial class GameImpl : Singleton<GameImpl>, IGameImpl
{
    /// <summary>
    /// Keys for the constant lookups in Base. Most are read as numbers, the flag bonus as a float;
    /// the two reward keys are read as strings that GetAssetEnum turns into an asset type.
    /// </summary>
    public const string FreeSpeedUpCountKey = "CONST_FREE_SPEEDUP_COUNT";
    public const string ClearGaugeBonusKey = "CONST_DEFAULT_STAGECLEAR_GAUGEBONUS";
    public const string ArmyGaugeKey = "CONST_STAGE_CLEAR_ARMY_GAUGE";
    public const string ArmyGoldKey = "CONST_STAGE_CLEAR_ARMY_GOLD";
    public const string HeroGoldKey = "CONST_STAGE_CLEAR_HERO_GOLD";
    public const string FlagGoldBonusKey = "CONST_FLAG_GOLD_BONUS";
    public const string StageClearRewardKey = "CONST_STAGECLEAR_REWARD";
    public const string SubmissionRewardKey = "CONST_SUBMISSION_REWARD";

    /// <summary>How a stage end judged the sub-mission.</summary>
    public enum StageEnd_SubmissionClearType
    {
        Submission_None = 0,
        /// <summary>
        /// The reward was already paid in this stage record, so this end pays nothing for it.
        /// </summary>
        Submission_Cleared = 1,
        /// <summary>
        /// The target was reached in this run, so the reward is paid now and listed in the
        /// acknowledgement.
        /// </summary>
        Submission_Clear = 2,
        SubMission_Fail = 3,
    }

    private GameImpl()
    {
    }

    private static BaseImpl Base => BaseImpl.Inst;

    public StageStart.Ack StageStart(StageStart.Req req, IUserBase user)
    {
        GameEngine.Log.Info($"GameImpl.StageStart. now:{user.Now.ToString(CultureInfo.InvariantCulture)} (server clock)");
        Doc.CCurrentStage stage = user.Doc.EnsureStage();
        stage.LastJoin = TimeLib.ConvertTo(user.Now);
        stage.GameKey = user.UUID;
        stage.Idx = req.Idx;
        // The records of the previous run go back to zero here, so the first StageEnd pays for all
        // it reports; a record left over would be subtracted from the new run.
        stage.StageClear = 0;
        stage.AliveHeroCount = 0;
        stage.AliveFollowerCount = 0;
        stage.EnsureGainObj().Clear();
        stage.SubMissionClear = false;
        stage.EnsureDestroyObjects().Clear();
        stage.EnsureDestroyMonsters().Clear();
        stage.GetADBonus = false;
        stage.EnsureGoldReward().Count = 0;
        return new StageStart.Ack { GameKey = stage.GameKey };
    }

    public StageEnd.Ack StageEnd(StageEnd.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        TBL.Reader tbl = BaseImpl.Tables(user);
        Doc.CCurrentStage stage = doc.CurrentStage ?? throw new PacketException(RESULT.INVALID_STAGE_NO);
        if (req.Idx != stage.Idx) throw new PacketException(RESULT.INVALID_STAGE_NO);

        // Counted before the success check, so a lost run can use up a free trial too, though it
        // changes nothing else in the document.
        CountSpeedTutorial(req, user);
        if (!req.StageSuccess) return new StageEnd.Ack { Rewards = null, SubmissionClear = 0, PrevGaugeValue = 0 };

        var ack = new StageEnd.Ack();
        Doc.CGauge gauge = doc.EnsureGauge();
        ack.PrevGaugeValue = gauge.GaugeValue;
        if (stage.StageClear == 0) stage.StageClear = 1;

        int clearBonus = Base.GetConstValue(user, ClearGaugeBonusKey);
        AddGauge(gauge, clearBonus);

        // Only followers above the recorded best count. After a run with 5, one with 8 gives 3 and
        // raises the record to 8; a later run with 6 gives 0 and leaves it at 8.
        int newFollowers = req.AliveFollowers - stage.AliveFollowerCount;
        if (newFollowers < 0) newFollowers = 0;
        else
        {
            stage.AliveFollowerCount = req.AliveFollowers;
            if (newFollowers > 0) AddGauge(gauge, checked(Base.GetConstValue(user, ArmyGaugeKey) * newFollowers));
        }
        // The document stores the gain of this run, while the acknowledgement carries the value
        // before it. With 40 before and a gain of 16, the acknowledgement says 40 and the gauge
        // node 16, which StageReStart subtracts.
        gauge.PrevGaugeValue = gauge.GaugeValue - ack.PrevGaugeValue;

        var submission = JudgeSubmission(req, user, stage, tbl.Level![req.Idx]);
        ack.SubmissionClear = (int)submission.Result;

        int treasureGold = PayPickups(req, tbl, stage);
        Doc.CCollection.CCollectionCounts counts = doc.EnsureCollectionCounts();
        // Structures enter the book under their Group, so several can share one count, while
        // monsters enter under their own index. An index missing from its table gives null, which
        // PayDestroyed skips.
        int objectGold = PayDestroyed(req.DestroyObjects, stage.EnsureDestroyObjects(), counts,
            index => tbl.Structure!.TryGetValue(index, out CStructure s) ? (s.BookGroup, s.Group, s.DestroyBonus) : null);
        int monsterGold = PayDestroyed(req.DestroyMonsters, stage.EnsureDestroyMonsters(), counts,
            index => tbl.Monster!.TryGetValue(index, out CMonster m) ? (m.BookGroup, index, m.DestroyBonus) : null);

        int newHeroes = req.AliveHeroCount - stage.AliveHeroCount;
        if (newHeroes < 1) newHeroes = 0;
        else stage.AliveHeroCount = req.AliveHeroCount;

        // An overflow throws here instead of wrapping into a wrong payout; under LocalAction that
        // rolls back and answers INTERNAL_ERROR.
        int gold = checked(
            treasureGold + objectGold + monsterGold
            + newHeroes * Base.GetConstInt(user, HeroGoldKey)
            + Base.GetConstValue(user, ArmyGoldKey) * newFollowers);
        // The first flag adds nothing and each further one adds the constant. With a constant of
        // 0.25 and 3 flags the factor is 1.5, so 101 gold becomes 151 after the cast drops the
        // fraction.
        float multiplier = Base.GetConstFloat(user, FlagGoldBonusKey) * ((doc.Flags?.Count ?? 0) - 1) + 1f;
        gold = checked((int)((float)gold * multiplier));
        int rewardType = Base.GetAssetEnum(Base.GetConstString(user, StageClearRewardKey));

        // A run that earns no gold leaves the earlier GoldReward in place, and StageReStart
        // compares the request with that one.
        if (gold >= 1)
        {
            Base.Calculate(user, rewardType, gold);
            stage.GoldReward = new Doc._C.CStage.CGoldReward { Type = rewardType, Count = gold };
        }
        stage.GameKey = user.UUID;

        ack.Rewards = Base.CreateRewardGains(rewardType, gold, 0, null, null, null);
        // JudgeSubmission has already credited this asset; passing the existing list puts it
        // beside the gold in the acknowledgement.
        if (submission.Result == StageEnd_SubmissionClearType.Submission_Clear)
            Base.CreateRewardGains(submission.RewardType, 1, 0, null, null, ack.Rewards);
        return ack;
    }

    /// <summary>Free speed-up trials are counted once per stage in a row, up to the constant's limit.</summary>
    private static void CountSpeedTutorial(StageEnd.Req req, IUserBase user)
    {
        Doc.CSpeedTutorial? speed = user.Doc.SpeedTutorial;
        int used = speed?.TutorialCount ?? 0;
        int stageOfTrial = speed?.TutorialStage ?? 0;
        // Only the latest trial stage is remembered. Trials on stages 4, 4, 5, 4 count as three if
        // the limit allows, because the repeated 4 is skipped but the return to it is not.
        if (used < Base.GetConstInt(user, FreeSpeedUpCountKey) && req.SpeedTutorialUse && req.Idx != stageOfTrial)
        {
            speed = user.Doc.EnsureSpeedTutorial();
            speed.TutorialStage = req.Idx;
            speed.TutorialCount += 1;
        }
    }

    private static void AddGauge(Doc.CGauge gauge, int gain)
    {
        // The value is not capped at the level's maximum; FullGaugeRow compares the two when the
        // reward is rolled or claimed.
        gauge.GaugeValue = checked(gauge.GaugeValue + gain);
        GameEngine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Add Gauge Valuse : {0}, Total Gauge : {1}, CurrentGaugeIndex : {2}",
            gain, gauge.GaugeValue, gauge.GaugeIdx));
    }

    private static (StageEnd_SubmissionClearType Result, int RewardType) JudgeSubmission(StageEnd.Req req, IUserBase user, Doc.CCurrentStage stage, CLevel level)
    {
        if (level.SubmissionType == "NONE") return (StageEnd_SubmissionClearType.Submission_None, 0);
        if (stage.SubMissionClear) return (StageEnd_SubmissionClearType.Submission_Cleared, 0);

        // HEROMOBKILL keeps its target in the second entry of SubmissionValue, the other types in
        // the first. Reaching the target exactly is enough.
        int target = level.SubmissionValue[level.SubmissionType == "HEROMOBKILL" ? 1 : 0];
        if (req.SubmissionClear < target) return (StageEnd_SubmissionClearType.SubMission_Fail, 0);

        int rewardType = Base.GetAssetEnum(Base.GetConstString(user, SubmissionRewardKey));
        Base.Calculate(user, rewardType, 1);
        // This flag also makes SubMissionClearAD refuse to pay the same reward again.
        stage.SubMissionClear = true;
        return (StageEnd_SubmissionClearType.Submission_Clear, rewardType);
    }

    /// <summary>Treasure picked up for the first time in this stage record pays its value.</summary>
    private static int PayPickups(StageEnd.Req req, TBL.Reader tbl, Doc.CCurrentStage stage)
    {
        Doc._C.CStage.CGainObj gained = stage.EnsureGainObj();
        int gold = 0;
        foreach (int index in req.GainObj ?? [])
        {
            if (gained.Contains(index) || !tbl.Object!.TryGetValue(index, out CObject obj)) continue;
            if (!tbl.Structure!.TryGetValue(obj.TypeID, out CStructure structure)) continue;
            // Recorded whatever the structure's type, though only Treasure pays. Because it is
            // recorded inside the loop, an index listed twice in one request pays once.
            gained.Add(index);
            if (structure.Type == "Treasure") gold = checked(gold + structure.Value);
        }
        return gold;
    }

    /// <summary>
    /// Pays destroyed structures or killed monsters for the count above the best recorded for this stage,
    /// raising the record and the collection counts of entries that are in the book.
    /// </summary>
    private static int PayDestroyed(Dictionary<int, int>? reported, Libs.Data.DocMap<int, int> record, Libs.Data.DocMap<int, int> counts,
        Func<int, (int BookGroup, int Entry, int DestroyBonus)?> lookup)
    {
        int gold = 0;
        if (reported is null) return gold;
        foreach ((int index, int count) in reported)
        {
            if (lookup(index) is not { } row) continue;
            int recorded = record.ContainsKey(index) ? record[index] : 0;
            // With 3 recorded, a report of 5 adds 2 and raises the record to 5, while a report of
            // 2 adds 0 and keeps the 3.
            int added = checked(count - recorded);
            if (added < 0) added = 0;
            else record[index] = count;

            // Entries outside the book still pay gold below. A new entry starts at 0 so that the
            // indexer has a value to add to.
            if (row.BookGroup > 0)
            {
                if (!counts.ContainsKey(row.Entry)) counts.Add(row.Entry, 0);
                counts[row.Entry] = checked(counts[row.Entry] + added);
            }
            gold = checked(gold + added * row.DestroyBonus);
        }
        return gold;
    }

    /// <summary>
    /// StageClear and SubMissionClear keep their values, so a replay cannot earn the sub-mission
    /// reward a second time.
    /// </summary>
    public StageReStart.Ack StageReStart(StageReStart.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        TBL.Reader tbl = BaseImpl.Tables(user);
        Doc.CCurrentStage stage = doc.CurrentStage ?? throw new PacketException(RESULT.INVALID_STAGE_NO);
        (int type, int count) paid = stage.GoldReward is { } last ? (last.Type, last.Count) : (0, 0);
        (int type, int count) taken = req.Reward is { } back ? (back.Type, back.Count) : (0, 0);
        // The request must hand back exactly the type and count last paid; a missing reward on
        // either side counts as (0, 0).
        if (req.Idx != stage.Idx || taken != paid) throw new PacketException(RESULT.INVALID_STAGE_NO);

        Base.Calculate(user, taken.type, -(long)taken.count);
        // With the stored count at 0, a second request returning the same gold no longer matches
        // and is refused.
        stage.EnsureGoldReward().Count = 0;

        GameEngine.Log.Info($"GameImpl.StageReStart. now:{user.Now.ToString(CultureInfo.InvariantCulture)} (server clock)");
        stage.LastJoin = TimeLib.ConvertTo(user.Now);
        stage.GameKey = user.UUID;
        stage.Idx = req.Idx;
        stage.AliveHeroCount = 0;
        stage.AliveFollowerCount = 0;
        stage.EnsureGainObj().Clear();
        Doc._C.CStage.CDestroyObjects objects = stage.EnsureDestroyObjects();
        Doc._C.CStage.CDestroyMonsters monsters = stage.EnsureDestroyMonsters();

        // Must run before the records are cleared, since they tell how much this stage added to
        // the book. The keys mirror StageEnd: Group for structures, the index for monsters.
        if (doc.Collection?.CollectionCounts is { } counts)
        {
            foreach ((int index, int destroyed) in objects)
                if (tbl.Structure!.TryGetValue(index, out CStructure s) && s.BookGroup >= 1) TakeBack(counts, s.Group, destroyed);
            foreach ((int index, int killed) in monsters)
                if (tbl.Monster!.TryGetValue(index, out CMonster m) && m.BookGroup >= 1) TakeBack(counts, index, killed);
        }

        objects.Clear();
        monsters.Clear();
        stage.GetADBonus = false;

        Doc.CGauge gauge = doc.EnsureGauge();
        // Stops at zero because the gauge may have been claimed and emptied since the run that
        // added the gain.
        gauge.GaugeValue = Math.Max(0, gauge.GaugeValue - gauge.PrevGaugeValue);
        gauge.PrevGaugeValue = 0;
        return new StageReStart.Ack();
    }

    /// <summary>
    /// Lowers a book count but not below zero, and leaves an entry that is not there alone.
    /// </summary>
    private static void TakeBack(Doc.CCollection.CCollectionCounts counts, int entry, int count)
    {
        if (!counts.ContainsKey(entry)) return;
        counts[entry] = Math.Max(0, counts[entry] - count);
    }
}
