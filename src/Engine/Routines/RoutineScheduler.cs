/*
 * Resumes routines in two passes, RunFrameStep and RunEndOfFrameStep, over one shared list. Start
 * records a routine with its owner and in that list, then takes its first step at once; later
 * passes ask each unfinished routine whether it is ready before stepping it. Finished routines
 * stay listed until Compact runs at the end of a pass, and Compact does nothing unless MarkDirty
 * was called.
 */
using System.Collections;

namespace GameEngine;

/// <summary>Keeps the running routines and resumes them in the frame's routine step and end-of-frame step.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> _running = new();
    private static bool _dirty;

    public static bool InEndOfFrameStep { get; private set; }

    public static Routine Start(Behaviour owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        _running.Add(routine);
        // Both lists hold the routine before its first step, so a StopAll made from inside that
        // step finds it.
        routine.Step();
        return routine;
    }

    public static void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list is null || list.Count == 0) return;
        foreach (var r in list.ToArray()) r.Stop();
        list.Clear();
    }

    public static void MarkDirty() => _dirty = true;

    /// <summary>Resumes routines waiting on frames, time, conditions, tasks or other routines.</summary>
    public static void RunFrameStep()
    {
        // The count is taken once: a routine started during the pass lands past n, has already had
        // its first step, and waits for a later pass.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            bool ready;
            try { ready = r.ReadyInFrameStep(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine.Wait. wait condition failed, owner:{r.Owner.GetType().Name}, object:{r.Owner.Name}");
                // A failing wait condition ends only this routine; the pass goes on with the next
                // one.
                r.Stop();
                continue;
            }
            if (ready) r.Step();
        }
        Compact();
    }

    /// <summary>Resumes routines that yielded WaitForEndOfFrame.</summary>
    public static void RunEndOfFrameStep()
    {
        InEndOfFrameStep = true;
        try
        {
            var n = _running.Count;
            for (var i = 0; i < n; i++)
            {
                var r = _running[i];
                if (!r.IsDone && r.ReadyAtEndOfFrame()) r.Step();
            }
        }
        finally
        {
            InEndOfFrameStep = false;
        }
        Compact();
    }

    private static void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _running.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Owner.Routines?.Remove(r);
            return true;
        });
    }

    public static void Reset()
    {
        foreach (var r in _running) r.Owner.Routines?.Clear();
        _running.Clear();
        _dirty = false;
        InEndOfFrameStep = false;
    }
}
