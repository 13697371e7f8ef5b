/*
 * Starts the whole game headless against its embedded backends and checks what a player would find
 * on a first start, on a later start and when the content host is unreachable. PlayOnce is one
 * full session: start, run to the stage view, an optional action, then shutdown. Two sessions in a
 * test share nothing but the data folder, so whatever the second one sees must have been kept by
 * the first. The unreachable-host test starts the game itself, because it never gets as far as the
 * stage view PlayOnce waits for.
 */
using GameEngine;
using Vordex.Desktop;

namespace Vordex.Desktop.Tests;

/// <summary>The one-command game, headless: embedded content host and game server, device stand-ins, both scenes.</summary>
public sealed class GameStartTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-game-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts the game on the data folder, runs it to the stage view and quits; gives the account's id and the log.</summary>
    private (long uid, int level, List<string> lines) PlayOnce(Action<EngineHost>? play = null)
    {
        // The sink is attached only after StartGame, because the engine's start replaces the log
        // sinks and one added earlier would be lost.
        var logs = new MemoryLogSink(4000);
        var (host, backends) = Program.StartGame(new CommandLine(true, null, null, _dataDir));
        try
        {
            Log.AddSink(logs);
            var shown = host.RunUntil(() => LevelManager.Current is { isLoaded: true }, 3000, TimeSpan.FromMilliseconds(10));
            // This copy is taken before the play callback runs, so the returned lines cover the
            // start-up only and nothing the callback causes.
            var lines = logs.Entries.Select(e => e.Message).ToList();
            Assert.True(shown, "the stage view was not reached:\n" + string.Join('\n', lines.TakeLast(30)));
            Assert.Equal(LogoPanel.MainScene, Scenes.ActiveScene.Name);
            play?.Invoke(host);
            // The account is read while the game is still up; the finally block then tears the
            // session down, also when an assertion fails, so the next start in this process begins
            // from a reset engine.
            var doc = User.Inst.Doc!;
            return (doc.UID, doc.AccountLv, lines);
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }
    }

    [Fact]
    public void A_fresh_data_folder_reaches_the_stage_view_and_a_second_start_returns_to_the_same_account()
    {
        var (uid, level, first) = PlayOnce();
        Assert.Contains(">>>> OnLoginResult. Code:0", first);
        Assert.Contains(first, l => l.StartsWith(">>>>> AccountInit.Ack. Result:OK", StringComparison.Ordinal));
        Assert.Contains(LogoStart.StageShownLine, first);
        Assert.True(level > 0);

        var (again, _, second) = PlayOnce();
        Assert.Equal(uid, again);
        // An equal id alone would not show how the account was found; the missing AccountInit
        // answer shows that the second start did not go through account creation again.
        Assert.DoesNotContain(second, l => l.StartsWith(">>>>> AccountInit.Ack", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cleared_stage_is_kept_by_the_server_for_the_next_start()
    {
        // Both start at -1 so that a callback that never assigned them fails the final comparison,
        // since -1 is not greater than -1.
        int before = -1, cleared = -1;
        PlayOnce(host =>
        {
            // A document without a current stage counts as 0, the same rule as for the reading
            // after the clear.
            before = User.Inst.Doc!.CurrentStage?.StageClear ?? 0;
            var actions = LevelManager.Current!.Services.Actions;
            var answered = 0;
            // The start of the game entered stage 1: its clear is the next request the game sends.
            actions.Parse(new Net.Api.StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 3 }, ack =>
            {
                Assert.Equal(Net.Api.RESULT.OK, ack.Result);
                answered++;
            });
            // The answer arrives through the callback while frames run, so the clear mark may be
            // read only after this wait.
            Assert.True(host.RunUntil(() => answered == 1, 6000, TimeSpan.FromMilliseconds(10)));
            cleared = User.Inst.Doc!.CurrentStage?.StageClear ?? 0;
            // The game quits once the server has acknowledged the upload.
            Assert.True(host.RunUntil(() => Net.AppClient.Inst.client is { IsWaiting: false, MsgQueue.Count: 0 }, 6000, TimeSpan.FromMilliseconds(10)),
                "the stage's upload was not acknowledged");
        });
        Assert.True(cleared > before, $"stage 1 cleared but its clear mark stayed {before}");

        // The server kept the clear: the next start opens the stage after it.
        var openedAgain = 0;
        // The level is read inside the callback because PlayOnce has shut the game down by the
        // time it returns.
        PlayOnce(_ => openedAgain = LevelManager.Current!.currentStageLevel);
        Assert.Equal(2, openedAgain);
    }

    [Fact]
    public void A_content_host_that_does_not_answer_offers_a_restart_over_the_start_panel_instead_of_an_update()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is still bound
        // and then released, which leaves an address where nothing is listening.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int closedPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var logs = new MemoryLogSink(4000);
        var (host, backends) = Program.StartGame(new CommandLine(true, null, null, _dataDir, Cdn: "127.0.0.1:" + closedPort));
        try
        {
            Log.AddSink(logs);
            // The popup counts only once it is active and has text, so a popup object that exists
            // but is still hidden or unfilled keeps the wait going.
            ConfirmPopup? Popup() => SceneObject.Find("Canvas/LogoPanel/ConfirmPopup") is { ActiveSelf: true } o && o.GetComponent<ConfirmPopup>() is { desc.Text.Length: > 0 } p ? p : null;
            Assert.True(host.RunUntil(() => Popup() != null, 3000, TimeSpan.FromMilliseconds(10)), string.Join('\n', logs.Entries.Select(e => e.Message).TakeLast(20)));

            var popup = Popup()!;
            Assert.Contains(logs.Entries, e => e.Message == "AppClient.OnErrorHandler. MsgID:ClientInit, Code:SERVER_NOT_CONNECTED");
            Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("INVALID_APP_VERSION", StringComparison.Ordinal));
            Assert.True(SceneObject.Find("Canvas/LogoPanel/Body") is { ActiveSelf: true }); // the start panel stays behind it

            // The start-up may already have logged this line, so the restart is recognised by the
            // count rising above the one taken just before the tap.
            int starts = logs.Entries.Count(e => e.Message == ">>>>>>>>>>>>> Load");
            popup.OnClickRightButton();
            Assert.True(host.RunUntil(() => logs.Entries.Count(e => e.Message == ">>>>>>>>>>>>> Load") > starts, 600, TimeSpan.FromMilliseconds(10)));
            Assert.False(Application.IsQuitRequested);
            Assert.Empty(Application.OpenedUrls);
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        // A folder that was never created, or a file still in use, raises one of these exceptions;
        // swallowing them keeps a clean-up problem from failing the test.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
