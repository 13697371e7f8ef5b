/*
 * Checks the tween engine alone, by calling Tweens.Update with fixed steps, so no host or scene is
 * involved. Tweens are held in static state, which is why the class clears it before and after
 * each test; xUnit builds a new instance for each one. Setters write to local variables, and tests
 * run a known span of time and then compare those values and the completion counts.
 */
using System.Numerics;
using GameEngine.Tweening;

namespace Vordex.Engine.Tests.UI;

public class TweenTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public TweenTests() => Tweens.Clear();
    public void Dispose() => Tweens.Clear();

    private static void Run(float seconds)
    {
        // Rounding matters: dividing by 1/60 as a float can land just under a whole number, and
        // truncation would then lose a frame.
        int frames = (int)Math.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Tweens.Update(Dt, Dt);
    }

    [Fact]
    public void From_to_with_delay_holds_the_start_value_then_reaches_the_end_and_completes_once()
    {
        float v = 99f;
        int completed = 0;
        // Auto-kill is turned off because the tween is restarted after it has finished.
        var t = Tweens.CreateFromTo<float>(this, x => v = x, 10f, 20f, 1f, Tweens.Lerp).SetDelay(0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        t.Completed += () => completed++;
        t.Restart();
        // Restart writes the start value at once, replacing 99 before any update runs.
        Assert.Equal(10f, v);
        Run(0.4f);
        Assert.Equal(10f, v);
        // One second has now passed, half of it delay, so the value is halfway from 10 to 20; the
        // range allows for a frame either way.
        Run(0.6f);
        Assert.InRange(v, 14.5f, 15.5f);
        Run(1f);
        Assert.Equal(20f, v);
        // Time running on after the end must not raise completion again.
        Run(1f);
        Assert.Equal(1, completed);

        t.Restart();
        Assert.Equal(10f, v);
        Run(2f);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Relative_tween_reads_its_start_value_and_kill_by_target_stops_it()
    {
        float v = 5f;
        var target = new object();
        // The start is read through the getter and 15 is the end value, not an offset: halfway
        // from 5 gives 10.
        Tweens.Float(target, () => v, x => v = x, 15f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.InRange(v, 9.5f, 10.5f);
        Assert.Equal(1, Tweens.Kill(target));
        float frozen = v;
        Run(1f);
        Assert.Equal(frozen, v);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_raises_completion()
    {
        float v = 0f;
        int completed = 0;
        var target = new object();
        Tweens.Float(target, () => v, x => v = x, 1f, 5f).OnComplete(() => completed++);
        // No update has run yet, so both the end value and the completion callback come from Kill
        // itself.
        Tweens.Kill(target, complete: true);
        Assert.Equal(1f, v);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Loops_and_yoyo_end_on_the_right_value()
    {
        float a = 0f, b = 0f;
        int done = 0;
        // Three loops of 0.5 take 1.5 seconds and end at 1; the two yoyo loops take 1 second and
        // end back at 0. At 0.75 the yoyo is on its way back, and the wide range allows for
        // easing. Completion is raised once per tween, not per loop.
        Tweens.Float(null, () => a, x => a = x, 1f, 0.5f).SetLoops(3).OnComplete(() => done++);
        Tweens.Float(null, () => b, x => b = x, 1f, 0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        Run(0.75f);
        Assert.InRange(b, 0.3f, 0.9f);
        Run(1f);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Punch_and_shake_move_the_value_and_end_at_the_original()
    {
        var scale = Vector3.One;
        var other = new Vector3(2, 2, 2);
        bool moved = false, movedOther = false;
        // The setters note whether the value ever left its rest, since the end values alone would
        // also match a tween that did nothing.
        Tweens.Punch(this, () => scale, s => { scale = s; moved |= s != Vector3.One; }, new Vector3(0.3f), 0.3f, 3, 0.1f);
        Tweens.Shake(this, () => other, s => { other = s; movedOther |= s != new Vector3(2); }, 0.4f, 1f, 10, 90f);
        Run(0.5f);
        Assert.True(moved);
        Assert.True(movedOther);
        Assert.Equal(Vector3.One, scale);
        Assert.Equal(new Vector3(2), other);
    }

    [Fact]
    public void Rewind_returns_to_the_start_and_pauses()
    {
        float v = 0f;
        var t = Tweens.CreateFromTo<float>(this, x => v = x, 0f, 1f, 1f, Tweens.Lerp).SetAutoKill(false).Restart();
        Run(0.5f);
        t.Rewind();
        Assert.Equal(0f, v);
        // Running on after Rewind shows that the tween is paused and not merely reset.
        Run(1f);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_game_clock()
    {
        float v = 0f;
        Tweens.Float(null, () => v, x => v = x, 1f, 1f).SetUpdate(useRealTime: true);
        // The first argument is game time, held at 0, and the second is real time: 70 steps give
        // about 1.17 seconds, enough for the one-second tween.
        for (int i = 0; i < 70; i++) Tweens.Update(0f, Dt);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            // The comparison is exact, so a curve that only comes close to its ends would fail.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
    }
}
