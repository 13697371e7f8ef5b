/*
 * Opens a series of popups over the stage, one after another in a single game, and checks that
 * each covers a whole drawn route and gives way to the back key. The route is turned into screen
 * points once, before any popup opens, and the same points are tested against every popup. Each
 * round has to end with its popup closed, because one left open would cover the points for the
 * next.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Vordex.Desktop;

namespace Vordex.Desktop.Tests;

/// <summary>The popups that open over the stage in the running game: each takes every point of the pointer that a
/// route would pass, and the back key closes it without offering to quit.</summary>
public sealed class PopupCoverTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-popups-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Every_popup_over_the_stage_takes_the_pointer_off_the_route_and_closes_on_the_back_key()
    {
        using var game = new RunningGame(_dataDir);
        void Pump(Func<bool> until, string what) => game.Pump(until, what);

        Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
        var stage = LevelManager.Current!;
        var ui = GlobalManager.Instance!.ui!;
        Pump(() => !ui.IsActivePanel(UIPanel.ConnectionPanel), "the start-up requests");
        game.Frames(30);
        var camera = Camera.Main!;
        var route = StageRun.Route(stage, [0, -4, -1.5f, -1.5f, 1.5f, 0.5f, 0, 4]).Select(p => camera.WorldToScreen(p)).ToList();
        // With no popup open the points must be free of interface; otherwise the coverage check
        // below could pass without the popup doing anything.
        Assert.DoesNotContain(route, p => EventSystem.IsOverUi(p));

        foreach (var (popup, data) in new (UIPanel, object?[])[]
                 {
                     (UIPanel.MenuPanel, []), (UIPanel.ShopPanel, []), (UIPanel.MailPopup, []), (UIPanel.OptionPopup, []),
                     (UIPanel.PackagePopup, []), (UIPanel.ADPopup, [2]),
                 })
        {
            ui.ShowPanel(popup, data);
            // The connection cover must be gone too, since it spans the screen and would hide gaps
            // the popup itself leaves.
            Pump(() => ui.IsActivePanel(popup) && !ui.IsActivePanel(UIPanel.ConnectionPanel), $"{popup} open");
            game.Frames(20);
            // Collects the points that still reach the stage; a single one fails the popup, and
            // the message names the first.
            var open = route.Where(p => !EventSystem.IsOverUi(p)).ToList();
            Assert.True(open.Count == 0, $"{popup} leaves {open.Count} route points to the stage, first {open.FirstOrDefault()}");

            ui.CheckEscapeKey();
            game.Frames(2);
            Assert.False(ui.IsActivePanel(popup), $"the back key left {popup} open");
            // A back key that closed the popup and also went on to the stage would bring up the
            // quit question, so its absence is checked separately.
            Assert.False(ui.IsActivePanel(UIPanel.ConfirmPopup), $"the back key over {popup} offered to quit");
            game.Frames(10);
        }
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
