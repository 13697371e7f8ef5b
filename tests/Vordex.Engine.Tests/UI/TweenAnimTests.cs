/*
 * Checks tweens attached to scene objects, with time moved on by host frames rather than by direct
 * updates. The first class covers the TweenAnim component, which is configured through its
 * properties, started by id and stopped when its object is destroyed. The second covers the
 * extension methods that start a tween straight on an object, and how one effect must be ended
 * before the next begins.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;

namespace Vordex.Engine.Tests.UI;

public sealed class TweenAnimTests : UiTestBase
{
    /// <summary>
    /// Adding the component doesn't start it. The scale runs from 0.5 to 1 while an untouched
    /// object rests at 1, so a start shows at once as a jump to 0.5.
    /// </summary>
    private static TweenAnim Anim(SceneObject o, string id, float delay = 0f)
    {
        var a = o.AddComponent<TweenAnim>();
        a.Id = id;
        a.Kind = TweenKind.Scale;
        a.From = new Vector3(0.5f);
        a.To = Vector3.One;
        a.Delay = delay;
        a.Duration = 0.5f;
        return a;
    }

    [Fact]
    public void Restart_by_id_plays_only_that_id_from_its_start_and_completes_once_per_play()
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        var a = UiFactory.Child(canvas, "A");
        var b = UiFactory.Child(canvas, "B");
        var start = Anim(a, "Start", delay: 0.2f);
        var other = Anim(b, "Open");
        int done = 0;
        start.Completed += () => done++;

        TweenAnim.RestartById(new[] { start, other }, "Start");
        // Restart applies the From value immediately, before the delay has passed. The other
        // object still at 1 shows that its id was not matched.
        Assert.Equal(new Vector3(0.5f), a.Transform.LocalScale);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        // Six frames stay within the 0.2 second delay, so the start value must hold.
        Host.Frames(6);
        Assert.Equal(new Vector3(0.5f), a.Transform.LocalScale);
        Host.Frames(60);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(1, done);

        // A second play raises Completed again, taking the total from 1 to 2.
        TweenAnim.RestartById(new[] { start }, "Start");
        Host.Frames(60);
        Assert.Equal(2, done);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void Destroyed_target_stops_its_tweens()
    {
        var o = UiFactory.Child(MakeCanvas("C", 0).GameObject!, "A");
        var anim = Anim(o, "Start");
        anim.Loops = -1;
        anim.Restart();
        Host.Frame();
        // No tween is killed by hand: destroying the object and running frames must be enough to
        // bring the count to 0.
        EngineObject.Destroy(o);
        Host.Frames(2);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}

public sealed class TweenExtensionTests : UiTestBase
{
    [Fact]
    public void Punch_after_a_running_shake_returns_to_rest_once_the_shake_is_killed()
    {
        var label = UiFactory.Child(MakeCanvas("C", 0).GameObject!, "CP");
        label.ShakeScale(0.4f, 1f, 10, 90f);
        Host.Frames(5);
        Assert.NotEqual(Vector3.One, label.Transform.LocalScale);
        // Completing the shake puts the scale back to rest. The punch ends at the scale it starts
        // from, so starting it in mid-shake would leave the label at a distorted size.
        label.KillTweens(complete: true);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        label.PunchScale(new Vector3(0.3f), 0.3f, 3, 0.1f);
        Host.Frames(30);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
    }

    [Fact]
    public void Move_fade_and_rotate_reach_their_end_values()
    {
        var o = UiFactory.Child(MakeCanvas("C", 0).GameObject!, "O");
        var img = UiFactory.AddImage(o, Color.White);
        // Three tweens share one object but change different properties, so they run side by side.
        // The fade ends last, at 0.2 + 0.5 = 0.7 seconds, and the frames must outlast it.
        o.DoAnchorPos(new Vector2(0, 100), 0.5f);
        o.DoFade(0f, 0.5f).SetDelay(0.2f);
        o.DoRotate(90f, 0.25f).SetEase(Ease.Linear);
        Host.Frames(60);
        Assert.Equal(new Vector2(0, 100), RectBox.Of(o).AnchoredPosition);
        Assert.Equal(0f, img.Color.A);
        Assert.Equal(90f, o.Transform.LocalRotationZ, 3);
    }
}
