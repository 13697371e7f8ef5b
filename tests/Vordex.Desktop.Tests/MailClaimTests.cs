/*
 * Drives the mailbox popup of a running game through real taps and compares the outcome on both
 * sides, the client's list and the server's store. Each test starts a RunningGame, waits for the
 * stage view, opens the popup and waits until the connection cover is gone, because a tap made
 * earlier would land on the cover. The claim test puts its mails directly into the embedded
 * server, while the terms test looks only at the address the game asks to open.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Net.Api;
using Vordex.Desktop;

namespace Vordex.Desktop.Tests;

/// <summary>The mailbox in the running game against the embedded server: claims by tapping the popup's buttons.</summary>
public sealed class MailClaimTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-mail-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Claim_all_after_a_single_claim_claims_every_other_waiting_mail_and_lists_their_gains()
    {
        using var game = new RunningGame(_dataDir);
        var server = game.Backends.Local ?? throw new InvalidOperationException("no command-line server: the embedded one runs");
        void Pump(Func<bool> until, string what) => game.Pump(until, what);
        // Taps the button's centre in window coordinates, then runs two frames so the game can
        // react before the caller looks at the result.
        void Tap(SceneObject button)
        {
            EventSystem.Tap(EventSystem.WindowCenterOf(RectBox.Of(button)));
            game.Frames(2);
        }

        Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
        var uid = User.Inst.Doc!.UID;
        // Four mails worth 10, 20, 30 and 40 gold go in before the popup opens, so its first
        // request already finds them all.
        for (var i = 1; i <= 4; i++) server.Service.AddMail(uid, "Gift " + i, "", [new Reward { Type = (int)Net.ASSETS.ASSET_FREE_GOLD, Count = 10 * i }]);
        var ui = GlobalManager.Instance!.ui!;
        ui.ShowPanel(UIPanel.MailPopup, []);
        Pump(() => ui.GetActivePanle(UIPanel.MailPopup) is MailBoxPopup { inboxInfoItems.Count: 4 } && !ui.IsActivePanel(UIPanel.ConnectionPanel), "the mail list");
        var popup = (MailBoxPopup)ui.GetActivePanle(UIPanel.MailPopup)!;

        var first = popup.mailBoxItems!.First(r => r.GameObject!.ActiveSelf);
        Tap(first.rewardGetButton!.GameObject!);
        Pump(() => ui.IsActivePanel(UIPanel.ConfirmPopup), "the single claim's popup");
        var confirm = (ConfirmPopup)ui.GetActivePanle(UIPanel.ConfirmPopup)!;
        Tap(confirm.rightButtonObject!);
        // The popup has to be closed here, or the wait after the claim-all tap could be met by
        // this old popup.
        Assert.False(ui.IsActivePanel(UIPanel.ConfirmPopup));

        Tap(popup.allRecvButton!.GameObject!);
        Pump(() => ui.IsActivePanel(UIPanel.ConfirmPopup) && !ui.IsActivePanel(UIPanel.ConnectionPanel), "the claim-all popup");

        // Checked in the server's store and in the popup's own list, so a claim that only one side
        // knows about fails.
        Assert.All(server.Store.MailOf(uid), m => Assert.Equal((int)INBOX_STATE.READ, m.State));
        Assert.All(popup.inboxInfoItems!, m => Assert.Equal(INBOX_STATE.READ, m.State));
        // One line per claimed mail: four were sent and one was claimed alone, so three remain.
        // The same popup object serves both claims, which is why the earlier reference shows the
        // new text.
        Assert.Equal(3, confirm.desc!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void The_terms_link_opens_the_page_of_the_content_host_the_game_uses()
    {
        using var game = new RunningGame(_dataDir);
        game.Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
        var ui = GlobalManager.Instance!.ui!;
        ui.ShowPanel(UIPanel.MailPopup, []);
        game.Pump(() => ui.GetActivePanle(UIPanel.MailPopup) is MailBoxPopup && !ui.IsActivePanel(UIPanel.ConnectionPanel), "the mailbox");
        var popup = (MailBoxPopup)ui.GetActivePanle(UIPanel.MailPopup)!;
        // The button is still moving during the animation, so a centre computed now could be off
        // by the time of the tap.
        game.Frames(30); // the popup's pop-in

        EventSystem.Tap(EventSystem.WindowCenterOf(RectBox.Of(popup.termsButton!.GameObject!)));
        game.Frames(2);

        // If the embedded host happened to use this fixed port, the next check could not tell a
        // link built from the running host from a hard-coded one.
        Assert.NotEqual("127.0.0.1:8443", game.Backends.ContentHost); // the embedded host runs on a free port
        Assert.Equal(["https://" + game.Backends.ContentHost + "/terms"], Application.OpenedUrls);
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
