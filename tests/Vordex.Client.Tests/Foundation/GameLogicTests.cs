/*
 * Checks the registry that calls OnUpdate on registered objects once a frame. Counter is a
 * component that gets registered when it starts, while Plain objects are registered by hand and
 * can change the registry in the middle of a pass. The tests run single frames and compare the
 * recorded deltas or call order.
 */
using GameEngine;

namespace Vordex.Client.Tests.Foundation;

public sealed class GameLogicTests : EngineTest
{
    private sealed class Counter : UpdateableComponent
    {
        public readonly List<float> Deltas = [];
        public int Initialized;

        public override void OnUpdate(float deltaTime) => Deltas.Add(deltaTime);

        public override void Initialize() => Initialized++;
    }

    /// <summary>
    /// Records its name before running During, so a call is listed even when the object then
    /// removes itself.
    /// </summary>
    private sealed class Plain(string name, List<string> calls) : IUpdateable
    {
        public Action? During;

        public void OnUpdate(float deltaTime)
        {
            calls.Add(name);
            During?.Invoke();
        }
    }

    [Fact]
    public void A_started_component_registers_once_initialises_and_gets_the_frame_time()
    {
        var counter = new SceneObject("c").AddComponent<Counter>();
        Host.Frame();   // Start: registers, and the registry is made
        Assert.Equal(1, counter.Initialized);
        Assert.Equal("GameLogic", GameLogic.Instance.GameObject!.Name);

        // A second registration must be ignored, or the next frame would add two deltas instead of
        // one.
        GameLogic.Instance.RegisterUpdateableObject(counter);
        Time.TimeScale = 0.5f;
        Host.Frame();

        // Half of a 1/60 s frame, about 0.0083 s. The single entry also shows that the starting
        // frame brought no update.
        Assert.Equal([1f / 60 * 0.5f], counter.Deltas);
    }

    [Fact]
    public void Objects_are_updated_in_registration_order_and_ones_added_during_the_pass_run_in_it()
    {
        var calls = new List<string>();
        var registry = GameLogic.Instance;
        var late = new Plain("late", calls);
        // Adds late while the pass is running; it still runs in that pass, after those registered
        // before it.
        var first = new Plain("first", calls) { During = () => registry.RegisterUpdateableObject(late) };
        registry.RegisterUpdateableObject(first);
        registry.RegisterUpdateableObject(new Plain("second", calls));

        Host.Frame();

        Assert.Equal(["first", "second", "late"], calls);
    }

    [Fact]
    public void Removing_an_object_during_the_pass_skips_the_one_after_it()
    {
        var calls = new List<string>();
        var registry = GameLogic.Instance;
        var first = new Plain("first", calls);
        first.During = () => registry.DeregisterUpdateableObject(first);
        registry.RegisterUpdateableObject(first);
        registry.RegisterUpdateableObject(new Plain("second", calls));
        registry.RegisterUpdateableObject(new Plain("third", calls));

        Host.Frame();
        // The pass goes by position. When first removes itself at 0, second moves from 1 to 0 and
        // the pass goes on at 1, which is now third. Second gets its turn again in the next frame.
        Assert.Equal(["first", "third"], calls);
        calls.Clear();
        Host.Frame();
        Assert.Equal(["second", "third"], calls);
    }

    [Fact]
    public void Every_object_of_a_pass_gets_the_same_delta_and_inactive_ones_keep_theirs()
    {
        var a = new SceneObject("a").AddComponent<Counter>();
        var b = new SceneObject("b").AddComponent<Counter>();
        Host.Frame();
        b.GameObject!.SetActive(false);
        Host.Frame();
        // Deactivating b does not take it out of the registry, so it gets the same single delta as
        // a.
        Assert.Equal(a.Deltas, b.Deltas);
        Assert.Single(b.Deltas);
    }

    [Fact]
    public void A_destroyed_component_deregisters()
    {
        var counter = new SceneObject("c").AddComponent<Counter>();
        Host.Frame();
        EngineObject.Destroy(counter.GameObject);
        Host.Frame();
        // Counted after the frame that handles the destruction, so the next frame alone decides
        // the test.
        var before = counter.Deltas.Count;
        Host.Frame();
        Assert.Equal(before, counter.Deltas.Count);
    }

    [Fact]
    public void Components_destroyed_during_shutdown_make_no_new_registry()
    {
        new SceneObject("c").AddComponent<Counter>();
        Host.Frame();
        Application.Quit();
        Host.Frame();

        // Asks IsAlive and searches the scene instead of reading Instance, which could itself
        // create a registry.
        Assert.False(SingletonComponent<GameLogic>.IsAlive);
        Assert.Empty(SceneObject.FindObjectsOfType<GameLogic>(includeInactive: true));
    }
}
