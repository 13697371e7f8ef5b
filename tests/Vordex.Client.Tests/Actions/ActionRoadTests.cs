/*
 * Checks the way a request travels to its local handler and back, rather than the rules of a
 * single action. The first tests look at which message ids have a handler and at what a run
 * returns on success and on failure. The last plays one fixed list of requests twice through
 * RunOnce, on separate sessions with equal inputs, and compares the logs and the packed documents.
 */
using Net;
using Net.Api;
using Net.Impl;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Actions;

public class ActionRoadTests
{
    [Fact]
    public void The_player_session_installs_the_local_handlers_for_the_account_game_and_shop_ids()
    {
        // Reading Inst creates the player session, which fills the handler slots of ApiMap.Inst;
        // the map must not be checked before this.
        _ = User.Inst;
        ApiMap map = ApiMap.Inst;
        Assert.Same(AccountImpl.Inst, map.AccountImpl);
        Assert.Same(GameImpl.Inst, map.GameImpl);
        Assert.Same(ShopImpl.Inst, map.ShopImpl);
        Assert.True(map.HasParser((int)MsgID.HeroGacha));
        Assert.True(map.HasParser((int)MsgID.StageReStart));
        Assert.False(map.HasParser((int)MsgID.InAppVerify));
    }

    [Fact]
    public void A_success_commits_its_change_log_and_a_failure_answers_a_bare_acknowledgement()
    {
        var session = ActionSession.Started();
        var ok = session.Run(new CheatAsset.Req { AssetType = (int)ASSETS.ASSET_STAR, AddCount = 5 });
        Assert.Equal("1 Assets 8103939205000305", Describe(ok.Logs!)); // the map is made whole: {3: [Accum [5, 0], 3, 5]}
        // The change log is returned in the outcome, not inside the acknowledgement.
        Assert.Null(ok.Ack.ApiLogs);

        // No handler is registered for GameStart, but the answer still has that request's own
        // acknowledgement type.
        var failed = session.Run(new GameStart.Req());
        Assert.IsType<GameStart.Ack>(failed.Ack);
        Assert.Equal(RESULT.UNKNOWN_MSG_ID, failed.Ack.Result);
        Assert.False(failed.Ack.IsSuccess);
    }

    /// <summary>Stream values spread over the whole range, the same on every run.</summary>
    private static short[] Spread(int seed) =>
        Enumerable.Range(0, 10000).Select(i => (short)((i * 7919L + seed * 104729L) % 32768)).ToArray();

    /// <summary>A session's play, each request built from the document as a screen would build it.</summary>
    private static IEnumerable<Func<ActionSession, IReqBase>> Play()
    {
        // Has to come first, because RunOnce starts from an account that is not yet set up.
        yield return _ => new AccountInit.Req();
        yield return _ => new CheatAsset.Req { AssetType = (int)ASSETS.ASSET_GOLD, AddCount = 100000 };
        yield return _ => new CheatAsset.Req { AssetType = (int)ASSETS.ASSET_STAR, AddCount = 10000 };
        for (int i = 0; i < 6; i++)
        {
            // A variable per pass, so each request keeps its own group: 1, 2, 1, 2, 1, 2.
            // Capturing i would tie them all to the one loop counter.
            int group = 1 + i % 2;
            yield return _ => new HeroGacha.Req { GroupIndex = group };
        }
        yield return _ => new FlagGacha.Req { GroupIndex = 1 };
        yield return _ => new FlagGacha.Req { GroupIndex = 2 };
        yield return _ => new StageStart.Req { Idx = 2 };
        yield return _ => new StageEnd.Req
        {
            Idx = 2, StageSuccess = true, AliveFollowers = 20, AliveHeroCount = 2, SubmissionClear = 4, GainObj = [1000, 1001],
            DestroyObjects = new() { [10] = 2, [30] = 1 }, DestroyMonsters = new() { [501] = 12, [503] = 6 },
        };
        yield return _ => new GoldADBonus.Req { AddGoldCount = 150 };
        yield return _ => new GetGaugeRewardBase.Req();
        yield return _ => new GetGaugeRewardBase.Req();
        yield return _ => new GetGaugeRandomReward.Req { GetReward = true };
        yield return _ => new CollectionReward.Req { CollectionIndex = 501 };
        yield return _ => new CollectionReward.Req { CollectionIndex = 503 };
        // Reads the gold reward from the document, so it must be built after the stage has started
        // and ended; earlier there is no such reward to copy.
        yield return s => new StageReStart.Req
        {
            Idx = 2, Reward = new RewardGain { Type = s.Doc.CurrentStage!.GoldReward!.Type, Count = s.Doc.CurrentStage.GoldReward.Count },
        };
        yield return _ => new HeroDeckSave.Req { HeroType = 1, HeroIndex = 1 };
        yield return _ => new ApplyBuff.Req { buffIdx = 2 };
    }

    private static (string Logs, string Document, int RandomCursor, int GachaCursor) RunOnce()
    {
        var session = ActionSession.Fresh(random: Spread(1), gacha: Spread(2));
        var logs = new List<string>();
        foreach (Func<ActionSession, IReqBase> next in Play())
        {
            // Built just before its run, so it sees the changes of all the requests before it.
            IReqBase request = next(session);
            var outcome = session.Run(request);
            // A refused request is logged with its code and a dash instead of stopping the play,
            // so refusals must repeat as well.
            logs.Add($"{request.GetType().DeclaringType!.Name} {outcome.Ack.Result}: {(outcome.Logs is null ? "-" : Describe(outcome.Logs))}");
        }
        return (string.Join("\n", logs), Hex(Pack(session.Doc)), session.Cursor(BaseImpl.RandomStream), session.Cursor(BaseImpl.GachaStream));
    }

    [Fact]
    public void The_same_tables_document_seeds_and_requests_give_byte_identical_change_logs()
    {
        var first = RunOnce();
        var second = RunOnce();
        Assert.Equal(first.Logs, second.Logs);
        Assert.Equal(first.Document, second.Document);
        // Equal logs would prove little if no draw had used a stream, hence the minimum positions.
        Assert.True(first.GachaCursor >= 3, "the draws used the gacha stream");
        Assert.True(first.RandomCursor >= 1, "the gauge rolls used the random stream");
        // Other refusal codes may appear in the log; only an internal error fails the test.
        Assert.DoesNotContain("INTERNAL_ERROR", first.Logs);
    }
}
