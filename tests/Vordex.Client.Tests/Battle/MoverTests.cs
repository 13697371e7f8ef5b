/*
 * Checks how a CharMove walks a PathManager path: timing, waypoint notices, pauses, looping, speed
 * changes and facing, and how paths get their registered names. Each movement test builds a path
 * and a mover, calls SetPath and then steps the host frame by frame. Expected frame counts follow
 * from distance over speed at 60 frames a second, with a small margin for the frame on which a
 * tween starts or ends.
 */
using System.Numerics;
using App.Enum;
using GameEngine;

namespace Vordex.Client.Tests.Battle;

public sealed class MoverTests : BattleTest
{
    /// <summary>
    /// Each point becomes a scene object whose transform is a waypoint. The pauses map a waypoint's
    /// index to the seconds a unit waits there.
    /// </summary>
    private static PathManager MakePath(string name, IReadOnlyList<Vector3> points, Dictionary<int, float>? pauses = null)
    {
        var o = new SceneObject(name);
        var path = o.AddComponent<PathManager>();
        var wps = points.Select((p, i) => { var w = new SceneObject("Waypoint " + i); w.Transform.Position = p; return w.Transform; }).ToArray();
        path.Create(wps, pauses ?? new Dictionary<int, float>(), true);
        return path;
    }

    /// <summary>
    /// The object's name is part of the warning text that the test without a path expects.
    /// </summary>
    private static CharMove MakeMover(float speed = 5f)
    {
        var mover = new SceneObject("unit").AddComponent<CharMove>();
        mover.speed = speed;
        return mover;
    }

    /// <summary>
    /// Steps first and checks afterwards, so the result is at least 1 even if the condition already
    /// held. It gives -1 when max frames pass, which fails the range checks and the
    /// greater-than-zero check of the callers.
    /// </summary>
    private int FramesUntil(Func<bool> done, int max = 1000)
    {
        for (var i = 1; i <= max; i++)
        {
            Host.Frame();
            if (done()) return i;
        }
        return -1;
    }

    /// <summary>
    /// Ten units at speed 5 take 2 seconds, or 120 frames, with one frame of tolerance either way.
    /// The handlers are added before SetPath so that the notice of waypoint 0 cannot be missed.
    /// </summary>
    [Fact]
    public void A_ten_unit_path_at_speed_five_takes_two_seconds_and_reports_its_waypoints()
    {
        var path = MakePath("P", [Vector3.Zero, new Vector3(5, 0, 0), new Vector3(10, 0, 0)]);
        var mover = MakeMover();
        var reached = new List<int>();
        mover.events.AddRange([() => reached.Add(0), () => reached.Add(1), () => reached.Add(2)]);
        mover.SetPath(path, true);
        var frames = FramesUntil(() => mover.tween!.IsComplete);
        Assert.InRange(frames, 119, 121);
        Assert.Equal([0, 1, 2], reached);
        Assert.Equal(10f, mover.Transform.Position.X, 3);
    }

    /// <summary>
    /// The approach is 5 units at speed 5, so 60 frames. After 30 of them the unit is near Y -2.5
    /// and no waypoint has been reported. About 30 frames of approach and 120 of path remain, so a
    /// count near 30 would mean that the end of the approach was taken for the end of the path.
    /// </summary>
    [Fact]
    public void Moving_to_the_path_walks_from_where_the_unit_stands_then_follows_the_path_with_its_notices()
    {
        var path = MakePath("P", [Vector3.Zero, new Vector3(10, 0, 0)]);
        var mover = MakeMover();
        mover.Transform.Position = new Vector3(0, -5, 0);
        mover.moveToPath = true;
        var reached = new List<int>();
        mover.events.AddRange([() => reached.Add(0), () => reached.Add(1)]);
        mover.SetPath(path, true);
        Host.Frames(30);
        Assert.InRange(mover.Transform.Position.Y, -4f, -1f);
        Assert.Empty(reached);
        var frames = FramesUntil(() => mover.tween!.IsComplete);
        Assert.InRange(frames, 120, 200); // the whole path, two seconds, after the rest of the approach
        Assert.Equal([0, 1], reached);
        Assert.False(mover.moveToPath);
        Assert.Equal(10f, mover.Transform.Position.X, 3);
    }

    /// <summary>
    /// One second of waiting at waypoint 0 and one second of walking make 120 frames. The first 30
    /// are spent standing still, which leaves about 90, inside the range of 89 to 92.
    /// </summary>
    [Fact]
    public void A_pause_point_holds_the_unit_for_its_time_and_raises_the_pause_notice_once()
    {
        var path = MakePath("P", [Vector3.Zero, new Vector3(5, 0, 0)], new Dictionary<int, float> { [0] = 1f });
        var mover = MakeMover();
        var pauses = 0;
        mover.onPathPause += () => pauses++;
        mover.SetPath(path, true);
        Host.Frames(30);
        Assert.Equal(0f, mover.Transform.Position.X, 3);
        var frames = FramesUntil(() => mover.tween!.IsComplete);
        Assert.InRange(frames, 30 + 59, 30 + 62);
        Assert.Equal(1, pauses);
    }

