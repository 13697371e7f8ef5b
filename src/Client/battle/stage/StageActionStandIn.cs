/*
 * Answers stage start, restart and end requests out of the account document. Parse records the
 * request, picks the handler by its type and hands the ack to the callback before it returns.
 * Start and End write through Edit, which commits or rolls back, while Restart only checks. A
 * start has to come first, since the other two reject a request whose Idx is not the document's
 * current stage.
 */
using System.Globalization;
using Data;
using GameEngine;
using Net;
using Net.Api;
using static Data.Account;

/// <summary>
/// The stage's start, restart and end actions computed on the device, until the server client's local actions
/// take over: each runs in one document transaction and answers at once, exactly once.
/// </summary>
public sealed class StageActionStandIn(Func<Account?> document) : IStageActionGateway
{
    public readonly List<ReqBase> Sent = new();

    public void Parse(ReqBase request, Action<AckBase> callback)
    {
        // Recorded before the handler runs, so the count that Start puts in its game key already
        // includes this request.
        Sent.Add(request);
        AckBase ack;
        try
        {
            ack = request switch
            {
                StageStart.Req start => Start(start),
                StageReStart.Req restart => Restart(restart),
                StageEnd.Req end => End(end),
                _ => EmptyAck(request),
            };
        }
        catch (Exception ex)
        {
            // A throwing handler still yields an ack of the type that matches the request, marked
            // INVALID_PARAM.
            Log.Exception(ex, "StageActionStandIn.Parse. action failed");
            ack = EmptyAck(request);
            ack.Result = RESULT.INVALID_PARAM;
        }
        // Called outside the try, so an exception from the callback reaches the caller and is not
        // turned into a failed ack.
        callback(ack);
    }

    public static AckBase EmptyAck(ReqBase request) => request switch
    {
        StageStart.Req => new StageStart.Ack(),
        StageReStart.Req => new StageReStart.Ack(),
        StageEnd.Req => new StageEnd.Ack(),
        _ => new StageReStart.Ack(),
    };

    private static bool HasLevel(int idx) => Sheet.TBL?.Level?.ContainsKey(idx) == true;

    private AckBase Start(StageStart.Req req)
    {
        var doc = document();
        if (doc is null || !HasLevel(req.Idx)) return new StageStart.Ack { Result = RESULT.INVALID_STAGE_NO };
        // UTC time to the second plus the six-digit request count: the third request ends in
        // 000003, which keeps two starts within one second apart.
        var key = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyMMddHHmmss}{Sent.Count:000000}");
        Edit(doc, d =>
        {
            if (d.CurrentStage is not { } stage)
            {
                d.CurrentStage = new CCurrentStage { Idx = req.Idx, GameKey = key };
                return;
            }
            // An existing stage record is reused, so the clear flags of the last attempt must be
            // reset; End reads SubMissionClear to tell a repeated sub-mission from a new one.
            stage.Idx = req.Idx;
            stage.StageClear = 0;
            stage.SubMissionClear = false;
            stage.GameKey = key;
        });
        return new StageStart.Ack { GameKey = key };
    }

    /// <summary>
    /// Writes nothing: the game key and flags set by Start stay in force.
    /// </summary>
    private AckBase Restart(StageReStart.Req req)
    {
        var doc = document();
        if (doc?.CurrentStage is not { } stage || stage.Idx != req.Idx) return new StageReStart.Ack { Result = RESULT.INVALID_STAGE_NO };
        return new StageReStart.Ack();
    }

    private AckBase End(StageEnd.Req req)
    {
        var doc = document();
        if (doc?.CurrentStage is not { } current || current.Idx != req.Idx) return new StageEnd.Ack { Result = RESULT.INVALID_STAGE_NO };
        // A lost stage is acknowledged without touching the document or granting gold.
        if (!req.StageSuccess) return new StageEnd.Ack();
        var gold = TableManagerConst("CONST_STAGE_CLEAR_HERO_GOLD") * req.AliveHeroCount
                   + TableManagerConst("CONST_STAGE_CLEAR_ARMY_GOLD") * req.AliveFollowers;
        // Worked out before Edit, because the edit sets SubMissionClear and a later check would
        // give 1 instead of 2.
        var submission = SubmissionResult(req, current.SubMissionClear);
        Edit(doc, d =>
        {
            var stage = d.CurrentStage!;
            stage.StageClear = 1;
            stage.AliveHeroCount = req.AliveHeroCount;
            stage.AliveFollowerCount = req.AliveFollowers;
            if (submission == 2) stage.SubMissionClear = true;
            if (stage.GoldReward is { } reward)
            {
                reward.Type = (int)ASSETS.ASSET_FREE_GOLD;
                // The stage record holds the gold of this clear alone, while the asset below
                // accumulates: 500 owned and 70 won give Count 70 and Value 570.
                reward.Count = gold;
            }
            else stage.GoldReward = new _C.CStage.CGoldReward { Type = (int)ASSETS.ASSET_FREE_GOLD, Count = gold };
            const int free = (int)ASSETS.ASSET_FREE_GOLD;
            if (d.Assets is not { } assets) d.Assets = new CAssets { { free, new _C.CAsset { Idx = free, Value = gold } } };
            else if (assets.TryGetValue(free, out var asset)) asset.Value += gold;
            else assets.Add(free, new _C.CAsset { Idx = free, Value = gold });
        });
        return new StageEnd.Ack
        {
            SubmissionClear = submission,
            Rewards = new RewardGains { new RewardGain { Type = (int)ASSETS.ASSET_FREE_GOLD, Count = gold } },
        };
    }

    /// <summary>
    /// A missing table or key gives 0, so that part of the gold drops out and the clear still
    /// succeeds.
    /// </summary>
    private static int TableManagerConst(string key) => Sheet.TBL?.Const?.TryGetValue(key, out var row) == true
        ? TableManager.ParseInt(row.Value) : 0;

    /// <summary>0 no sub-mission, 1 done before, 2 done now, 3 not done.</summary>
    private static int SubmissionResult(StageEnd.Req req, bool doneBefore)
    {
        if (Sheet.TBL?.Level?.TryGetValue(req.Idx, out var level) != true) return 0;
        if (string.Equals(level.SubmissionType, "NONE", StringComparison.Ordinal) || string.IsNullOrEmpty(level.SubmissionType)) return 0;
        if (doneBefore) return 1;
        // With no value listed the target is 0, which a measure of 0 meets but -1 does not. With a
        // target of 5, a measure of 5 gives 2 and 4 gives 3.
        var target = level.SubmissionValue.Count > 0 ? level.SubmissionValue[0] : 0;
        return req.SubmissionClear >= target ? 2 : 3;
    }

    /// <summary>
    /// Runs the change and its commit as one unit; on an exception it rolls back if edit mode is
    /// still on, then rethrows so that Parse can answer with a failure.
    /// </summary>
    private static void Edit(Account doc, Action<Account> change)
    {
        doc.IsEditMode = true;
        try
        {
            change(doc);
            doc.Commit();
        }
        catch
        {
            if (doc.IsEditMode) doc.Rollback();
            throw;
        }
    }
}
