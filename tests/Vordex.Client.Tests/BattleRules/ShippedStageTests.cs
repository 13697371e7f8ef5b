/*
 * Plays stages 1 to 12 headless from start to end and checks the outcome. Play is the common path:
 * it starts the stage, lets a callback change it, turns each route into a mouse drag and runs
 * frames until the stage ends, leaving the frame count in _frames. The winning and losing tests
 * feed it the stored tables; Record wraps it to turn a whole play into one comparable string.
 * Further tests use special routes for a flying monster, a draw at the castle and the win camera.
 * A change in movement, combat or stage data can therefore break a stored route.
 */
using App.Enum;
using System.Numerics;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>Every shipped stage played headless with a stored route per hero (stage-local points): the winning
/// routes win, the losing ones lose, and a replay gives the same trace.</summary>
public sealed class ShippedStageTests : BattleTest
{
    /// <summary>
    /// Upper limit for one play, so that a stage which never ends fails its test instead of running
    /// forever.
    /// </summary>
    private const int MaxFrames = 3000;

    /// <summary>Per stage, one route per hero that, drawn in order, wins.</summary>
    public static readonly Dictionary<int, float[][]> Wins = new()
    {
        [1] = [[0, -4, 0, 4]],
        [2] = [[0, -4, -2, -2, -1.5f, 1.5f, 0, 4]],
        [3] = [[-1.5f, -4, -2.5f, -2, 2.5f, -2.5f, 2.5f, 0, 2.5f, 2.5f, 0, 4.2f]],
        [4] = [[-1.5f, -4, -2.5f, -1.5f, -1.5f, 1, -1.5f, 4], [1.5f, -4, 2.5f, -1.5f, 1.5f, 1, 1.5f, 4]],
        [5] = [[0, -4.2f, -2.5f, 0, -2.5f, -2.5f, 2.5f, -2.5f, 2.5f, 0, 0, -1.5f, 3.4f, 0.3f, 3.4f, 5.2f, 0, 5.2f, 0, 4.4f]],
        [6] = [[-1.5f, -4, -2.5f, -2, -3.5f, -1, -3.5f, 0.5f, -2.5f, 0.5f, -1.5f, 4], [1.5f, -4, 2.5f, -2, 2.5f, 0.5f, 0.8f, 1.5f, 1.5f, 4]],
        [7] = [[0, -4.2f, -2, -2.5f, 2, -2.5f, 1, -0.5f, 2.5f, 0.5f, -2.5f, 0, -2.5f, 3, 0, 4.2f]],
        [8] = [[-1.5f, -4, -2.5f, -1.5f, -2.5f, 0.5f, -1.5f, 4.2f], [1.5f, -4, 2.5f, -1.5f, 0, -1, 0.8f, 3, 1.5f, 4.2f]],
        [9] = [[0, -4.2f, -2.5f, -3, -2.5f, -1, -1, 0.5f, 1, 0.5f, 2.5f, -1, 2.5f, -3, 0, -2, 0, 4.3f]],
        [10] = [[-2, -4.2f, -2.8f, -2, -3.3f, 0.5f, -2.4f, 2.8f, -2.4f, 4.4f], [0, -4.2f, -1.6f, -1.8f, 0, -2.4f, 1.6f, -1.8f, 3.3f, -0.5f, 3.3f, 1.8f, 1, 4.2f, 0, 4.4f], [2, -4.2f, 2.8f, -2, 3.3f, 0.5f, 2.4f, 2.8f, 2.4f, 4.4f]],
        [11] = [[0, -4.2f, -2.5f, -3, -2.5f, -1.5f, 0, 0.5f, 0, 4.2f]],
        [12] = [[0, -4.2f, -2.5f, -3.4f, -2.5f, -2.4f, -2.5f, -1.2f, 0, 1, 0, 4.3f]],
    };

    /// <summary>Per stage, routes that lose.</summary>
    public static readonly Dictionary<int, float[][]> Losses = new()
    {
        [2] = [[0, -4, 1, 1.5f, 0, 4]],
        [3] = [[-1.5f, -4, 0, 4.2f]],
        [4] = [[-1.5f, -4, -1.5f, 4], [1.5f, -4, 1.5f, 4]],
        [5] = [[0, -4.2f, 0, 4.2f]],
        [6] = [[-1.5f, -4, 0, 0, -1.5f, 4], [1.5f, -4, 0, 0, 1.5f, 4]],
        [7] = [[0, -4.2f, 0, 4.2f]],
        [8] = [[-1.5f, -4, 0, 1, -1.5f, 4.2f], [1.5f, -4, 0, 1, 1.5f, 4.2f]],
        [9] = [[0, -4.2f, 0, 4.3f]],
        [10] = [[-2, -4.2f, -2, 4.2f], [0, -4.2f, 0, 4.4f], [2, -4.2f, 2, 4.2f]],
        [11] = [[0, -4.2f, 0, 4.2f]],
        [12] = [[0, -4.2f, 0, 4.3f]],
    };