    /// <summary>
    /// The 120 frames outlast both the half-second pause and the one-second walk, so a timed pause
    /// that was still running would have let the unit leave X 0. Only Resume may start it again.
    /// </summary>
    [Fact]
    public void Pause_without_a_time_cancels_a_running_timed_pause()
    {
        var path = MakePath("P", [Vector3.Zero, new Vector3(5, 0, 0)], new Dictionary<int, float> { [0] = 0.5f });
        var mover = MakeMover();
        mover.SetPath(path, true);
        Host.Frame();
        mover.Pause(0);
        Host.Frames(120);
        Assert.Equal(0f, mover.Transform.Position.X, 3);
        mover.Resume();
        Assert.True(FramesUntil(() => mover.tween!.IsComplete) > 0);
    }

    /// <summary>
    /// The walk takes 60 frames and the pause 60 more. Frames 61 and 111 therefore find the unit on
    /// the last waypoint, and frame 131 about 11 frames into the next lap, near X 0.9.
    /// </summary>
    [Fact]
    public void A_looping_path_with_a_pause_on_its_last_waypoint_waits_there_then_starts_again()
    {
        var path = MakePath("P", [Vector3.Zero, new Vector3(5, 0, 0)], new Dictionary<int, float> { [1] = 1f });
        var mover = MakeMover();
        mover.loopType = splineMove.LoopType.loop;
        mover.SetPath(path, true);
        Host.Frames(61);
        Assert.Equal(5f, mover.Transform.Position.X, 2);
        Host.Frames(50);
        Assert.Equal(5f, mover.Transform.Position.X, 2);
        Host.Frames(20);
        Assert.True(mover.Transform.Position.X < 2f);
    }

    /// <summary>
    /// In the default mode the scale is the new speed over the starting one, 10 / 5 = 2. In time
    /// mode the value is a duration, so the ratio turns over, 5 / 10 = 0.5. The base stays 5 after
    /// the first change.
    /// </summary>
    [Fact]
    public void Speed_changes_scale_the_tween_and_time_locations_are_elapsed_over_scale()
    {
        var path = MakePath("P", [Vector3.Zero, new Vector3(10, 0, 0)]);
        var mover = MakeMover();
        mover.SetPath(path, true);
        Host.Frames(60);
        mover.ChangeSpeed(10);
        Assert.Equal(2f, mover.tween!.TimeScale);
        Assert.Equal(mover.tween.Elapsed / 2f, mover.GetCurrentTimeLocation());
        mover.timeValue = splineMove.TimeValue.time;
        mover.ChangeSpeed(10);
        Assert.Equal(0.5f, mover.tween.TimeScale);
    }

    /// <summary>
    /// The "(Clone)" ending is dropped before names are compared, so the third path becomes N#2.
    /// Destroying b frees N#1, and the next path takes that number instead of N#3.
    /// </summary>
    [Fact]
    public void Paths_registered_under_one_name_get_numbered_and_gone_ones_are_swept()
    {
        var a = MakePath("N", [Vector3.Zero]);
        var b = MakePath("N", [Vector3.Zero]);
        var c = MakePath("N(Clone)", [Vector3.Zero]);
        Assert.Equal(["N", "N#1", "N#2"], new[] { a.RegisteredName, b.RegisteredName, c.RegisteredName });
        Assert.Contains("Renamed N to N#1 because a path with the same name was found.", Warnings);
        EngineObject.DestroyImmediate(b.GameObject);
        var d = MakePath("N", [Vector3.Zero]);
        Assert.Equal("N#1", d.RegisteredName);
    }

    /// <summary>
    /// Only a positive sign gives east or north; zero counts as west or south. A flag marks an axis
    /// that is tiny beside the other one, so a leg of no length is SW with neither flag set.
    /// </summary>
    [Theory]
    [InlineData(1, 1, UnitDir.NE, false, false)]
    [InlineData(1, -1, UnitDir.SE, false, false)]
    [InlineData(0, 1, UnitDir.NW, true, false)]
    [InlineData(1, 0, UnitDir.SE, false, true)]
    [InlineData(-1, -0.05f, UnitDir.SW, false, true)]
    [InlineData(0, 0, UnitDir.SW, false, false)]
    public void Facing_follows_the_signs_of_the_leg(float dx, float dy, UnitDir dir, bool smallX, bool smallY)
    {
        Assert.Equal((dir, smallX, smallY), CharMove.Facing(dx, dy));
    }

    /// <summary>
    /// Resume, GoToTimeLocation and GetCurrentTimeLocation must all cope with a null tween, and the
    /// time location is then 0.
    /// </summary>
    [Fact]
    public void A_mover_without_a_path_warns_and_stays_and_resume_without_a_tween_does_nothing()
    {
        var mover = MakeMover();
        mover.StartMove();
        mover.Resume();
        mover.GoToTimeLocation(3);
        Assert.Contains("unit has no path! Please set Path Container.", Warnings);
        Assert.Null(mover.tween);
        Assert.Equal(0, mover.GetCurrentTimeLocation());
    }
}
