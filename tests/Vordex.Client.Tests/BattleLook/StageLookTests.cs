/*
 * Covers what surrounds the fight on screen: the meadow, the buffs kept over a retry, the tutorial
 * gate, the drag hint and the camera after a win. Some tests run a whole stage through StageRun,
 * while others wire one component to small delegates and read what it calls. The camera tests
 * share the rig built by Rig. Time advances only by stepping frames, 60 to a second, so the frame
 * counts are chosen to fall just before and just after a change.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleLook;

public sealed class StageLookTests : BattleTest
{
    private void RunSeconds(float seconds) => Host.Frames((int)MathF.Round(seconds * 60));

    /// <summary>
    /// Accepts exactly BuffManager behind the global field, and fails the test for null or another
    /// type.
    /// </summary>
    private static BuffManager Buffs(StageRun run) => Assert.IsType<BuffManager>(run.Lvm.global!.buff);

    /// <summary>
    /// Counts over the followers of all heroes together, which is why the expected numbers are
    /// multiplied by the number of heroes.
    /// </summary>
    private static int Soldiers(StageRun run) => run.Lvm.heroS.Sum(h => h.followers.Count(f => f.type == CharacterType.Soldier));

    /// <summary>Keeps the screen box of every rectangle drawn, placed as the window places it: the rectangle's
    /// corner is where its origin point lands.</summary>
    private sealed class RectangleBoxes : IDrawContext
    {
        /// <summary>
        /// Kept in drawing order, so the last entry lies on top of the earlier ones.
        /// </summary>
        public readonly List<(System.Drawing.RectangleF Box, Color Color)> Drawn = new();
        public int Width => Screen.LogicalWidth;
        public int Height => Screen.LogicalHeight;
        public void BeginFrame() { }
        public void EndFrame() { }
        public void Clear(Color color) { }
        public void DrawTexture(Texture2D texture, System.Drawing.RectangleF source, System.Drawing.RectangleF destination, Vector2 origin, float rotation, Color tint) { }
        /// <summary>
        /// Subtracting the origin gives the real corner: a rectangle at (100,50) with origin
        /// (20,10) covers the screen from (80,40). Rotation is ignored, so boxes are right only for
        /// unrotated rectangles.
        /// </summary>
        public void FillRectangle(System.Drawing.RectangleF rect, Vector2 origin, float rotation, Color color) =>
            Drawn.Add((new System.Drawing.RectangleF(rect.X - origin.X, rect.Y - origin.Y, rect.Width, rect.Height), color));
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color) { }
        /// <summary>
        /// A made-up but steady measure: four characters at size 10 are 20 wide and 10 high.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }

    // At rest the meadow's grass reaches every edge of the view: no band of a darker rim along the sides or the top.
    [Fact]
    public void The_meadow_at_rest_is_grass_up_to_the_edges_of_the_view()
    {
        var run = StartStage();
        var ground = run.Lvm.currentStageGo!.GetComponentInChildren<GroundRenderer>()!;
        var screen = new RectangleBoxes();
        ground.Draw(screen, run.Camera!);

        var view = new System.Drawing.RectangleF(0, 0, Screen.LogicalWidth, Screen.LogicalHeight);
        // The rectangle drawn last is taken as the grass, so a change in the ground's drawing
        // order changes what this test measures.
        var grass = screen.Drawn[^1];
        Assert.True(grass.Box.Contains(view), $"the meadow's grass {grass.Box} leaves part of the view {view}");
    }

    [Fact]
    public void A_buff_applies_once_and_comes_back_to_the_heroes_of_a_retry_but_not_of_the_next_stage()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var buffs = Buffs(run);
        var heroes = run.Lvm.heroS.Count;
        buffs.ApplyBuff(2);
        // The repeat must have no effect; counted twice, row 2 would give 6 soldiers to each hero.
        buffs.ApplyBuff(2);
        buffs.ApplyBuff(1);
        // The shipped rows: row 2 gives 3 soldiers and a shield of 3, row 1 a shield of 5.
        const int shield = 3 + 5;
        Assert.Equal(3 * heroes, Soldiers(run));
        Assert.All(run.Lvm.heroS, h => Assert.Equal(shield, h.currentShield));
        Assert.True(buffs.IsApplyBuff(2));

        run.Lvm.StartRoutine(run.Lvm.ReloadStage(() => { }, 0));
        // The reload is a routine that replaces the heroes, so it needs frames before the new ones
        // can be checked.
        run.Frames(2);
        // The screen's own start announcement may come as well: the new heroes are given their buffs once.
        buffs.ResetBuff();
        Assert.Equal(3 * heroes, Soldiers(run));
        Assert.All(run.Lvm.heroS, h => Assert.Equal(shield, h.currentShield));
        Assert.True(buffs.IsApplyBuff(2));

        // ResetBuff compares stages: with the same index it gives the buffs back, with a new one
        // it drops them and leaves the totals at zero.
        Account.CurrentStage!.Idx = 2;
        buffs.ResetBuff();
        Assert.False(buffs.IsApplyBuff(2));
        Assert.All(buffs.applyBuffTypes.Values, total => Assert.Equal(0, total));
    }

    /// <summary>
    /// Four outcomes: no type needed leaves everything alone, an owned type turns input on, and a
    /// missing type turns input off and opens a tutorial chosen by the panel on top.
    /// </summary>
    [Theory]
    [InlineData(0, false, UIPanel.None, null, null)]
    [InlineData(4, true, UIPanel.None, true, null)]
    [InlineData(4, false, UIPanel.MenuPanel, false, UIPanel.Tutorial_HeroGacha)]
    [InlineData(4, false, UIPanel.IngamePanel, false, UIPanel.Tutorial_MenuSelect)]
    public void The_hero_type_gate_switches_input_and_opens_the_right_tutorial(int need, bool owned, UIPanel top, bool? input, UIPanel? opened)
    {
        Account = NewAccount(3);
        if (owned) Account.Heros = new Data.Account.CHeros { 4 };
        // Null means the callback was not called, which for the input differs from being called
        // with false.
        bool? inputSet = null;
        UIPanel? shown = null;
        var tutorial = new SceneObject("tutorial").AddComponent<TutorialManager>();
        tutorial.Document = () => Account;
        tutorial.NeedHeroType = _ => need;
        tutorial.SetInputActive = a => inputSet = a;
        tutorial.ActiveTopPanel = () => top;
        tutorial.ShowPanel = p => shown = p;
        tutorial.CheckTutorial_Stage();
        Assert.Equal(input, inputSet);
        Assert.Equal(opened, shown);
        // Progress is marked exactly when a tutorial panel was opened, not merely when input
        // changed.
        Assert.Equal(opened is not null, tutorial.isTutorialProgress);
    }

    [Fact]
    public void The_first_stage_hint_comes_every_few_seconds_while_idle_and_drawing_hides_it()
    {
        UiRuntime.Install(); // the tween clock
        Account = NewAccount(1);
        var run = StartStage();
        var lvm = run.Lvm;
        Assert.NotNull(lvm.arrowGo);
        Assert.False(lvm.arrowGo!.ActiveSelf);
        // The two checks bracket the idle wait: nothing at 2.4 seconds, everything visible at 2.6.
        RunSeconds(2.4f);
        Assert.False(lvm.handGo!.ActiveSelf);
        RunSeconds(0.2f);
        Assert.True(lvm.arrowGo.ActiveSelf && lvm.handGo.ActiveSelf && lvm.tipGo!.ActiveSelf);
        // Compared to one decimal only, because the hand may already have started to glide away
        // from the start.
        Assert.Equal(lvm.dragStart.X, lvm.handGo.Transform.Position.X, 1);
        RunSeconds(1.5f);
        // After another 1.5 seconds the glide is over, so the hand rests exactly on the end point.
        Assert.Equal(lvm.dragEnd, lvm.handGo.Transform.Position);

        // Sets the flag directly in place of a real drag. The three seconds that follow are longer
        // than the idle wait, so they show that the hint does not return while the player is
        // active.
        lvm.isUserActive = true;
        run.Frames(1);
        Assert.False(lvm.arrowGo.ActiveSelf || lvm.handGo.ActiveSelf);
        RunSeconds(3f);
        Assert.False(lvm.arrowGo.ActiveSelf);
    }

    /// <summary>
    /// Rotation counts from straight up and is negative clockwise: right is -90, and down is -180
    /// rather than 180. The scale is the drag's length, so (0,-2) gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 0f, -90f, 1f)]
    [InlineData(0f, -2f, -180f, 2f)]
    public void The_arrow_points_along_the_drag_and_a_zero_drag_shows_none(float dx, float dy, float rotation, float scaleY)
    {
        var pose = StageHint.ArrowPose(new Vector3(1, 1, 0), new Vector3(1 + dx, 1 + dy, 0), 1f);
        Assert.NotNull(pose);
        Assert.Equal(rotation, pose.Value.rotation, 2);
        Assert.Equal(scaleY, pose.Value.scaleY, 4);
        Assert.Null(StageHint.ArrowPose(Vector3.One, Vector3.One, 1f));
    }

    /// <summary>
    /// Builds a camera with the effect component and its two zoom tweens on one object, where the
    /// tweens are told apart by their ids. The size 6.4 is the one Unzoom is later expected to
    /// restore.
    /// </summary>
    private static (CameraMoveFx fx, Camera camera) Rig()
    {
        var rig = new SceneObject("CameraRig");
        var camera = rig.AddComponent<Camera>();
        camera.OrthographicSize = 6.4f;
        var fx = rig.AddComponent<CameraMoveFx>();
        fx.mainCamera = camera;
        foreach (var id in new[] { CameraMoveFx.Zoom1Id, CameraMoveFx.Zoom2Id })
        {
            var anim = rig.AddComponent<TweenAnim>();
            anim.Id = id;
            anim.Kind = TweenKind.Scale;
        }
        return (fx, camera);
    }

    [Theory]
    [InlineData(1f, 120)]
    [InlineData(2f, 60)]
    public void The_win_glide_reaches_the_castle_in_two_seconds_at_speed_one(float moveSpeed, int frames)
    {
        var (fx, _) = Rig();
        // No stage is given, so the glide has to work without one; the slow motion flag is then
        // expected to be off at the end.
        fx.Stage = () => null;
        Host.Frame();
        fx.cameraMovespeed = moveSpeed;
        fx.StageClearDirection(new Vector3(3, 4, 9));
        // A second call during the glide must be ignored, otherwise the camera would end at
        // (-9,-9).
        fx.StageClearDirection(new Vector3(-9, -9, 0));
        // Stops two frames short, at 118 of 120 for speed 1, where the camera must not have
        // arrived; three more frames take it one past the end.
        Host.Frames(frames - 2);
        Assert.NotEqual(3f, fx.Transform.Position.X, 3);
        Host.Frames(3);
        // The target's depth of 9 is dropped, so the camera keeps its own plane at 0.
        Assert.Equal(new Vector3(3, 4, 0), fx.Transform.Position);
        Assert.False(fx.stageClearSpeedDirectionPlay);
    }

    [Fact]
    public void The_slow_motion_ramp_falls_to_half_in_five_seconds_and_stops_with_play()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var (fx, camera) = Rig();
        fx.Stage = () => run.Lvm;
        run.Frames(1);
        // The ramp runs only while the player is active; the end of this test switches that off to
        // stop it.
        run.Lvm.isPlayerActive = true;
        fx.StageClearDirection(new Vector3(1, 1, 0));
        // 150 frames are 2.5 of the 5 seconds, so the speed has fallen half of the way from 1 to
        // 0.5, to 0.75.
        run.Frames(150);
        Assert.Equal(StageSpeed.Self, run.Lvm.currentStageSpeed);
        Assert.Equal(0.75f, fx.currentSpeed, 2);
        Assert.True(fx.stageClearSpeedDirectionPlay);
        // One frame more than the remaining 150, so the ramp has passed its end and switched
        // itself off.
        run.Frames(151);
        Assert.False(fx.stageClearSpeedDirectionPlay);
        Assert.Equal(0.5f, fx.currentSpeed, 2);

        fx.Unzoom();
        fx.stageClearSpeedDirectionPlay = false;
        fx.StageClearDirection(Vector3.One);
        run.Lvm.isPlayerActive = false;
        var before = fx.currentSpeed;
        // With play over, a single frame ends the ramp, and the speed stays where it was instead
        // of jumping.
        run.Frames(1);
        Assert.False(fx.stageClearSpeedDirectionPlay);
        Assert.Equal(before, fx.currentSpeed);

        camera.OrthographicSize = 3;
        // A direction was started above, so this call puts back both the size and the position;
        // the next test shows that without one it leaves the size alone.
        fx.Unzoom();
        Assert.Equal(6.4f, camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, fx.Transform.Position);
    }

    [Fact]
    public void The_second_zoom_step_needs_a_direction_and_starts_once()
    {
        var (fx, camera) = Rig();
        fx.Stage = () => null;
        Host.Frame();
        // No direction has been started yet, so the end of the first zoom must not lead to the
        // second.
        fx.EndZoomEvent();
        Assert.False(fx.isZoom2);
        fx.Unzoom();
        camera.OrthographicSize = 2;
        fx.Unzoom();
        Assert.Equal(2, camera.OrthographicSize);

        fx.StageClearDirection(Vector3.One);
        fx.EndZoomEvent();
        // The repeated event must not restart the step, which the single Zoom2 log entry proves.
        fx.EndZoomEvent();
        Assert.True(fx.isZoom2);
        Assert.Single(Logs.Entries, e => e.Message == "Zoom2");
    }
}
