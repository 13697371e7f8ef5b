/*
 * Checks a tween that walks a position along a path at a set speed or over a set duration and
 * announces waypoints and completion. Make builds a speed-based tween that writes to _position and
 * logs its events in _log, so a test can compare both place and order. Tests then call Update with
 * chosen time steps, or jump with Goto and GotoWaypoint. Time passes only through these calls, so
 * no clock is involved.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class PathTweenTests
{
    private const float Frame = 1f / 60f;
    private readonly List<string> _log = new();
    private Vector3 _position;

    [Fact]
    public void A_ten_unit_line_at_speed_five_takes_two_seconds_with_both_notices_before_completion()
    {
        var tween = Make([new(0, 0, 0), new(10, 0, 0)], 5);
        int frames = RunUntilComplete(tween);
        // Ten units at speed 5 take 2 s, or 120 frames; one frame either way allows for rounding
        // in the summed 1/60 steps.
        Assert.InRange(frames, 119, 121);
        Assert.Equal(2f, tween.Duration, 4);
        Assert.Equal(["wp 0", "wp 1", "complete"], _log);
        Assert.Equal(new Vector3(10, 0, 0), _position);
    }

    [Fact]
    public void Creation_places_the_object_and_waypoint_zero_comes_with_the_first_update()
    {
        _position = new Vector3(99, 99, 0);
        var tween = Make([new(1, 2, 0), new(5, 2, 0)], 1);
        // The constructor itself moves the object, but the notice waits for Update, since handlers
        // can only be attached once the constructor has returned.
        Assert.Equal(new Vector3(1, 2, 0), _position);
        Assert.Empty(_log);
        tween.Update(Frame);
        Assert.Equal(["wp 0"], _log);
    }

    [Fact]
    public void Motion_keeps_a_constant_speed_along_a_curve()
    {
        var tween = Make([new(0, 0, 0), new(3, 4, 0), new(6, 0, 0), new(9, 4, 0)], 2);
        // A zero step adds no time, so the first measured distance starts from the first point.
        tween.Update(0);
        var steps = new List<float>();
        var last = _position;
        while (!tween.IsComplete)
        {
            tween.Update(0.05f);
            // Speed 2 for 0.05 s is 0.1 units per update. Moving evenly by curve parameter instead
            // of arc length would make these distances vary.
            steps.Add(Vector3.Distance(last, _position));
            last = _position;
        }
        // Each step covers speed × dt (the last one may be shorter); a chord runs a hair short of its arc.
        foreach (var step in steps.SkipLast(1)) Assert.InRange(step, 0.0995f, 0.1005f);
        Assert.True(tween.PathLength > 15); // longer than the three straight legs
    }

    [Fact]
    public void One_long_update_announces_every_passed_waypoint_in_order()
    {
        var tween = Make([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)], 1);
        tween.Update(Frame);
        // Time is now about 2.52 s at one unit per second, so waypoints 1 and 2 are both passed in
        // this one call and neither may be skipped.
        tween.Update(2.5f);
        Assert.Equal(["wp 0", "wp 1", "wp 2"], _log);
        tween.Update(10f);
        Assert.Equal(["wp 0", "wp 1", "wp 2", "wp 3", "wp 4", "complete"], _log);
    }

    [Fact]
    public void Pausing_at_the_last_waypoint_still_completes_in_that_update_but_a_kill_does_not()
    {
        var paused = Make([new(0, 0, 0), new(1, 0, 0)], 1);
        // Make attached its logging handler first, so "wp 1" is in the log before this handler
        // pauses the tween.
        paused.WaypointChanged += i => { if (i == 1) paused.Pause(); };
        RunUntilComplete(paused);
        Assert.Equal(["wp 0", "wp 1", "complete"], _log);

        _log.Clear();
        var killed = Make([new(0, 0, 0), new(1, 0, 0)], 1);
        killed.WaypointChanged += i => { if (i == 1) killed.Kill(); };
        // A killed tween does not become complete, so a fixed count replaces RunUntilComplete; 200
        // frames are well beyond the 60 that the path needs.
        for (int i = 0; i < 200; i++) killed.Update(Frame);
        Assert.Equal(["wp 0", "wp 1"], _log);
        Assert.False(killed.IsComplete);
    }

    [Fact]
    public void Jumps_set_the_time_and_announce_only_the_waypoint_landed_on()
    {
        var tween = Make([new(0, 0, 0), new(2, 0, 0), new(4, 0, 0), new(8, 0, 0)], 2);
        Assert.Equal(4f, tween.Duration, 3);

        // Waypoint 2 lies at x = 4, reached after 2 s at speed 2. The jump first gives the pending
        // notice for waypoint 0 and leaves out waypoint 1.
        tween.GotoWaypoint(2, play: true);
        Assert.Equal(["wp 0", "wp 2"], _log);
        Assert.Equal(2f, tween.Elapsed, 3);
        Assert.Equal(4f, _position.X, 3);
        Assert.True(tween.IsPlaying);

        tween.Goto(2.2f, play: false);      // still past waypoint 2: nothing new
        Assert.Equal(["wp 0", "wp 2"], _log);
        Assert.False(tween.IsPlaying);

        tween.Goto(0.5f, play: true);       // back to the first leg
        Assert.Equal(["wp 0", "wp 2", "wp 0"], _log);

        tween.Goto(99f, play: true);        // beyond the end completes
        Assert.Equal(["wp 0", "wp 2", "wp 0", "wp 3", "complete"], _log);
        Assert.Equal(tween.Duration, tween.Elapsed);
        // Play has no effect on a completed tween; it does not start over.
        tween.Play();
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Time_scale_speeds_the_walk_and_elapsed_stays_in_tween_time()
    {
        var tween = Make([new(0, 0, 0), new(10, 0, 0)], 5);
        // Two seconds of tween time now pass in one second of updates, about 60 frames, while
        // Elapsed still ends at 2.
        tween.TimeScale = 2;
        int frames = RunUntilComplete(tween);
        Assert.InRange(frames, 59, 61);
        Assert.Equal(2f, tween.Elapsed, 4);
        Assert.Equal(1f, tween.ElapsedPercentage, 4);
    }

    [Fact]
    public void Duration_based_tweens_take_the_value_as_seconds_and_a_single_point_completes_at_once()
    {
        var timed = new PathTween([new(0, 0, 0), new(1, 0, 0)], 3f, speedBased: false, p => _position = p);
        Assert.Equal(3f, timed.Duration);

        // One point makes a path of no length, so the first update gives both its waypoint and the
        // completion.
        var single = Make([new(4, 4, 0)], 1);
        single.Update(Frame);
        Assert.Equal(["wp 0", "complete"], _log);
    }

    /// <summary>
    /// The flag picks whether the value is a speed or a duration; both must be finite and above
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, true)]
    public void Bad_speeds_and_durations_are_refused(float value, bool speedBased) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PathTween([Vector3.Zero, Vector3.One], value, speedBased, _ => { }));

    [Fact]
    public void Bad_points_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new PathTween([], 1, true, _ => { }));
        Assert.Throws<ArgumentException>(() => new PathTween([Vector3.Zero, new(float.NaN, 0, 0)], 1, true, _ => { }));
    }

    private PathTween Make(Vector3[] points, float speed)
    {
        var tween = new PathTween(points, speed, speedBased: true, p => _position = p);
        tween.WaypointChanged += i => _log.Add($"wp {i}");
        tween.Completed += () => _log.Add("complete");
        return tween;
    }

    /// <summary>
    /// Returns the number of updates, counting the one that completes. The cap lets a tween that
    /// does not finish fail its test instead of hanging it.
    /// </summary>
    private static int RunUntilComplete(PathTween tween)
    {
        int frames = 0;
        while (!tween.IsComplete && frames < 10_000)
        {
            tween.Update(Frame);
            frames++;
        }
        return frames;
    }
}
