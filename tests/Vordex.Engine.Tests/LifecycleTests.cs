/*
 * Fixes the order in which behaviours receive their callbacks, from being added through enabling,
 * updating and destruction to application quit. Recorders append to a list in call order, and
 * tests compare that list or search it. The host advances one frame at a time, so a test can
 * change state between frames, or inside one through the recorder's OnUpdate hook. Many tests
 * clear the list after setup to leave the callbacks of interest.
 */
using GameEngine;

namespace Vordex.Engine.Tests;

public sealed class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// Steps are separated by a bar, and a dash stands for a step without callbacks, so an
    /// unexpected callback in a quiet step also fails the comparison.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "add-active", "r:Awake r:OnEnable | r:Start r:Update r:LateUpdate | r:Update r:LateUpdate" },
        { "add-inactive-then-activate", "- | - | r:Awake r:OnEnable r:Start r:Update r:LateUpdate" },
        { "add-disabled", "r:Awake | - | -" },
        { "disable-in-frame-1", "r:Awake r:OnEnable | r:Start r:Update r:OnDisable | -" },
        { "deactivate-reactivate", "r:Awake r:OnEnable | r:Start r:Update r:OnDisable r:OnEnable r:LateUpdate | r:Update r:LateUpdate" },
        { "destroy-in-frame-1", "r:Awake r:OnEnable | r:Start r:Update r:LateUpdate r:OnDisable r:OnDestroy | -" },
        { "destroy-before-start", "r:Awake r:OnEnable r:OnDisable r:OnDestroy | - | -" },
    };

    /// <summary>Events per step: after setup | after frame 1 | after frame 2.</summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle_order(string scenario, string expected)
    {
        var events = new List<string>();
        var steps = new List<string>();
        var go = new SceneObject("obj");
        // Closes a step by joining what was recorded since the last mark, then empties the list
        // for the next one.
        void Mark() { steps.Add(events.Count == 0 ? "-" : string.Join(" ", events)); events.Clear(); }

        switch (scenario)
        {
            case "add-inactive-then-activate":
                go.SetActive(false);
                go.AddComponent(new Recorder { Events = events });
                Mark(); Host.Frame(); Mark();
                // Activation falls between two marks, so Awake and OnEnable share the last step
                // with Start and the first updates.
                go.SetActive(true); Host.Frame(); Mark();
                break;
            case "add-disabled":
                // On an active object a disabled component still gets Awake, but OnEnable, Start
                // and the updates wait for it to be enabled.
                go.AddComponent(new Recorder { Events = events, Enabled = false });
                Mark(); Host.Frame(); Mark(); Host.Frame(); Mark();
                break;
            case "destroy-before-start":
                var early = go.AddComponent(new Recorder { Events = events });
                // Destruction completes inside this call, so its callbacks belong to the setup
                // step and Start never runs.
                EngineObject.DestroyImmediate(go);
                Mark(); Host.Frame(); Mark(); Host.Frame(); Mark();
                Assert.True(early.IsDestroyed);
                break;
            default:
                var r = go.AddComponent(new Recorder { Events = events });
                r.OnUpdate = self =>
                {
                    // Limits the action to the first frame; without this the reactivation case
                    // would toggle again in frame 2 and break its expected text.
                    if (Time.FrameCount != 1) return;
                    // Disabling during Update takes effect at once, so OnDisable comes next and
                    // this frame's LateUpdate is skipped.
                    if (scenario == "disable-in-frame-1") self.Enabled = false;
                    // The object is active again before the late phase, so LateUpdate still runs,
                    // and neither Awake nor Start is repeated.
                    if (scenario == "deactivate-reactivate") { go.SetActive(false); go.SetActive(true); }
                    // Destroy waits for the destroy step, which is why LateUpdate comes before
                    // OnDisable and OnDestroy here.
                    if (scenario == "destroy-in-frame-1") EngineObject.Destroy(go);
                };
                Mark(); Host.Frame(); Mark(); Host.Frame(); Mark();
                break;
        }

        Assert.Equal(expected, string.Join(" | ", steps));
    }

    [Fact]
    public void Awake_and_enable_run_per_component_before_add_returns_and_start_follows_enable_order()
    {
        var events = new List<string>();
        var go = new SceneObject();
        go.AddComponent(new Recorder { Events = events, Label = "a" });
        go.AddComponent(new Recorder { Events = events, Label = "b" });
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], events);
        events.Clear();
        Host.Frame();
        // Each phase finishes for both components before the next begins: both Starts, then both
        // Updates, then both LateUpdates.
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], events);
    }

    /// <summary>
    /// Lower values update earlier; a plain Recorder falls between -100 and 100.
    /// </summary>
    [ExecutionOrder(-100)] private sealed class Early : Recorder { }
    [ExecutionOrder(100)] private sealed class Late : Recorder { }

    [Fact]
    public void Update_order_follows_execution_order_then_start_order()
    {
        var events = new List<string>();
        // The late one is created first on purpose, so creation order alone would give a different
        // result.
        new SceneObject().AddComponent(new Late { Events = events, Label = "late" });
        new SceneObject().AddComponent(new Recorder { Events = events, Label = "plain1" });
        new SceneObject().AddComponent(new Early { Events = events, Label = "early" });
        new SceneObject().AddComponent(new Recorder { Events = events, Label = "plain2" });
        Host.Frame();
        // Removes the first frame, leaving one complete frame to compare.
        events.Clear();
        Host.Frame();
        Assert.Equal(["early:Update", "plain1:Update", "plain2:Update", "late:Update"], events.Where(e => e.EndsWith(":Update")));
    }

    [Fact]
    public void Start_waits_while_disabled_and_runs_once_when_enabled()
    {
        var events = new List<string>();
        var r = new SceneObject().AddComponent(new Recorder { Events = events, Enabled = false });
        Host.Frames(2);
        Assert.DoesNotContain("r:Start", events);
        r.Enabled = true;
        Host.Frame();
        // Disabling and enabling again gives a second OnEnable, which must not lead to a second
        // Start.
        r.Enabled = false;
        r.Enabled = true;
        Host.Frame();
        Assert.Single(events, e => e == "r:Start");
    }

    [Fact]
    public void Activating_a_parent_wakes_children_depth_first()
    {
        var events = new List<string>();
        var parent = new SceneObject("p");
        // The parent is inactive before the child joins it, so components added to either stay
        // asleep until the parent is activated.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent(new Recorder { Events = events, Label = "p" });
        child.AddComponent(new Recorder { Events = events, Label = "c" });
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(events);
        parent.SetActive(true);
        // The parent's component gets both Awake and OnEnable before the child's gets its Awake.
        Assert.Equal(["p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable"], events);
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_others_still_update()
    {
        var events = new List<string>();
        // The throwing behaviour is created first and so updates first; the other one's entry
        // shows that the loop carried on past the exception.
        new SceneObject().AddComponent(new Recorder { OnUpdate = _ => throw new InvalidOperationException("boom") });
        new SceneObject().AddComponent(new Recorder { Events = events, Label = "b" });
        Host.Frame();
        Assert.Contains("b:Update", events);
        Assert.True(Logs.Contains(LogType.Exception, "boom"));
    }

    [Fact]
    public void Focus_and_quit_reach_every_behaviour_and_quit_tears_down()
    {
        var events = new List<string>();
        var go = new SceneObject();
        go.AddComponent(new Recorder { Events = events });
        var hidden = new SceneObject();
        hidden.AddComponent(new Recorder { Events = events, Label = "hidden" });
        // This recorder woke before its object was turned off, and it must still hear about
        // quitting.
        hidden.SetActive(false);
        Host.Frame();
        events.Clear();

        EngineLoop.NotifyFocus(false);
        // The focus change is reported to the loop first, and the test looks for the callback
        // after the next frame.
        Host.Frame();
        Assert.Contains("r:Focus:False", events);
        Assert.False(Application.IsFocused);

        var quittingSeen = false;
        // Stores the flag as it stands while the event is being raised, so IsQuitting must already
        // be true for the handlers.
        Application.Quitting += () => quittingSeen = Application.IsQuitting;
        events.Clear();
        Application.Quit();
        Host.Frame();
        Assert.True(quittingSeen);
        Assert.True(Host.HasQuit);
        // Quit callbacks come before teardown, so a behaviour can still use its objects when it is
        // told to quit.
        Assert.True(events.IndexOf("r:Quit") < events.IndexOf("r:OnDestroy"));
        Assert.Contains("hidden:Quit", events);
        Assert.True(go.IsDestroyed);
    }
}
