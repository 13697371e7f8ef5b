/*
 * Runs a routine as a small state machine. Step advances the top sequence until Accept turns a
 * yielded value into a wait, kept in _wait and the field or two that belong to it.
 * ReadyInFrameStep and ReadyAtEndOfFrame test that wait without changing it, and the next Step
 * clears it. A new routine has no wait, so neither reports it ready and its first Step has to be
 * called directly.
 */
using System.Collections;

namespace GameEngine;

/// <summary>A running routine: a stack of step sequences bound to a behaviour's object. It ends when its steps end,
/// when stopped, or when its object is deactivated or destroyed. An exception ends only this routine.</summary>
public sealed class Routine
{
    private enum WaitKind { None, NextFrames, GameSeconds, RealSeconds, EndOfFrame, Until, While, Task, Routine, Custom }

    /// <summary>
    /// The innermost sequence is on top; the one below continues when it has run out.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private int _resumeFrame;
    private double _resumeTime;
    private Func<bool>? _condition;
    private Task? _task;
    private Routine? _awaited;
    private IRoutineWait? _custom;
    private int _endOfFrameYieldFrame;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        RoutineScheduler.MarkDirty();
    }

    /// <summary>Whether the routine may resume in the frame's routine step.</summary>
    internal bool ReadyInFrameStep()
    {
        switch (_wait)
        {
            case WaitKind.NextFrames: return Time.FrameCount >= _resumeFrame;
            // The frame test makes a wait of zero seconds still last until the next frame.
            case WaitKind.GameSeconds: return Time.FrameCount >= _resumeFrame && Time.GameTimeD >= _resumeTime;
            case WaitKind.RealSeconds: return Time.FrameCount >= _resumeFrame && Time.RealtimeSinceStartup >= _resumeTime;
            // The condition is not evaluated in the frame that yielded it, as the frame test comes
            // first.
            case WaitKind.Until: return Time.FrameCount >= _resumeFrame && _condition!();
            case WaitKind.While: return Time.FrameCount >= _resumeFrame && !_condition!();
            // With no frame test, this wait can end in the frame it began. A failed or cancelled
            // task counts as completed too.
            case WaitKind.Task: return _task!.IsCompleted;
            // A routine that failed or was stopped is also done, so the waiting one goes on.
            case WaitKind.Routine: return _awaited!.IsDone;
            case WaitKind.Custom: return Time.FrameCount >= _resumeFrame && !_custom!.KeepWaiting;
            default: return false;
        }
    }

    internal bool ReadyAtEndOfFrame() => _wait == WaitKind.EndOfFrame && Time.FrameCount >= _endOfFrameYieldFrame;

    /// <summary>Runs steps until the routine yields a wait or ends.</summary>
    internal void Step()
    {
        _wait = WaitKind.None;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine.Step. routine failed, owner:{Owner.GetType().Name}, object:{Owner.Name}");
                Stop();
                return;
            }
            // Has to come before the Pop below, which would throw on the stack that Stop has
            // emptied.
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; RoutineScheduler.MarkDirty(); return; }
                // The outer sequence resumes at once, so finishing a nested one costs no frame.
                continue;
            }
            if (Accept(top.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the value is a nested sequence to run at once.</summary>
    private bool Accept(object? yielded)
    {
        var frame = Time.FrameCount;
        switch (yielded)
        {
            case null:
                _wait = WaitKind.NextFrames; _resumeFrame = frame + 1; return true;
            case WaitForFrames f:
                // Yielding 3 frames in frame 10 resumes in frame 13.
                _wait = WaitKind.NextFrames; _resumeFrame = frame + f.Frames; return true;
            case WaitForSeconds s:
                // The deadline is fixed at the yield: 1.5 seconds from game time 12 ends in the
                // first routine step at 13.5 or later.
                _wait = WaitKind.GameSeconds; _resumeFrame = frame + 1; _resumeTime = Time.GameTimeD + s.Seconds; return true;
            case WaitForSecondsRealtime r:
                _wait = WaitKind.RealSeconds; _resumeFrame = frame + 1; _resumeTime = Time.RealtimeSinceStartup + r.Seconds; return true;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                // A yield in frame 10's ordinary step resumes at the end of frame 10; one made
                // during the end-of-frame step waits for frame 11, so a loop of such yields runs
                // once per frame.
                _endOfFrameYieldFrame = RoutineScheduler.InEndOfFrameStep ? frame + 1 : frame;
                return true;
            case WaitUntil u:
                _wait = WaitKind.Until; _resumeFrame = frame + 1; _condition = u.Condition; return true;
            case WaitWhile w:
                _wait = WaitKind.While; _resumeFrame = frame + 1; _condition = w.Condition; return true;
            case WaitForTask t:
                _wait = WaitKind.Task; _task = t.Task; return true;
            case Task task:
                _wait = WaitKind.Task; _task = task; return true;
            case Routine other:
                _wait = WaitKind.Routine; _awaited = other; return true;
            // Tested before IEnumerator, so an object that is both is waited on and not run as
            // steps.
            case IRoutineWait custom:
                _wait = WaitKind.Custom; _resumeFrame = frame + 1; _custom = custom; return true;
            case IEnumerator nested:
                _stack.Push(nested); return false;
            default:
                // Any other value, such as a number, waits one frame just as null does.
                _wait = WaitKind.NextFrames; _resumeFrame = frame + 1; return true;
        }
    }
}