    /// <summary>
    /// The second argument of Range is a count, not an end: (1, 12) gives 1 to 12, and (2, 11)
    /// below gives 2 to 12. A new stage needs a higher count in both, and a route in Wins and
    /// Losses, or the lookup throws.
    /// </summary>
    public static TheoryData<int> Stages() => new(Enumerable.Range(1, 12));

    // The first stage teaches drawing and cannot be lost.
    public static TheoryData<int> LosableStages() => new(Enumerable.Range(2, 11));

    /// <summary>
    /// Written at the end of Play and valid only after it; a second play overwrites it.
    /// </summary>
    private int _frames;

    /// <summary>
    /// Routes are flat lists of x, y pairs in stage-local units, one list per hero, dragged one
    /// after another. The callback runs after the stage has loaded and before the first drag, the
    /// last moment to change units or services without the play having begun.
    /// </summary>
    private StageRun Play(int stage, float[][] routes, Action<StageRun>? beforeDrawing = null)
    {
        Account = NewAccount(stage);
        var run = StartStage();
        Assert.Equal(stage, run.Lvm.currentStageLevel);
        beforeDrawing?.Invoke(run);
        foreach (var route in routes)
        {
            var points = new List<Vector3>();
            // Steps by one point and needs two whole points per leg, hence i + 3. Four numbers
            // give one leg; eight numbers, four points, give three legs, at i = 0, 2 and 4. A
            // route with a single point would give no leg at all.
            for (var i = 0; i + 3 < route.Length; i += 2)
            {
                var leg = StageRun.Line(run.World(route[i], route[i + 1]), run.World(route[i + 2], route[i + 3]));
                // A leg begins where the one before it ended, so its first point is dropped to
                // keep the corner from being in the drag twice.
                points.AddRange(points.Count == 0 ? leg : leg.Skip(1));
            }
            run.Drag(points);
        }
        _frames = run.RunUntilEnd(MaxFrames);
        return run;
    }

