using Net.Api;

/// <summary>
/// A player's stage requests as the game sends them, for workloads: clear the stage entered, go on to the next
/// one by NEXT, and at the last stage, which NEXT plays again without a request, clear it again and again.
/// </summary>
public static class StagePlay
{
    public static IReqBase Next(Data.Account doc, int lastStage)
    {
        var stage = doc.CurrentStage;
        int idx = stage?.Idx ?? 0;
        if (idx == 0) return new StageStart.Req { Idx = 1 };
        if (!StageEntry.WonSinceEntry(stage) || idx >= lastStage) return Clear(idx);
        return new StageStart.Req { Idx = idx + 1 };
    }

    /// <summary>A win with its one hero and a castle broken: within every stage's layout.</summary>
    public static StageEnd.Req Clear(int idx) => new() { Idx = idx, StageSuccess = true, AliveHeroCount = 1, DestroyObjects = new() { [2001] = 1 } };

    /// <summary>RETRY of the current stage: it takes back the gold its last clear paid.</summary>
    public static StageReStart.Req Retry(Data.Account.CCurrentStage stage) => new()
    {
        Idx = stage.Idx,
        Reward = new RewardGain { Type = stage.GoldReward?.Type ?? 0, Count = stage.GoldReward?.Count ?? 0 },
    };
}
