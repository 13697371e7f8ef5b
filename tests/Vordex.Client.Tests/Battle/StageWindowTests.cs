/*
 * Plays a drawn route for 60 frames, then opens the window for 30 more and saves a screenshot,
 * which must exist and have a plausible size.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Client.Tests.Battle;

/// <summary>Draws a stage in a real window; needs a display (Xvfb in CI) and is reported as skipped without one.</summary>
public sealed class StageWindowTests : BattleTest
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The test class is constructed before the skip check in the test body, so this also runs on a
    /// machine with no display.
    /// </summary>
    public StageWindowTests() : base(windowed: true) { }

    [SkippableFact]
    public void A_stage_with_a_drawn_route_draws_in_the_window()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(3);
        var run = StartStage();
        var start = run.Lvm.heroS[0].startStructure!.go!.Transform.Position;
        var castle = run.Lvm.castleS[0].go!.Transform.Position;
        run.Drag([.. StageRun.Line(start, new Vector3(-2.8f, -2.4f, 0)), .. StageRun.Line(new Vector3(-2.8f, -2.1f, 0), castle)]);
        run.Frames(60);

        // An unset or empty STAGE_SCREENSHOT falls back to a file in the temp folder.
        var shot = Environment.GetEnvironmentVariable("STAGE_SCREENSHOT") is { Length: > 0 } path ? path : Path.Combine(Path.GetTempPath(), "stage-window-test.png");
        var saved = false;
        var code = Host.RunWindowed(h => saved = h.SaveScreenshot(shot), maxFrames: 30);

        Assert.Equal(0, code);
        Assert.True(saved);
        // A file can be saved and still hold next to nothing, so the size is checked as well.
        Assert.True(new FileInfo(shot).Length > 2000);
        Assert.Empty(Errors);
    }
}
