/*
 * Plays whole stages through scripts or direct requests and checks what the embedded server has
 * kept. Progress passes from one game to the next only through the data folder, and a running game
 * holds that folder, so each game must be disposed before the next one starts. The helpers read
 * the account's pay and bring an account to the last stage without playing the earlier ones.
 */
using App.Enum;
using GameEngine;
using Net.Api;

namespace Vordex.Desktop.Tests;

/// <summary>
/// The stage roads of the running game with its embedded server: a won stage stays won (quitting on the result screen
/// and starting again opens the next stage with the clear's pay kept; the last stage played again after NEXT keeps its
/// first clear), and a development run's stage picker may start any stage.
/// </summary>
public sealed class GameStageRoadTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-kept-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies beside the data folder, not in it, so Dispose has to delete it separately.
    /// </summary>
    private readonly string _script = Path.Combine(Path.GetTempPath(), "desktop-kept-" + Guid.NewGuid().ToString("N") + ".txt");

    /// <summary>
    /// Adds up the two kinds of gold, so a shift between them does not look like a loss: 100 of one
    /// and 50 of the other give 150. An account without a gauge counts as 0.
    /// </summary>
    private static (long Gold, int Gauge) Paid(Data.Account doc) =>
        (doc.Assets!.Values.Where(a => a.Idx is (int)Net.ASSETS.ASSET_GOLD or (int)Net.ASSETS.ASSET_FREE_GOLD).Sum(a => a.Value), doc.Gauge?.GaugeValue ?? 0);

    /// <summary>
    /// Comparing with true turns a null anywhere along the chain into false, so this can be called
    /// before the screens exist.
    /// </summary>
    private static bool ResultShown() => GlobalManager.Instance?.ui?.activeList.Contains(UIPanel.ResultPopup) == true;

    [Fact]
    public void Quitting_on_the_result_screen_keeps_the_clear_and_the_next_start_opens_stage_2()
    {
        File.WriteAllLines(_script, ["until loaded", "seconds 3.2", "drag 0 -4 -1.5 -1.5 1.5 0.5 0 4", "until win 60", "seconds 7", "log result shown"]);
        (long Gold, int Gauge)? won = null;
        bool resultShown = false;
        // The callback samples the game while the script plays. The pay is overwritten for as long
        // as the stage counts as cleared, so it ends as the last value before quitting, and the
        // result flag stays set once it has been seen.
        var (quit, log) = ShippedScripts.PlayFile(_script, _dataDir, 30000, () =>
        {
            if (LevelManager.Current is not { isStageClear: true }) return;
            won = Paid(User.Inst.Doc!);
            resultShown |= ResultShown();
        });
        Assert.True(quit, "the script did not end:\n" + string.Join('\n', log.TakeLast(20).Select(e => e.Message)));
        Assert.True(resultShown, "the result screen was up when the game quit");
        // Both amounts must be above zero; otherwise the comparison after the restart could hold
        // with nothing having been paid.
        Assert.True(won!.Value.Gold > 0 && won.Value.Gauge > 0, $"stage 1 paid {won}");

        using var again = new RunningGame(_dataDir);
        again.Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view of the second start");
        Assert.Equal(2, LevelManager.Current!.currentStageLevel);
        Assert.Equal(won, Paid(User.Inst.Doc!));
        Assert.DoesNotContain(again.Logs.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void The_last_stage_cleared_twice_with_NEXT_between_keeps_its_first_clear()
    {
        int last;
        // The block ends this game before the script starts its own on the same folder, which
        // would be refused while this one held it.
        using (var setUp = new RunningGame(_dataDir))
        {
            setUp.Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
            last = StageEntry.LastStage(Sheet.TBL);
            EnterLastStage(setUp, last);
        }

        // The winning route of the last stage, drawn again after NEXT.
        const string route = "drag 0 -4.2 -2.5 -3.4 -2.5 -2.4 -2.5 -1.2 0 1 0 4.3";
        // The tap by position presses NEXT, seven seconds after the win so that the result screen
        // is up. The script then waits for the stage to load again and draws the same route.
        File.WriteAllLines(_script, ["until loaded", "seconds 1", route, "until win 60", "seconds 7", "tapat 510 1060", "until loaded 20", "seconds 1", route, "until win 60", "seconds 7"]);
        (long Gold, int Gauge)? first = null, lowest = null;
        int wins = 0, stageSeen = 0;
        bool wasClear = false;
        var (quit, log) = ShippedScripts.PlayFile(_script, _dataDir, 40000, () =>
        {
            if (LevelManager.Current is not { } stage || User.Inst.Doc is not { } doc) return;
            stageSeen = Math.Max(stageSeen, stage.currentStageLevel);
            // Counts changes from not cleared to cleared, not samples: false, true, true, false,
            // true gives two wins.
            if (stage.isStageClear && !wasClear) wins++;
            wasClear = stage.isStageClear;
            if (wins == 0) return;
            var now = Paid(doc);
            first ??= now;
            // Gold and gauge keep separate minimums, taken from the first win onwards. If the
            // first pay is (100, 5) and later samples are (150, 5) and (80, 5), the lowest is (80,
            // 5).
            lowest = (Math.Min(lowest?.Gold ?? now.Gold, now.Gold), Math.Min(lowest?.Gauge ?? now.Gauge, now.Gauge));
        });
        var lines = log.Select(e => e.Message).ToList();
        Assert.True(quit, "the script did not end:\n" + string.Join('\n', lines.TakeLast(20)));
        Assert.Equal((2, last), (wins, stageSeen));
        Assert.Contains(lines, l => l.StartsWith("StageEnd Ack: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("StageReStart", StringComparison.Ordinal) || l.Contains("SYNC_NOT_EQUAL", StringComparison.Ordinal));
        // Equality means that neither amount ever fell below its value at the first clear; a rise
        // leaves the lowest untouched.
        Assert.Equal(first, lowest);

        using var again = new RunningGame(_dataDir);
        again.Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view of the next start");
        Assert.Equal(last, LevelManager.Current!.currentStageLevel);
        var kept = Paid(User.Inst.Doc!);
        // Uses at least, not equal, because the second clear may add pay of its own.
        Assert.True(kept.Gold >= first!.Value.Gold && kept.Gauge >= first.Value.Gauge, $"after the second clear {kept}, after the first {first}");
    }

    [Fact]
    public void The_stage_picker_of_a_development_run_starts_any_stage_on_its_embedded_server()
    {
        using var game = new RunningGame(_dataDir, dev: true);
        game.Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
        var stage = LevelManager.Current!;
        var picked = false;
        stage.StartRoutine(stage.ReloadStage_Cheat(() => picked = true, 5));
        // Both conditions are needed: the old stage is already loaded, so isLoaded alone could
        // hold before the change has begun.
        game.Pump(() => picked && stage.isLoaded, "stage 5");
        // The stored document is compared below, so the client must have nothing queued and no
        // answer outstanding first.
        game.Pump(() => global::Net.AppClient.Inst.client is { IsWaiting: false, MsgQueue.Count: 0 }, "the upload's acknowledgement");
        game.Frames(10);

        Assert.Equal(5, stage.currentStageLevel);
        Assert.DoesNotContain(game.Logs.Entries, e => e.Message.Contains("SYNC_NOT_EQUAL", StringComparison.Ordinal));
        // Reads the document from the server's own store, so the check does not rest on the
        // client's copy.
        var stored = Libs.Data.Packer.Unpack<Data.Account>(game.Backends.Local!.Store.LoadDocument(User.Inst.Doc!.UID)!)!;
        Assert.Equal(5, stored.CurrentStage!.Idx);
    }

    /// <summary>Clears stages 1 to <paramref name="last"/> − 1 as the game reports them (claiming each full gauge so the
    /// result screen's NEXT goes straight on) and enters the last one; the server takes every request.</summary>
    private static void EnterLastStage(RunningGame game, int last)
    {
        var actions = LevelManager.Current!.Services.Actions;
        var failures = new List<string>();
        var answered = 0;
        var sent = 0;
        // Sends one request and pumps frames until its answer is in, so requests never overlap and
        // their order is kept. A refusal is only noted here, and the assertion after the loop
        // reports them all together.
        void Send(ReqBase request)
        {
            sent++;
            actions.Parse(request, ack =>
            {
                if (!ack.IsSuccess) failures.Add($"{request.MsgID}: {ack.Result}");
                answered++;
            });
            game.Pump(() => answered == sent, request.MsgID.ToString());
        }
        // With last = 3 this ends stage 1, starts 2, ends 2 and starts 3. With last = 1 nothing is
        // sent.
        for (int stage = 1; stage < last; stage++)
        {
            Send(new StageEnd.Req { Idx = stage, StageSuccess = true, AliveHeroCount = 1 });
            var doc = User.Inst.Doc!;
            // Evaluated after the StageEnd answer, so it sees the gauge as that clear left it. A
            // gauge index missing from the table is skipped, and a full gauge takes two requests,
            // in this order.
            if (Sheet.TBL!.Gauge!.TryGetValue(doc.Gauge!.GaugeIdx, out var gauge) && doc.Gauge.GaugeValue >= gauge.GaugeMax)
            {
                Send(new GetGaugeRewardBase.Req());
                Send(new GetGaugeRandomReward.Req { GetReward = true });
            }
            Send(new StageStart.Req { Idx = stage + 1 });
        }
        Assert.Empty(failures);
        // The caller disposes the game next, so pending uploads must be acknowledged before that.
        game.Pump(() => global::Net.AppClient.Inst.client is { IsWaiting: false, MsgQueue.Count: 0 }, "the uploads' acknowledgements");
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        // File.Delete does not throw for a missing file, so the test that writes no script needs
        // no special case.
        try { File.Delete(_script); } catch (IOException) { }
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
