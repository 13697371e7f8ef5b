/*
 * Wins stage 1 by drawing a route with pointer input, opens the quit question before the result
 * popup appears, and checks which of the two a tap can reach. PlayerTaps gives a position only
 * when the target is topmost at its centre, so the test taps where a player could.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Desktop.Tests;

/// <summary>Panels that open over one another in the running game: the newer one is the one a tap reaches.</summary>
public sealed class PanelOrderTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-order-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_stage_result_opening_while_the_quit_question_is_up_comes_on_top_and_the_question_waits_beneath()
    {
        using var game = new RunningGame(_dataDir);
        game.Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
        var stage = LevelManager.Current!;
        var ui = GlobalManager.Instance!.ui!;
        // The connection cover lies over the whole screen while a request is in flight, so drawing
        // waits until it is gone.
        game.Pump(() => !ui.IsActivePanel(UIPanel.ConnectionPanel), "the start-up requests");
        var input = (InputManager)GlobalManager.Instance.input!;
        var route = StageRun.Route(stage, [0, -4, -1.5f, -1.5f, 1.5f, 0.5f, 0, 4]);
        // Only the first point is flagged as the start of the press; a frame after each point lets
        // the game take it in before the next one.
        for (var i = 0; i < route.Count; i++)
        {
            input.MouseDownAt(route[i], i == 0);
            game.Frames(1);
        }
        input.MouseClickUp();
        game.Pump(() => stage.isStageClear, "the win");

        ui.CheckEscapeKey(); // the back key during the win: "Quit?"
        Assert.True(ui.IsActivePanel(UIPanel.ConfirmPopup));
        game.Pump(() => ui.IsActivePanel(UIPanel.ResultPopup), "the result popup");
        var next = ((ResultPanel)ui.GetActivePanle(UIPanel.ResultPopup)!).btnOk!.GameObject!;
        // Filled in by the wait's condition and null while something covers the button, so the
        // wait ends only when NEXT can be tapped.
        System.Numerics.Vector2? at = null;
        game.Pump(() => (at = PlayerTaps.ReachableCenter(next)) is not null, "a reachable NEXT");

        EventSystem.Tap(at!.Value);
        game.Pump(() => LevelManager.Current is { isLoaded: true, currentStageLevel: 2 }, "stage 2");
        var confirm = (ConfirmPopup)ui.GetActivePanle(UIPanel.ConfirmPopup)!;
        // The question was never answered, so after the move to stage 2 it must still be open,
        // with its left button uncovered.
        Assert.NotNull(PlayerTaps.ReachableCenter(confirm.leftButtonObject!));
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
