/*
 * Checks that mail added from outside the running game reaches the player without a restart. The
 * server's admin command writes to the data folder the game is using, the manual clock is pushed
 * past the heartbeat interval, and the HUD's dot is expected to light up. The test then taps
 * through the mailbox and compares the gold label with its value before the mail. The order
 * matters: dot and gold are read before the command runs, so that both changes can be put down to
 * the mail.
 */
using GameEngine;
using GameEngine.UI;
using AppClient = global::Net.AppClient;

namespace Vordex.Desktop.Tests;

/// <summary>Mail put in with the server's admin command while the game runs: the HUD's dot and gold.</summary>
public sealed class MailWhilePlayingTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-mail-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Mail_from_the_admin_command_lights_the_HUD_dot_by_the_next_heartbeat_and_its_claim_updates_the_HUD_gold()
    {
        var logs = new MemoryLogSink(8000);
        var (host, backends) = Program.StartGame(new CommandLine(true, 1, null, _dataDir));
        try
        {
            Log.AddSink(logs);
            var clock = host.ManualClock ?? throw new InvalidOperationException("a deterministic start has a manual clock");
            void Pump(Func<bool> until, string what)
            {
                if (host.RunUntil(until, 6000, TimeSpan.FromMilliseconds(2))) return;
                Assert.Fail($"{what} did not happen:\n" + string.Join('\n', logs.Entries.Select(e => e.Message).TakeLast(30)));
            }
            // Waiting for an idle client as well keeps start-up traffic from changing the dot or
            // the gold after they are read.
            Pump(() => LevelManager.Current is { isLoaded: true } && AppClient.Inst.client is { IsWaiting: false, MsgQueue.Count: 0 }, "the stage view");
            var hud = (IngamePanel)LevelManager.Current!.panel;
            Assert.False(hud.mailNotice!.ActiveSelf);
            var goldBefore = hud.labelCoin!.Text;

            var uid = User.Inst.Doc!.UID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The call blocks until the command has ended, and exit code 0 is required, so the
            // mail is in place before the clock moves.
            Assert.Equal(0, ServerCommand(["mail", "--uid", uid, "--asset", "ASSET_FREE_GOLD", "--count", "500", "--title", "A gift", "--data-dir", _dataDir]));

            // One second past the interval makes the next heartbeat due at once instead of after
            // many frames.
            clock.Advance(AppClient.NEXT_HB_SEC + 1);
            Pump(() => hud.mailNotice.ActiveSelf, "the mail dot");

            EventSystem.Tap(EventSystem.WindowCenterOf(RectBox.Of(hud.mailButton!.GameObject!)));
            MailBoxPopup? box = null;
            // The condition stores the popup it finds, so box is set once the wait succeeds; an
            // empty list keeps it waiting, since there would be nothing to claim.
            Pump(() => (box = SceneObject.FindObjectOfType<MailBoxPopup>()) is { inboxInfoItems.Count: > 0 }, "the mailbox's list");
            EventSystem.Tap(EventSystem.WindowCenterOf(RectBox.Of(box!.allRecvButton!.GameObject!)));
            Pump(() => hud.labelCoin.Text != goldBefore, "the HUD's gold after the claim");
            // The label is text with group separators, so it is parsed and formatted again with
            // the same culture: "1,200" becomes 1200, and 1700 is expected back as "1,700".
            var before = long.Parse(goldBefore, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((before + 500).ToString("n0", System.Globalization.CultureInfo.InvariantCulture), hud.labelCoin.Text);
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }
    }

    /// <summary>The server program's admin command, as a maintainer runs it beside the game.</summary>
    private static int ServerCommand(string[] args) => Task.Run(() => Vordex.Server.Program.Main(args)).GetAwaiter().GetResult();

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