    /// <summary>What a play leaves behind: its frames, the units at the end and every sound and haptic on the way.</summary>
    private string Record(int stage, float[][] routes)
    {
        // The sound and haptic logs may already hold entries, so their lengths are noted first and
        // only what this play adds goes into the record.
        var sounds = Sound.Calls.Count;
        var haptics = Sound.Vibrations.Count;
        var run = Play(stage, routes);
        return $"{_frames}\n{run.Describe()}\n{string.Join(",", Sound.Calls.Skip(sounds))}\n{string.Join(",", Sound.Vibrations.Skip(haptics))}";
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stored_winning_route_wins(int stage)
    {
        var run = Play(stage, Wins[stage]);
        // Compared inside Assert.True so that a failure prints the state of the units, which an
        // Assert.Equal on the outcome would not show.
        Assert.True(run.Outcome == "WIN", run.Describe());
    }

    [Theory]
    [MemberData(nameof(LosableStages))]
    public void The_stored_losing_route_loses(int stage)
    {
        var run = Play(stage, Losses[stage]);
        Assert.True(run.Outcome == "LOSS", run.Describe());
    }

    /// <summary>Routes on which the knight (melee) walks into the cave bat (flying), which it cannot hurt.</summary>
    public static TheoryData<int, float[][]> KnightMeetsBat() => new()
    {
        { 6, [[-1.5f, -4, -2.5f, -2, -0.5f, 1.5f, 0.2f, 2.2f, -1.5f, 4], [1.5f, -4, 2.5f, -2, 2.5f, 0.5f, 2.5f, 3f, 1.5f, 4]] },
        { 6, [[-1.5f, -4, 0, 2, -1.5f, 4], [1.5f, -4, 2.5f, -2, 2.5f, 0.5f, 0.8f, 1.5f, 1.5f, 4]] },
        { 8, [[-1.5f, -4, -2.5f, -1.5f, 1.5f, 2f, -1.5f, 4.2f], [1.5f, -4, 2.5f, -1.5f, 2.5f, 2, 1.5f, 4.2f]] },
    };

    [Theory]
    [MemberData(nameof(KnightMeetsBat))]
    public void A_knight_held_by_the_bat_falls_and_the_stage_is_lost(int stage, float[][] routes)
    {
        var run = Play(stage, routes);
        Assert.True(run.Outcome == "LOSS", run.Describe());
        // Heroes are told apart by heroType, and 2 is the knight here. Single also fails the test
        // if the stage holds no such hero or more than one.
        var knight = run.Lvm.heroS.Single(h => h.heroType == 2);
        Assert.False(knight.IsAlive(), run.Describe());
        // Half of MaxFrames: losing is not enough, the knight must fall in reasonable time and not
        // stay locked with a monster it cannot hurt.
        Assert.True(_frames < 1500, $"the stage took {_frames} frames to end");
    }

    /// <summary>While the knight's route is drawn the bat carries the weak mark; while the archer's is, no mark.</summary>
    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    public void Drawing_a_melee_heros_route_marks_the_flying_bat_weak(int stage)
    {
        Account = NewAccount(stage);
        var run = StartStage();
        // Needs a stage with exactly one flying monster; Single throws otherwise.
        var bat = (ObjectUI)run.Lvm.enemyS.Single(e => e.info.AbilityID.Contains((int)MonAbility.Flying)).objUi!;
        (bool Strong, bool Weak, bool Shown) MarkWhileDrawing(float x)
        {
            // A short stroke from the hero's start towards the middle: x = -1.5 runs from (-1.5,
            // -4) to (-1.05, -2). The sign of x picks the hero, left or right.
            var route = run.Route([x, -4, x * 0.7f, -2]);
            for (var i = 0; i < route.Count; i++)
            {
                // Only the first point counts as the press, the rest as dragging with the button
                // held. A frame follows each point so the game handles it before the next one.
                run.Input.MouseDownAt(route[i], i == 0);
                run.Frames(1);
            }
            var mark = bat.abilEffIcon!;
            // Read while the button is still down, because the mark belongs to the drawing. The
            // release and its frame come afterwards, so the next call starts with no stroke in
            // progress.
            var seen = (mark.strongIcon!.ActiveInHierarchy, mark.weakIcon!.ActiveInHierarchy, mark.GameObject!.ActiveInHierarchy);
            run.Input.MouseClickUp();
            run.Frames(1);
            return seen;
        }

        Assert.Equal((false, true, true), MarkWhileDrawing(-1.5f)); // the knight
        // The third value stays true for the archer: the mark's object is active, but neither of
        // its two icons is.
        Assert.Equal((false, false, true), MarkWhileDrawing(1.5f)); // the archer
    }

    [Fact]
    public void An_army_that_falls_together_with_the_last_castle_loses_without_the_win_camera()
    {
        // Three peasants on the way; two more of the hero's own power make the army exactly as strong as the castle.
        var run = Play(3, [[-1.5f, -4, -2.5f, -2, 2.5f, -2.5f, 2.5f, 0, 0, 4.2f]], r =>
        {
            r.Lvm.heroS[0].combatPower += 2;
            // Power was changed directly on the field, so the army's total has to be worked out
            // again before play uses it.
            r.Lvm.heroS[0].RecalculateTotalCp();
        });

        Assert.True(run.Outcome == "LOSS", run.Describe());
        // Both sides reach zero together, and that must count as a loss. The remaining checks make
        // sure nothing of the win sequence, neither zoom nor castle animation, started because the
        // castle fell.
        Assert.False(run.Lvm.castleS[0].IsAlive(), "the castle falls with the army");
        Assert.False(run.CameraFx!.isZoom, "a lost stage shows no win zoom");
        Assert.Equal(StageSpeed.Half, run.Lvm.currentStageSpeed);
        Assert.DoesNotContain(run.Lvm.castleS[0].CurrentAnimation, new[] { StructureAnim.castleClear1, StructureAnim.castleClear2 });
    }

    [Theory]
    [InlineData(11, true)]
    [InlineData(12, true)]
    [InlineData(12, false)]
    public void The_same_routes_play_the_same_way_twice(int stage, bool win)
    {
        var routes = win ? Wins[stage] : Losses[stage];
        var first = Record(stage, routes);
        // Read before the reset, since the engine is started again with the same options. The
        // order matters: reset, start, then install the test seams on the new engine, so the
        // second play shares no engine state with the first.
        var options = Host.Options;
        GameEngine.EngineHost.ResetForTests();
        GameEngine.EngineHost.Start(options);
        TestSeams.Install();

        Assert.Equal(first, Record(stage, routes));
    }

    [Fact]
    public void An_army_breaking_the_last_castle_starts_the_win_camera_glide_by_itself()
    {
        CameraMoveFx? fx = null;
        UIManager? ui = null;
        var run = Play(2, Wins[2], r =>
        {
            // The screens are put in place before drawing because the win is handled during the
            // play itself. The record copy replaces Screens alone and keeps the other services; fx
            // and ui are filled here and so are set once Play returns.
            fx = r.CameraFx!;
            ui = new GameEngine.SceneObject("UI").AddComponent<UIManager>();
            ui.cameraMove = fx;
            r.Lvm.Services = r.Lvm.Services with { Screens = new ManagerScreens(ui) };
        });
        Assert.True(run.Outcome == "WIN", run.Describe());
        Assert.True(fx!.isZoom);
        Assert.True(ui!.zoomStart);

        // The stage is already won, and nothing below touches the camera, so coming closer within
        // 20 more frames shows that the glide runs by itself. Only x and y are compared, as the
        // camera's depth says nothing about nearness to the castle.
        var castle = run.Lvm.castleS[^1].go!.Transform.Position;
        var rig = run.Camera!.Transform;
        var before = Vector2.Distance(new Vector2(rig.Position.X, rig.Position.Y), new Vector2(castle.X, castle.Y));
        run.Frames(20);
        var after = Vector2.Distance(new Vector2(rig.Position.X, rig.Position.Y), new Vector2(castle.X, castle.Y));
        Assert.True(after < before, $"the camera stays {after} from the castle (was {before})");
    }
}
