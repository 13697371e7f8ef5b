/*
 * Checks four singleton base classes through duplicates, destruction, scene changes and shutdown.
 * Each small component closes one generic base over itself, and the tests then read its static
 * accessor to see whether an object is found, made or refused. The constructor registers three
 * scenes, two with a Placed component and one empty, and LoadScene switches between them.
 */
using GameEngine;

namespace Vordex.Client.Tests.Foundation.Probe
{
    /// <summary>
    /// Declared directly in a namespace because a nested type would have a plus sign in its full
    /// name instead of a dot, and the test compares the object's name with dots only.
    /// </summary>
    public sealed class Client : ComponentSingleton<Client>
    {
    }
}

namespace Vordex.Client.Tests.Foundation
{
    public sealed class Placed : Libs.Engine.Singleton<Placed>
    {
    }

    public sealed class Found : FindOrCreateSingleton<Found>
    {
    }

    public sealed class Single : SingletonComponent<Single>
    {
    }

    public sealed class ComponentSingletonTests : EngineTest
    {
        /// <summary>
        /// Compared character for character, including the two spaces before the hyphen.
        /// </summary>
        private const string Duplicate = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

        public ComponentSingletonTests()
        {
            // The callbacks build the objects when a scene is loaded, so no Placed exists before a
            // test calls LoadScene.
            Scenes.Register("One", 0, () => new SceneObject("one").AddComponent<Placed>());
            Scenes.Register("Two", 1, () => new SceneObject("two").AddComponent<Placed>());
            Scenes.Register("Empty", 2, () => { });
        }

        /// <summary>
        /// Runs a frame after the load so that the caller looks at the world after the scene
        /// change.
        /// </summary>
        private void LoadScene(string name)
        {
            Scenes.Load(name);
            Host.Frame();
        }

        [Fact]
        public void Component_singleton_lives_on_a_persistent_object_named_by_the_dotted_full_name()
        {
            var client = Probe.Client.Inst;
            Assert.Same(client, Probe.Client.Inst);
            Assert.Equal("Vordex.Client.Tests.Foundation.Probe.Client", client.GameObject!.Name);

            LoadScene("Empty");
            Assert.Same(client, Probe.Client.Inst);

            EngineObject.Destroy(client.GameObject);
            Host.Frame();
            // A destroyed component is still a non-null reference, so the accessor must notice
            // that its cached one is dead and make another. The Alive check guards against getting
            // a second dead one.
            Assert.NotSame(client, Probe.Client.Inst);
            Assert.True(EngineObject.Alive(Probe.Client.Inst));
        }

        [Fact]
        public void Scene_singleton_is_found_never_made_and_follows_the_scene()
        {
            LoadScene("Empty");
            Assert.Null(Placed.Instance);
            // Searching the scene after the read shows that reading Instance did not create a
            // component.
            Assert.Empty(SceneObject.FindObjectsOfType<Placed>());

            LoadScene("One");
            var first = Placed.Instance;
            Assert.Equal("one", first!.GameObject!.Name);

            LoadScene("Two");
            Assert.Equal("two", Placed.Instance!.GameObject!.Name);
            // The component of scene "one" must be gone by now; if it were still found beside that
            // of "two", the duplicate error would be logged.
            Assert.Empty(Errors);
        }

        [Fact]
        public void Scene_singleton_keeps_the_first_of_several_and_logs_the_exact_error()
        {
            var first = new SceneObject("a").AddComponent<Placed>();
            new SceneObject("b").AddComponent<Placed>();

            Assert.Same(first, Placed.Instance);
            Assert.Equal([Duplicate], Errors);
        }

        [Fact]
        public void Find_or_create_finds_else_makes_a_scene_bound_object()
        {
            var placed = new SceneObject("placed").AddComponent<Found>();
            Assert.Same(placed, Found.Instance);

            EngineObject.Destroy(placed.GameObject);
            Host.Frame();
            var made = Found.Instance;
            Assert.NotSame(placed, made);
            Assert.Equal(typeof(Found).FullName, made.GameObject!.Name);

            // The made object belongs to the scene and dies with it, so the next read has to make
            // another one.
            LoadScene("Empty");
            Assert.False(EngineObject.Alive(made));
            Assert.NotSame(made, Found.Instance);
        }

        [Fact]
        public void Find_or_create_logs_duplicates_and_keeps_the_first()
        {
            var first = new SceneObject("a").AddComponent<Found>();
            new SceneObject("b").AddComponent<Found>();

            Assert.Same(first, Found.Instance);
            Assert.Equal([$"More than one object found......{typeof(Found).FullName}"], Errors);
        }

        [Fact]
        public void Singleton_component_destroys_all_duplicates_and_makes_a_persistent_one()
        {
            var a = new SceneObject("a").AddComponent<Single>();
            var b = new SceneObject("b").AddComponent<Single>();

            var made = Single._Instance;

            Assert.Equal(["You have more than one Single in the Scene. You only need one - it's a singleton!"], Errors);
            // No frame runs between the accessor and this check, so both objects must already
            // count as dead when the accessor returns. Unlike the other bases, this one does not
            // keep the first.
            Assert.False(EngineObject.Alive(a.GameObject) || EngineObject.Alive(b.GameObject));
            // The made object takes the short type name, not the full name that the other creating
            // bases use.
            Assert.Equal("Single", made.GameObject!.Name);
            LoadScene("Empty");
            Assert.Same(made, Single._Instance);
        }

        [Fact]
        public void Singleton_component_takes_a_single_placed_one_as_it_is()
        {
            var placed = new SceneObject("placed").AddComponent<Single>();
            Assert.Same(placed, Single._Instance);
            Assert.Empty(Errors);
        }

        [Fact]
        public void Is_alive_never_creates_and_turns_false_after_destroy_and_at_quit()
        {
            // Has to come before the first read of _Instance, which would create the component and
            // hide a creation by IsAlive.
            Assert.False(Single.IsAlive);
            Assert.Empty(SceneObject.FindObjectsOfType<Single>());

            var made = Single._Instance;
            Assert.True(Single.IsAlive);
            EngineObject.Destroy(made.GameObject);
            Host.Frame();
            Assert.False(Single.IsAlive);

            // Makes a live instance again; without it IsAlive would already be false and the check
            // after Quit would prove nothing.
            _ = Single._Instance;
            Application.Quit();
            Host.Frame();
            Assert.False(Single.IsAlive);
        }
    }
}
