using TBL.Sheet;

/// <summary>
/// Which stage the game opens and which request opening it sends. Only a replay the player chose (RETRY, the
/// stage picker) takes the last clear of the current stage back through <c>StageReStart</c>; a start after a
/// won stage opens the next one (after a RETRY not yet won again, the replay goes on), and the last stage, once
/// won, is played again without a request, so its next clear pays only for what it betters. The server accepts
/// exactly the starts these rules send.
/// </summary>
public static class StageEntry
{
    public enum Request { None, Start, ReStart }

    /// <summary>The highest stage the game loads: the largest <c>Value</c> of the <c>Level</c> rows, 0 without rows.</summary>
    public static int LastStage(TBL.Reader? tables)
    {
        var largest = 0;
        if (tables?.Level is { } levels)
            foreach (CLevel row in levels.Values) largest = Math.Max(largest, row.Value);
        return largest;
    }

    /// <summary>The stage a start of the game opens: stage 1 for a new account, the next one after a win,
    /// else the current one; never above <paramref name="last"/>.</summary>
    public static int Opening(Data.Account.CCurrentStage? current, int last)
    {
        var idx = current?.Idx ?? 0;
        var open = idx == 0 ? 1 : WonSinceEntry(current) ? idx + 1 : idx;
        return Math.Min(open, last);
    }

    /// <summary>Whether the current stage was won since it was entered or replayed: a clear records its living heroes
    /// (a win has one), and <c>StageStart</c> and <c>StageReStart</c> set that record back to none.</summary>
    public static bool WonSinceEntry(Data.Account.CCurrentStage? current) => current is { StageClear: 1, AliveHeroCount: >= 1 };

    /// <summary>The request that loading <paramref name="stage"/> sends; <paramref name="replay"/> is a replay the player chose.</summary>
    public static Request For(int stage, Data.Account.CCurrentStage? current, bool replay)
    {
        if (stage != (current?.Idx ?? 0)) return Request.Start;
        return replay && current is { StageClear: 1 } ? Request.ReStart : Request.None;
    }
}
