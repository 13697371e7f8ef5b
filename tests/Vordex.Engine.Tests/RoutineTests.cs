/*
 * Pins down when routines run: the first step happens inside StartRoutine, and later steps resume
 * at fixed points of later frames. Tests start iterators on a RoutineHost, step the engine with
 * Host.Frame, Host.Frames or Host.RunUntil, and then look at a log, a counter or IsDone. Frame
 * counts matter throughout, so changing the number of frames stepped changes the expected values.
 * Further tests cover nesting, failures and what ends a routine.
 */
using System.Collections;
using GameEngine;

namespace Vordex.Engine.Tests;

public sealed class RoutineTests : EngineTestBase
{
    /// <summary>
    /// Logs the frame number on both sides of a single wait, so the difference is the length of the
    /// wait.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait)
    {
        log.Add("first@" + Time.FrameCount);
        yield return wait;
        log.Add("resumed@" + Time.FrameCount);
    }

    /// <summary>
    /// Times are turned into frames by rounding up: 0.26 s × 60 = 15.6, so frame 16. The until and
    /// while rows use opposite conditions that both let go in frame 4.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "frames:3", 3 },
        { "seconds:0.5", 30 },     // 1/60 s frames
        { "realtime:0.26", 16 },
        { "endofframe", 0 },
        { "until", 4 },
        { "while", 4 },
    };

    /// <summary>Started in frame 0 (before any frame ran); the number is the frame in which it resumes.</summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_the_expected_frame(string kind, int resumeFrame)
    {
        var log = new List<string>();
        var host = new SceneObject().AddComponent(new RoutineHost());
        object? wait = kind switch
        {
            "null" => null,
            "frames:3" => new WaitForFrames(3),
            "seconds:0.5" => new WaitForSeconds(0.5f),
            "realtime:0.26" => new WaitForSecondsRealtime(0.26f),
            "endofframe" => WaitForEndOfFrame.Instance,
            "until" => new WaitUntil(() => Time.FrameCount >= 4),
            "while" => new WaitWhile(() => Time.FrameCount < 4),
            _ => throw new ArgumentException(kind),
        };
        var routine = host.StartRoutine(Steps(log, wait))!;
        Assert.Equal(["first@0"], log); // the first step runs at once
        // The limit of 100 frames makes a wait that never ends fail the test instead of hanging
        // it.
        var ok = Host.RunUntil(() => routine.IsDone, 100);
        Assert.True(ok);
        // The end-of-frame row holds 0, but no frame has run yet when the routine starts, so the
        // earliest end of frame is that of frame 1; Math.Max lifts 0 to 1.
        Assert.Equal(["first@0", $"resumed@{Math.Max(1, resumeFrame)}"], log);
    }

    [Fact]
    public void Null_yield_resumes_after_the_next_frames_update_and_end_of_frame_after_late_update()
    {
        var log = new List<string>();
        var go = new SceneObject();
        go.AddComponent(new Recorder { OnUpdate = _ => log.Add("update@" + Time.FrameCount) });
        var host = go.AddComponent(new RoutineHost());
        IEnumerator R()
        {
            yield return null;
            log.Add("null@" + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof@" + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance; // yielded at end of frame: the next frame's end
            log.Add("eof@" + Time.FrameCount);
        }
        host.StartRoutine(R());
        // The hook marks LateUpdate in the log, which places the null resume before it and the
        // end-of-frame resume after it.
        EngineLoop.AddPhaseHook(FramePhase.LateUpdate, () => log.Add("late@" + Time.FrameCount));
        Host.Frames(2);
        Assert.Equal(["update@1", "null@1", "late@1", "eof@1", "update@2", "late@2", "eof@2"], log);
    }

    [Fact]
    public void Game_seconds_freeze_at_time_scale_zero_while_real_seconds_go_on()
    {
        var host = new SceneObject().AddComponent(new RoutineHost());
        // 0.1 s is 6 frames of 1/60 s, so the 20 frames below are ample for the real wait while
        // the game wait stands still.
        var game = host.StartRoutine(Wait(new WaitForSeconds(0.1f)))!;
        var real = host.StartRoutine(Wait(new WaitForSecondsRealtime(0.1f)))!;
        Time.TimeScale = 0f;
        Host.Frames(20);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        Time.TimeScale = 1f;
        // One frame more than the 6 needed, which leaves room for rounding in the summed deltas.
        Host.Frames(7);
        Assert.True(game.IsDone);

        // A jump of the manual clock is real time passing without frames.
        var jump = host.StartRoutine(Wait(new WaitForSecondsRealtime(2.5f)))!;
        // The whole 2.5 s pass at once, so a single frame is enough for the routine to notice.
        Host.ManualClock!.Advance(2.5);
        Host.Frame();
        Assert.True(jump.IsDone);
    }

    private static IEnumerator Wait(object wait) { yield return wait; }

    [Fact]
    public void Nested_routines_and_awaited_routines_and_tasks()
    {
        var log = new List<string>();
        var host = new SceneObject().AddComponent(new RoutineHost());
        IEnumerator Inner() { log.Add("inner-first"); yield return null; log.Add("inner-end"); }
        var tcs = new TaskCompletionSource();
        // Chains three kinds of wait; the log order shows that a step is reached only when the
        // wait before it has ended.
        IEnumerator Outer()
        {
            yield return Inner();          // nested: first step at once
            log.Add("after-inner");
            var other = host.StartRoutine(Wait(new WaitForFrames(2)))!;
            yield return other;            // wait for another routine
            log.Add("after-other");
            yield return new WaitForTask(tcs.Task);
            log.Add("after-task");
        }
        var r = host.StartRoutine(Outer())!;
        Assert.Equal(["inner-first"], log);
        // Four frames cover the one-frame wait in Inner and the two-frame wait of the other
        // routine. The task is still open, so the log must stop at after-other.
        Host.Frames(4);
        Assert.Equal(["inner-first", "inner-end", "after-inner", "after-other"], log);
        tcs.SetResult();
        Host.Frame();
        Assert.True(r.IsDone);
        Assert.Equal("after-task", log[^1]);
    }

    [Fact]
    public void Routines_end_with_deactivation_or_destruction_but_not_with_disabling()
    {
        var go = new SceneObject();
        var host = go.AddComponent(new RoutineHost());
        var count = 0;
        IEnumerator Forever() { while (true) { count++; yield return null; } }

        var r1 = host.StartRoutine(Forever())!;
        host.Enabled = false;
        Host.Frames(2);
        Assert.False(r1.IsDone);
        // One step at the start plus one in each of the 2 frames: disabling the component does not
        // pause the routine.
        Assert.Equal(3, count);

        go.SetActive(false);
        // Deactivation ends the routine at once, with no frame in between; the unchanged count
        // after 2 more frames confirms it.
        Assert.True(r1.IsDone);
        Host.Frames(2);
        Assert.Equal(3, count);

        go.SetActive(true);
        var r2 = host.StartRoutine(Forever())!;
        EngineObject.Destroy(go);
        // The result of Destroy is checked only after a frame has run, unlike that of SetActive.
        Host.Frame();
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void Failures_end_only_their_routine_and_inactive_objects_refuse_routines()
    {
        var host = new SceneObject().AddComponent(new RoutineHost());
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("routine broke"); }
        var steps = 0;
        IEnumerator Counts() { while (true) { steps++; yield return null; } }
        var bad = host.StartRoutine(Fails())!;
        var good = host.StartRoutine(Counts())!;
        Host.Frames(3);
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        // One step at the start plus 3 frames. The other routine threw during these frames, and
        // this one missed none.
        Assert.Equal(4, steps);
        Assert.True(Logs.Contains(LogType.Exception, "routine broke"));

        host.StopRoutine(good);
        Assert.True(good.IsDone);

        var off = new SceneObject();
        var offHost = off.AddComponent(new RoutineHost());
        off.SetActive(false);
        // A refused start gives null and an error in the log instead of an exception, so callers
        // have to handle null.
        Assert.Null(offHost.StartRoutine(Counts()));
        Assert.True(Logs.Contains(LogType.Error, "StartRoutine"));
    }
}
