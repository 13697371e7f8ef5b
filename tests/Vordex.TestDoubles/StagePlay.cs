using Net.Api;

/// <summary>
/// A player's stage requests as the game sends them, for workloads: clear the stage entered, go on to the next
/// one, and at the last stage play it again through RETRY, which takes the clear back first.
/// </summary>
public static class StagePlay
{
    public static IReqBase Next(Data.Account doc, int lastStage)
    {
        var stage = doc.CurrentStage;
        int idx = stage?.Idx ?? 0;
        if (idx == 0) return new StageStart.Req { Idx = 1 };
        // A clear records its living hero; an entry or a RETRY sets the record back to none.
        if (stage!.StageClear == 0 || stage.AliveHeroCount == 0) return Clear(idx);
        if (idx < lastStage) return new StageStart.Req { Idx = idx + 1 };
        return Retry(stage);
    }

    /// <summary>A win with its one hero and a castle broken: within every stage's layout.</summary>
    public static StageEnd.Req Clear(int idx) => new() { Idx = idx, StageSuccess = true, AliveHeroCount = 1, DestroyObjects = new() { [2001] = 1 } };

    public static StageReStart.Req Retry(Data.Account.CCurrentStage stage) => new()
    {
        Idx = stage.Idx,
        Reward = new RewardGain { Type = stage.GoldReward?.Type ?? 0, Count = stage.GoldReward?.Count ?? 0 },
    };
}
