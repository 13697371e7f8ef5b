/*
 * Checks script lines at parse time, then plays the shipped stage-1.txt in the full headless game
 * through ShippedScripts.Play. A callback samples the live stage on each frame into captured
 * locals, and the assertions read those locals and the returned log after the game has been shut
 * down. Each test case gets its own data folder, which Dispose removes.
 */
using GameEngine;
using Vordex.Desktop.Scripting;

namespace Vordex.Desktop.Tests;

/// <summary>Scripts that play a stage: the drag and wait commands, and the shipped stage-1 script run headless.</summary>
public sealed class StageScriptTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-script-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("drag 0 -4 0 4", null)]
    [InlineData("drag 0 -4 1.5 0.5 0 4", null)]
    [InlineData("until win", null)]
    [InlineData("until zoom 12.5", null)]
    [InlineData("drag 0 -4 0", "drag needs two or more x y corners")]
    [InlineData("drag 0 -4 x 4", "drag needs two or more x y corners")]
    [InlineData("drag", "drag needs two or more x y corners")]
    [InlineData("hold 0 -4 0 0", null)]
    [InlineData("hold 0 -4", "hold needs two or more x y corners")]
    [InlineData("until later", "until needs one of")]
    [InlineData("until win -1", "until needs one of")]
    [InlineData("until win 5 6", "until needs one of")]
    public void Drag_and_until_lines_are_checked_when_the_script_is_read(string line, string? error)
    {
        if (error is null)
        {
            // The comment line yields no command, so two input lines must give exactly one.
            Assert.Single(ScriptCommand.ParseAll(["# a stage", line]));
            return;
        }
        var ex = Assert.Throws<FormatException>(() => ScriptCommand.ParseAll(["# a stage", line]));
        Assert.Contains("script line 2", ex.Message);
        Assert.Contains(error, ex.Message);
    }

    [Fact]
    public void The_stage_1_script_wins_the_stage_with_an_army_and_the_win_camera_and_goes_on_to_stage_2()
    {
        bool won = false, zoomed = false, cameraBackOnStage2 = false;
        var army = 0;
        // 30000 frames is only the upper limit; if the script has not quit by then, quit is false
        // and the log tail is shown.
        var (quit, log) = ShippedScripts.Play("stage-1.txt", _dataDir, 30000, () =>
        {
            // What the stage shows while it runs: the objects are gone once the script has quit the game.
            if (LevelManager.Current is not { } stage) return;
            // Latched with |=, since the stage has to be cleared on just one sampled frame and
            // stage 2 replaces it later.
            won |= stage.isStageClear;
            army = Math.Max(army, stage.heroS.Sum(h => h.followers.Count));
            zoomed |= stage.global?.ui?.zoomStart == true;
            // Assigned, not latched, so the last frame with stage 2 loaded decides. X and Y are
            // compared exactly, which a camera merely near its rest position fails.
            if (stage.currentStageLevel == 2 && stage.isLoaded && Camera.Main is { } camera)
                cameraBackOnStage2 = stage.global?.ui?.zoomStart == false && camera.Transform.Position.X == StageRun.CameraRest.X && camera.Transform.Position.Y == StageRun.CameraRest.Y;
        });
        var lines = log.Select(e => e.Message).ToList();
        Assert.True(quit, "the script did not end:\n" + string.Join('\n', lines.TakeLast(20)));
        Assert.Contains("STATE stage 1 played", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("ScriptRunner.", StringComparison.Ordinal));
        Assert.True(won);
        Assert.True(army > 0, "the route goes through the peasants");
        Assert.True(zoomed, "the win camera started");
        Assert.Contains("STATE stage 2 shown", lines);
        Assert.True(cameraBackOnStage2, "stage 2 opens with the camera back in place");
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
