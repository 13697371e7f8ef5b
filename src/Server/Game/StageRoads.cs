using Net.Api;

namespace Vordex.Server.Game;

/// <summary>
/// The stage requests the game itself sends, judged against the account's current stage: a <c>StageStart</c> only
/// of the stage the game opens next (stage 1 for a new account, the one after a cleared stage), a
/// <c>StageReStart</c> only of a cleared stage (it takes the clear back), and a second clear of a stage without a
/// <c>StageReStart</c> between only at the last stage, which the game plays again without a request. Other sequences
/// would pay one stage's gold, gauge and collection counts more than once. The debug stage picker of a development
/// server may start any stage.
/// </summary>
public static class StageRoads
{
    /// <summary>Why <paramref name="request"/> is no stage request of the game for <paramref name="user"/>, or null.</summary>
    public static string? Refusal(IUserBase user, IReqBase request)
    {
        Data.Account.CCurrentStage? current = user.Doc.CurrentStage;
        int last = StageEntry.LastStage(user.TBL);
        int idx = current?.Idx ?? 0;
        return request switch
        {
            StageStart.Req start when start.Idx == idx || start.Idx != StageEntry.Opening(current, last) =>
                $"StageStart {start.Idx} on stage {idx} (cleared {current?.StageClear ?? 0}); the game opens stage {StageEntry.Opening(current, last)}",
            StageReStart.Req when current is not { StageClear: 1 } => $"StageReStart of stage {idx}, which is not cleared",
            StageEnd.Req { StageSuccess: true } when StageEntry.WonSinceEntry(current) && StageEntry.Opening(current, last) != idx =>
                $"a second clear of stage {idx} without StageReStart",
            _ => null,
        };
    }
}
