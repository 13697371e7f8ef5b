/*
 * Runs a long play-through over the real game tables, to catch content that the actions cannot
 * handle. NewPlayer loads the tables and builds an empty account; the test then sets it up, gives
 * it currency, draws every hero and flag, plays every stage and ends with a replay, the buffs and
 * the star ad. All steps share one session, so each depends on what the earlier ones left behind:
 * gold, owned heroes, gauge level and current stage.
 */
using Net;
using Net.Api;
using Net.Impl;
using Vordex.Client.Tests.Tables;
using static Data.Account;

namespace Vordex.Client.Tests.Actions;

/// <summary>The actions over the tables and seed tables the game ships, as a new player's first session plays them.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// The temporary folder is disposed when this returns, so the reader must have everything in
    /// memory by then. The same Seeds object goes to the environment and the session, and the
    /// account starts at position 0 of the first seed.
    /// </summary>
    private static ActionSession NewPlayer()
    {
        using var data = new TempFolder();
        var env = TableTestKit.Environment(data.Path);
        var seeds = new DataHelper.Seeds();
        env.Seeds = seeds;
        var manager = new TBL.Manager(env);
        TableTestKit.Run(() => manager.Load("EN", ""));
        var doc = new Data.Account { UID = 1001, LastTID = 1, Seeds = new CSeeds { { "__next__", new CSeeds.CItem { Idx = seeds.KeyList[0], Pos = 0 } } } };
        return new ActionSession(doc, manager.Reader!, seeds);
    }

    [Fact]
    public void A_first_session_runs_every_action_on_the_shipped_content()
    {
        var session = NewPlayer();
        TBL.Reader tbl = session.TBL!;
        session.Ok<AccountInit.Ack>(new AccountInit.Req());
        // The currency comes first because the draws below have to be paid for.
        session.Ok<CheatAsset.Ack>(new CheatAsset.Req { AssetType = (int)ASSETS.ASSET_GOLD, AddCount = 1_000_000 });
        session.Ok<CheatAsset.Ack>(new CheatAsset.Req { AssetType = (int)ASSETS.ASSET_STAR, AddCount = 100_000 });

        // The tutorial's hero first, then every hero and flag of each group until the group is drawn out.
        Assert.Equal(4, session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).Reward!.Value);
        // The loop ends only when the whole group is owned, so it also relies on repeated draws
        // reaching every hero. A draw that fails stops the test through Ok.
        foreach (var (group, heroes) in tbl.Gens.Hero)
            while (heroes.Any(h => !session.Doc.Heros!.Contains(h.Index)))
                session.Ok<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = group });
        foreach (var (group, flags) in tbl.Gens.Flag)
            while (flags.Any(f => !session.Doc.Flags!.Contains(f.Index)))
                session.Ok<FlagGacha.Ack>(new FlagGacha.Req { GroupIndex = group });
        // A group with nothing left to draw is refused like an invalid one.
        session.Fails(new HeroGacha.Req { GroupIndex = 1 }, RESULT.INVALID_GROUPID);

        // Every stage once: enter, lose, clear with one of each structure group and monster of its layout.
        foreach (int stage in tbl.Level!.Keys)
        {
            var layout = tbl.Object!.Values.Where(o => o.LevelID == tbl.Level[stage].Value).ToList();
            // Destroyed structures are reported by group, not by type. Distinct is needed because
            // several types share a group and ToDictionary throws on a repeated key.
            var groups = layout.Where(o => o.Type == "Structure").Select(o => tbl.Structure![o.TypeID].Group).Distinct().ToDictionary(g => g, _ => 1);
            var monsters = layout.Where(o => o.Type == "Enemy").Select(o => o.TypeID).Distinct().ToDictionary(m => m, _ => 1);
            session.Ok<StageStart.Ack>(new StageStart.Req { Idx = stage });
            // The stage is lost first to show that a loss leaves it open for the clear that
            // follows.
            session.Ok<StageEnd.Ack>(new StageEnd.Req { Idx = stage, StageSuccess = false, SpeedTutorialUse = true });
            var end = session.Ok<StageEnd.Ack>(new StageEnd.Req
            {
                Idx = stage, StageSuccess = true, AliveFollowers = 5, AliveHeroCount = 1, SubmissionClear = 99,
                GainObj = layout.Select(o => o.Index).ToList(), DestroyObjects = groups, DestroyMonsters = monsters,
            });
            Assert.True(end.Rewards![0].Count > 0, $"stage {stage} pays gold");
            session.Ok<GoldADBonus.Ack>(new GoldADBonus.Req { AddGoldCount = end.Rewards[0].Count });

            // The gauge fills over several clears, so its reward is taken whenever the current
            // level is full; the level is read again each time because a claim can move it on.
            if (session.Doc.Gauge!.GaugeValue >= tbl.Gauge![session.Doc.Gauge.GaugeIdx].GaugeMax)
            {
                session.Ok<GetGaugeRewardBase.Ack>(new GetGaugeRewardBase.Req());
                session.Ok<GetGaugeRandomReward.Ack>(new GetGaugeRandomReward.Req { GetReward = true });
            }
        }
        Assert.All(session.Doc.Collection!.CollectionCounts!.Keys, key => Assert.True(tbl.Structure!.ContainsKey(key) || tbl.Monster!.ContainsKey(key)));

        var stageGold = session.Doc.CurrentStage!.GoldReward!;
        // A replay must quote the recorded gold exactly. The values are copied into a new reward
        // because the replay sets the record's count back to 0.
        session.Ok<StageReStart.Ack>(new StageReStart.Req { Idx = session.Doc.CurrentStage.Idx, Reward = new RewardGain { Type = stageGold.Type, Count = stageGold.Count } });
        foreach (int buff in tbl.Buff!.Keys) session.Ok<ApplyBuff.Ack>(new ApplyBuff.Req { buffIdx = buff });
        session.Fails(new SubMissionClearAD.Req { Idx = session.Doc.CurrentStage.Idx }, RESULT.INVALID_STAGE_NO); // cleared in the run, kept by the replay
        // Entering a stage clears its mission flag, so the star ad refused a moment ago is
        // accepted now.
        session.Ok<StageStart.Ack>(new StageStart.Req { Idx = 1 });
        session.Ok<SubMissionClearAD.Ack>(new SubMissionClearAD.Req { Idx = 1 });
    }
}
