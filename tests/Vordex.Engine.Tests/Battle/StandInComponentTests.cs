/*
 * Runs path tweens, skeletons, particle systems and the stage camera inside a live engine, where
 * the base class supplies the host and game time moves only as frames are run. Each test creates
 * scene objects, advances a counted number of 1/60 s frames and compares the state with the value
 * that elapsed time predicts. The skeleton test restarts the host after writing its model, so
 * objects must be created after that restart.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public sealed class StandInComponentTests : EngineTestBase
{
    [Fact]
    public void Path_tweens_run_on_game_time_and_die_with_their_object()
    {
        var walker = new SceneObject("walker");
        var other = new SceneObject("other");
        var tween = PathTweens.MovePath(walker.Transform, [new(0, 0, 0), new(10, 0, 0)], 5, speedBased: true);
        var second = PathTweens.MovePath(other.Transform, [new(0, 0, 0), new(0, 10, 0)], 5, speedBased: true);
        // Sixty frames are one second, so at 5 units per second each walker is halfway along its
        // 10-unit path.
        Host.Frames(60);
        Assert.Equal(5f, walker.Transform.Position.X, 2);
        Assert.Equal(5f, other.Transform.Position.Y, 2);

        EngineObject.Destroy(walker);
        Host.Frames(2);
        Assert.False(tween.IsActive);
        Assert.Equal(1, PathTweens.Count);

        // Kill returns how many tweens it ended for the object; the walker's tween has already
        // gone, so one remains to be killed here.
        Assert.Equal(1, PathTweens.Kill(other));
        Assert.False(second.IsActive);
        Assert.Equal(0, PathTweens.Count);
    }

    [Fact]
    public void Skeletons_load_by_path_advance_by_their_time_scale_and_map_bones_to_the_world()
    {
        WriteResource("Models/knight.json", AnimationStateTests.ModelJson);
        Host = StartHost(); // the resource index is read at start
        var go = new SceneObject("knight");
        go.Transform.Position = new Vector3(3, 1, 0);
        var anim = go.AddComponent(new SkeletonAnimation { ModelPath = "Models/knight" });
        var events = new List<string>();
        anim.Event += (_, e) => events.Add(e.Name);
        anim.AnimationState!.SetAnimation(0, "run_F", true);

        // A zero time scale freezes the track at time 0, so no event can fire however many frames
        // pass.
        anim.TimeScale = 0;
        Host.Frames(30);
        Assert.Empty(events);
        Assert.Equal(0f, anim.AnimationState.GetCurrent(0)!.TrackTime);

        anim.TimeScale = 2;
        Host.Frames(30); // one second of animation
        Assert.Equal(["lift", "step", "lift"], events);

        anim.Skeleton!.ScaleX = -1;
        // The object stands at (3, 1), so the mirrored bone lies 0.25 to its left and 1.75 above
        // it.
        Assert.Equal(new Vector3(2.75f, 2.75f, 0), anim.Skeleton.FindBone("info")!.WorldPosition);
        Assert.Equal(1.5f, anim.BoundsHeight);
    }

    [Fact]
    public void A_missing_model_file_is_named_in_the_error()
    {
        var e = Assert.Throws<SkeletonModelException>(() => SkeletonModels.Load("Models/nobody"));
        Assert.Contains("Models/nobody", e.Message);
    }

    [Fact]
    public void Particle_systems_play_when_enabled_and_follow_their_simulation_speed()
    {
        var go = new SceneObject("burst");
        var ps = go.AddComponent(new ParticleSystem { Duration = 1, Loop = false, Lifetime = 0.2f });
        Assert.True(ps.IsPlaying);
        ps.SimulationSpeed = 2;
        // The resulting 1.2 simulated seconds cover the 1 s duration plus the 0.2 s lifetime of
        // the last particles.
        Host.Frames(36); // 0.6 s × 2
        Assert.False(ps.IsPlaying);

        ps.Play();
        Assert.True(ps.IsPlaying);
        // No frame runs after Play, so particles must already exist when it returns.
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void The_stage_camera_converts_through_its_shake_and_zoom()
    {
        var cam = new SceneObject("camera").AddComponent(new StageCamera { OrthographicSize = 5 });
        cam.Transform.Position = new Vector3(1, 2, -10);
        Assert.Same(cam, StageCamera.Main);
        Assert.Equal(new Vector3(1, 7, 0), cam.ScreenToWorld(new Vector2(360, 0)));

        cam.ZoomTo(2.5f, 1f);
        Host.Frames(30);
        // Half of the one-second zoom has passed, so the size is midway between 5 and 2.5; the
        // next 40 frames run past its end.
        Assert.Equal(3.75f, cam.OrthographicSize, 2);
        Host.Frames(40);
        Assert.Equal(2.5f, cam.OrthographicSize);
        Assert.False(cam.IsZooming);

        cam.UseRandom(new Random(3));
        cam.Shake(0.5f, 0.3f);
        Host.Frame();
        Assert.True(cam.IsShaking);
        var centre = cam.ScreenToWorld(new Vector2(360, 640));
        // The shake moves the point seen at the screen centre, so the conversion must include the
        // same offset that the camera reports.
        Assert.Equal(new Vector2(1, 2) + cam.ShakeOffset, new Vector2(centre.X, centre.Y));
        Host.Frames(40);
        Assert.Equal(new Vector3(1, 2, 0), cam.ScreenToWorld(new Vector2(360, 640)));
    }
}
