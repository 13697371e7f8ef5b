/*
 * Follows the camera from the first zoom through the slow-down of play to the reset. Draw starts a
 * stage and drags its winning routes; the tests then step frames and compare the rig's position,
 * the view size and the speed ramp with their expected values. Timing is counted in frames, 60 to
 * the second, so inserting or removing a Frames call shifts the later checks.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Vordex.Client.Tests.BattleRules;

namespace Vordex.Client.Tests.Battle;

/// <summary>The win camera of stages played headless: the stage's own camera calls drive the camera effects.</summary>
public sealed class WinCameraTests : BattleTest
{
    /// <summary>
    /// Leaves out Z, since the rig and its target only have to meet in the plane of the stage.
    /// </summary>
    private static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    private StageRun Draw(int stage)
    {
        UiRuntime.Install(); // the tween clock
        Account = NewAccount(stage);
        var run = StartStage();
        foreach (var route in ShippedStageTests.Wins[stage]) run.Drag(run.Route(route));
        return run;
    }

    [Fact]
    public void The_deciding_castle_fight_glides_the_camera_there_in_two_seconds_and_the_ramp_ends_with_play_at_half_speed()
    {
        // Stage 3: the army takes the castle on in a fight of several blows while play still runs.
        var run = Draw(3);
        var fx = run.CameraFx!;
        var camera = run.Camera!;
        while (!fx.isZoom && run.Outcome == "NONE") run.Frames(1);
        Assert.True(fx.isZoom && run.Lvm.isPlayerActive, run.Describe());
        Assert.Contains("CameraZoom(True)", Screens.Events);
        var zoomStart = Time.FrameCount;
        var target = fx.targetPosition;
        Assert.Contains(run.Lvm.castleS, c => Distance2D(c.go!.Transform.Position, target) < 1e-4f);

        run.Frames(10);
        Assert.Equal(StageSpeed.Self, run.Lvm.currentStageSpeed);
        // The ramp falls from 1 to 0.5 in five seconds, or 0.1 a second. Ten frames are a sixth of
        // a second, giving about 0.983.
        Assert.InRange(fx.currentSpeed, 0.97f, 0.99f);

        run.RunUntilEnd(600);
        Assert.Equal("WIN", run.Outcome);
        run.Frames(1);
        // Remembered so that the check further down can show that the ramp stops for good once
        // play has ended.
        var rampEnd = fx.currentSpeed;
        Assert.False(fx.stageClearSpeedDirectionPlay);
        Assert.Equal(StageSpeed.Half, run.Lvm.currentStageSpeed);

        // The rig glides; the camera on it pans down a little with the zoom, keeping the view on the stage.
        run.Frames(zoomStart + 114 - Time.FrameCount);
        // At 114 frames after the zoom began, 1.9 seconds, the rig is still on its way. Ten frames
        // later the two seconds are over and it has arrived.
        Assert.True(Distance2D(fx.Transform.Position, target) > 0.01f);
        run.Frames(10);
        Assert.True(Distance2D(fx.Transform.Position, target) < 1e-3f);
        // The orthographic size is half the height of the view, so Y plus the size is its upper
        // edge. The castle must lie more than 1 above the centre and more than 1 below that edge.
        Assert.True(camera.Transform.Position.Y < target.Y - 1f && camera.Transform.Position.Y + camera.OrthographicSize > target.Y + 1f,
            "the castle stays in view above the middle");
        Assert.Equal(rampEnd, fx.currentSpeed);
        Assert.True(camera.OrthographicSize < StageRun.CameraSize * 0.85f, "the first zoom step narrows the view");
    }

    [Fact]
    public void A_zoom_during_a_long_play_slows_the_stage_to_half_in_five_seconds_then_shake_cam_zooms_once_more_and_a_reset_restores_the_camera()
    {
        var run = Draw(2);
        var fx = run.CameraFx!;
        var screens = run.Lvm.Services.Screens;
        // Without a first zoom, the second one is ignored.
        screens.StageEndZoom();
        Assert.False(fx.isZoom2);

        screens.CameraZoom(true, run.World(0, 4));
        run.Frames(150);
        Assert.True(run.Lvm.isPlayerActive);
        // After 150 frames, 2.5 seconds, the ramp is halfway: 1 - 0.25 = 0.75. The next 152 frames
        // take it just past five seconds, where it stops at 0.5.
        Assert.Equal(0.75f, fx.currentSpeed, 2);
        run.Frames(152);
        Assert.True(run.Lvm.isPlayerActive);
        Assert.False(fx.stageClearSpeedDirectionPlay);
        Assert.Equal(0.5f, fx.currentSpeed, 2);
        // The stage's own speed setting stays at Self while play runs; only the ramp value has
        // dropped.
        Assert.Equal(StageSpeed.Self, run.Lvm.currentStageSpeed);

        var castleAnim = new StructureAnim(null, null, null);
        castleAnim.HandleEvent(null, new AnimationEventKey(StructureAnim.ShakeCamEvent, 0));
        // The event is sent twice, but Zoom2 must be logged once: a second zoom already made is
        // not repeated.
        castleAnim.HandleEvent(null, new AnimationEventKey(StructureAnim.ShakeCamEvent, 0));
        Assert.True(fx.isZoom2);
        Assert.Single(Logs.Entries, e => e.Message == "Zoom2");
        run.Frames(60);
        Assert.True(run.Camera!.OrthographicSize < StageRun.CameraSize * 0.7f, "the second step narrows the view further");

        // A shake still running at the reset must not carry the camera back to where the zoom had put it.
        screens.CameraShake(true);
        run.Frames(3);
        run.Lvm.ResetLevel(null);
        Assert.False(fx.isZoom || fx.isZoom2 || screens.IsZooming);
        Assert.Equal(StageRun.CameraSize, run.Camera.OrthographicSize);
        Assert.Equal(new Vector2(StageRun.CameraRest.X, StageRun.CameraRest.Y), new Vector2(run.Camera.Transform.Position.X, run.Camera.Transform.Position.Y));
        // Running on after the reset would reveal a shake or zoom that was still moving the
        // camera.
        run.Frames(30);
        Assert.Equal(StageRun.CameraSize, run.Camera.OrthographicSize);
        Assert.Equal(new Vector2(StageRun.CameraRest.X, StageRun.CameraRest.Y), new Vector2(run.Camera.Transform.Position.X, run.Camera.Transform.Position.Y));
    }
}
