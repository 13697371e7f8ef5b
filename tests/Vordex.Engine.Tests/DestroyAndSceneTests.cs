/*
 * Pins down when objects die, how lookups treat them, how scenes replace each other and which
 * thread may call the engine. Destroy and scene loads are requests that a later step of the frame
 * carries out, so the tests check state both before and after running a frame. Recorder components
 * write their callbacks into a shared list, which is cleared once setup noise is over. Scene
 * builders are registered as delegates and run when the load is carried out.
 */
using GameEngine;

namespace Vordex.Engine.Tests;

public sealed class DestroyAndSceneTests : EngineTestBase
{
    [Fact]
    public void Destroy_is_deferred_to_the_destroy_step_and_takes_the_children()
    {
        var events = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent(new Recorder { Events = events, Label = "p" });
        var childRec = child.AddComponent(new Recorder { Events = events, Label = "c" });
        Host.Frame();
        // Drops the Awake, OnEnable and first-frame entries, so the later list holds just what
        // follows the Destroy call.
        events.Clear();

        EngineObject.Destroy(parent);
        // Alive turns false at once, while IsDestroyed waits for the destroy step; lookups follow
        // Alive and skip pending objects.
        Assert.False(EngineObject.Alive(parent));
        Assert.False(EngineObject.Alive(childRec)); // pending through its parent
        Assert.False(parent.IsDestroyed);
        Assert.Empty(SceneObject.FindObjectsOfType<Recorder>());
        Assert.Null(SceneObject.Find("child"));

        Host.Frame();
        // The pending objects still get Update and LateUpdate in this frame. Both OnDisable calls
        // then come before either OnDestroy, parent first each time.
        Assert.Equal(["p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], events);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(childRec.IsDestroyed);
    }

    [Fact]
    public void Delayed_destroy_uses_game_time_and_destroying_a_component_keeps_the_object()
    {
        var go = new SceneObject();
        var rec = go.AddComponent(new Recorder());
        var other = go.AddComponent(new RoutineHost());
        // Half a second is 30 frames: after 10 the object still lives, and after 35 it is gone.
        EngineObject.Destroy(go, 0.5f);
        Host.Frames(10);
        Assert.True(EngineObject.Alive(go));
        Host.Frames(25);
        Assert.True(go.IsDestroyed);

        var keep = new SceneObject();
        var gone = keep.AddComponent(new Recorder());
        EngineObject.Destroy(gone);
        Host.Frame();
        Assert.True(gone.IsDestroyed);
        Assert.True(EngineObject.Alive(keep));
        Assert.Null(keep.GetComponent<Recorder>());
        // Components are destroyed along with their object, unlike the reverse case above, where
        // the object outlives its component.
        Assert.True(rec.IsDestroyed && other.IsDestroyed);
    }

    [Fact]
    public void Find_by_type_and_name_sees_active_objects_in_creation_order_including_disabled_components()
    {
        var a = new SceneObject("a").AddComponent(new Recorder { Label = "a" });
        var hidden = new SceneObject("hidden");
        hidden.AddComponent(new Recorder { Label = "hidden" });
        hidden.SetActive(false);
        // This component is disabled but its object is active, so the default search still returns
        // it; the inactive object's component needs includeInactive.
        var b = new SceneObject("b").AddComponent(new Recorder { Label = "b", Enabled = false });
        var child = new SceneObject("leaf");
        child.Transform.SetParent(a.Transform);

        Assert.Equal(["a", "b"], SceneObject.FindObjectsOfType<Recorder>().Select(r => r.Label));
        Assert.Equal(3, SceneObject.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        Assert.Same(a, SceneObject.FindObjectOfType<Recorder>());
        Assert.Null(SceneObject.Find("hidden"));
        // A slash walks from parent to child by name, so this finds the leaf under a.
        Assert.Same(child, SceneObject.Find("a/leaf"));
        Assert.Same(b.GameObject, SceneObject.Find("b"));
    }

    [Fact]
    public void Scene_load_runs_at_frame_end_and_keeps_only_persistent_objects()
    {
        var events = new List<string>();
        var built = new List<string>();
        Scenes.Register("LogoScene", 0, () => { built.Add("logo"); new SceneObject("logo-root").AddComponent(new Recorder { Events = events, Label = "logo" }); });
        Scenes.Register("Main", 1, () => { built.Add("main"); new SceneObject("main-root"); });
        // Load only queues the change; the frame that follows runs the builder and makes the scene
        // active.
        Scenes.Load(0);
        Host.Frame();
        Assert.Equal("LogoScene", Scenes.ActiveScene.Name);

        var keeper = new SceneObject("keeper");
        keeper.AddComponent(new Recorder { Events = events, Label = "keeper" });
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(keeper.Transform);
        // Marking the root is enough: its child moves to the persistent scene with it.
        EngineObject.DontDestroyOnLoad(keeper);
        Host.Frame();
        events.Clear();

        var loaded = new List<string>();
        // Subscribed after the first scene has loaded, so the list is expected to hold Main alone.
        Scenes.Loaded += s => loaded.Add(s.Name);
        Scenes.Load("Main");
        Assert.NotNull(SceneObject.Find("logo-root")); // still there until the frame ends
        Host.Frame();

        // Each builder has run once, in load order; loading Main does not rebuild the logo scene.
        Assert.Equal(["logo", "main"], built);
        Assert.Equal(["Main"], loaded);
        Assert.Null(SceneObject.Find("logo-root"));
        Assert.NotNull(SceneObject.Find("main-root"));
        Assert.True(EngineObject.Alive(keeper) && EngineObject.Alive(kid));
        Assert.Same(SceneRef.Persistent, kid.Scene);
        Assert.Contains("logo:OnDestroy", events);
        Assert.DoesNotContain("keeper:OnDestroy", events);
    }

    [Fact]
    public void Scene_builders_wake_their_objects_together_and_unknown_scenes_change_nothing()
    {
        // Starts at -1 so that an Awake which never ran cannot pass for a count.
        var seenAtAwake = -1;
        Scenes.Register("S", 0, () =>
        {
            // The first object's Awake already finds both recorders, which shows that waking is
            // held back until the builder has finished.
            new SceneObject("first").AddComponent(new Recorder { OnAwake = _ => seenAtAwake = SceneObject.FindObjectsOfType<Recorder>().Count });
            new SceneObject("second").AddComponent(new Recorder());
        });
        Scenes.Load("S");
        Host.Frame();
        Assert.Equal(2, seenAtAwake);

        Scenes.Load("Nope");
        Host.Frame();
        Assert.Equal("S", Scenes.ActiveScene.Name);
        // An unknown name throws nothing to the caller; it is logged as an error naming the scene,
        // and the active scene stays.
        Assert.True(Logs.Contains(LogType.Error, "Nope"));
    }

    [Fact]
    public void Engine_calls_from_another_thread_throw()
    {
        var go = new SceneObject();
        Exception? fromSetActive = null, fromCreate = null;
        var worker = new Thread(() =>
        {
            // Exceptions are caught on the worker itself, since one left unhandled there would end
            // the test process.
            fromSetActive = Record.Exception(() => go.SetActive(false));
            fromCreate = Record.Exception(() => new SceneObject());
        });
        worker.Start();
        // Join makes sure both results are written before the test thread reads them.
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromSetActive);
        Assert.IsType<InvalidOperationException>(fromCreate);
        // The refused call must also leave the object's state untouched.
        Assert.True(go.ActiveSelf);
    }
}
