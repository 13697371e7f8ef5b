/*
 * Gives a new account a huge gold total by mail, raises a notice banner, and measures the HUD and
 * then the menu against it. The server is changed directly through Backends.Local, while the
 * client follows through its own panels, with Pump running frames until each answer shows. The
 * steps build on each other: the gold must be claimed before the labels are read, and the banner
 * must be up before its box is taken.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Net.Api;
using Vordex.Desktop;

namespace Vordex.Desktop.Tests;

/// <summary>The HUD's and the menu's top rows in the running game with a gold total above six billion, under a notice.</summary>
public sealed class TopRowLayoutTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-toprow-" + Guid.NewGuid().ToString("N"));

    private static void AssertOneLineInside(Label label, SceneObject plaque, string what)
    {
        var area = RectBox.Of(plaque).ScreenBounds();
        var drawn = label.DrawnBounds();
        Assert.Single(label.DrawnLines);
        // The width check keeps a label that draws nothing from passing; touching the plaque's
        // edge is allowed.
        Assert.True(drawn.Width > 0 && drawn.X >= area.X && drawn.XMax <= area.XMax && drawn.Y >= area.Y && drawn.YMax <= area.YMax,
            $"{what} '{label.Text}' draws at {drawn}, outside its plaque {area}");
    }

    private static void AssertClear(UiRect banner, SceneObject o, string what)
    {
        var box = RectBox.Of(o).ScreenBounds();
        // Only the vertical extent counts: a box whose YMax equals the banner's Y passes, and one
        // beside the banner at the same height fails.
        Assert.True(box.YMax <= banner.Y, $"{what} {box} reaches under the notice banner {banner}");
    }

    [Fact]
    public void A_gold_total_above_six_billion_stays_on_one_line_in_its_plaques_and_the_notice_banner_covers_neither_top_row()
    {
        // The using ends the game when the method returns, before xUnit calls Dispose, which
        // deletes the data folder.
        using var game = new RunningGame(_dataDir);
        var server = game.Backends.Local ?? throw new InvalidOperationException("no command-line server: the embedded one runs");
        game.Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
        var ui = GlobalManager.Instance!.ui!;
        var uid = User.Inst.Doc!.UID;
        // Three gifts of 2,147,483,647 make 6,442,450,941, beyond what an int holds. They are
        // split over two kinds of gold, so the label must add both.
        foreach (var asset in new[] { Net.ASSETS.ASSET_GOLD, Net.ASSETS.ASSET_FREE_GOLD, Net.ASSETS.ASSET_GOLD })
            server.AddMail(uid, "Gold", "", [new Reward { Type = (int)asset, Count = int.MaxValue }]);

        ui.ShowPanel(UIPanel.MailPopup, []);
        // The connection panel must be gone as well as the three mails listed, so that the tap
        // below lands on the button.
        game.Pump(() => ui.GetActivePanle(UIPanel.MailPopup) is MailBoxPopup { inboxInfoItems.Count: 3 } && !ui.IsActivePanel(UIPanel.ConnectionPanel), "the mail list");
        var mailbox = (MailBoxPopup)ui.GetActivePanle(UIPanel.MailPopup)!;
        EventSystem.Tap(EventSystem.WindowCenterOf(RectBox.Of(mailbox.allRecvButton!.GameObject!)));
        game.Pump(() => ui.IsActivePanel(UIPanel.ConfirmPopup) && !ui.IsActivePanel(UIPanel.ConnectionPanel), "the claim-all popup");
        ui.GetActivePanle(UIPanel.ConfirmPopup)!.EndPanel();
        mailbox.EndPanel();

        server.PublishNotice("toprow1", """{"Rows":[{"Type":2,"StartDate":1,"EndDate":4102444800,"Color":"#FFD700","Contents":{"en":"Winter event","ko":"겨울 이벤트"}}]}""");
        // Started without awaiting: the frames that Pump runs next let the reload finish.
        _ = Net.NoticeManager.Inst.Reload("toprow1");
        game.Pump(() => ui.GetActivePanle(UIPanel.TopNoticePopup) is TopNoticePopup { TopPopup.ActiveSelf: true }, "the notice banner");
        var banner = ((TopNoticePopup)ui.GetActivePanle(UIPanel.TopNoticePopup)!).TopPopup!;
        game.Frames(2);

        var hud = (IngamePanel)ui.GetActivePanle(UIPanel.IngamePanel)!;
        // Layout is run by hand so that the boxes are measured in their current state.
        UiLayout.RunAll();
        var bannerBox = RectBox.Of(banner).ScreenBounds();
        // Leaves the last seven digits open, so the account's other gold may add up to about 7.5
        // million to the gifts.
        Assert.Matches(@"^6,44\d,\d{3},\d{3}$", hud.labelCoin!.Text);
        AssertOneLineInside(hud.labelCoin, hud.goCoin!, "the HUD's gold");
        AssertClear(bannerBox, hud.goCoin!, "the HUD's gold plaque");
        AssertClear(bannerBox, hud.goCPoint!, "the HUD's combat points");
        AssertClear(bannerBox, hud.btnStage!.GameObject!, "the HUD's stage plaque");

        EventSystem.Tap(EventSystem.WindowCenterOf(RectBox.Of(hud.MenuButton!.GameObject!)));
        game.Pump(() => ui.GetActivePanle(UIPanel.MenuPanel) is MenuPanel, "the menu");
        var menu = (MenuPanel)ui.GetActivePanle(UIPanel.MenuPanel)!;
        game.Frames(30);
        UiLayout.RunAll();
        Assert.Equal(hud.labelCoin.Text, menu.assetGoldText!.Text);
        // The plaque is reached as the label's parent, so moving the label in the hierarchy
        // changes what is measured.
        var goldPill = menu.assetGoldText.GameObject!.Transform.Parent!.GameObject!;
        AssertOneLineInside(menu.assetGoldText, goldPill, "the menu's gold");
        AssertClear(bannerBox, goldPill, "the menu's gold plaque");
        // The banner's box from the HUD check is reused here, so the banner is taken to stay where
        // it was when the menu opens.
        AssertClear(bannerBox, menu.assetStarText!.GameObject!.Transform.Parent!.GameObject!, "the menu's star plaque");
        AssertClear(bannerBox, menu.closeButton!.GameObject!, "the menu's close button");
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
