/*
 * Checks ResourceManager on top of the engine's Resources registry, along with hero template paths
 * and the UI database. Tests register templates or assets under a path and then ask for them back.
 * Static calls create objects or find sprites, while instance loads go through a cache held by
 * that manager. Instance is tied to the current scene, so its cache ends with the scene.
 */
using System.Drawing;
using System.Numerics;
using GameEngine;
using Color = GameEngine.Color;

namespace Vordex.Client.Tests.Foundation;

public sealed class ResourceManagerTests : EngineTest
{
    private static readonly Texture2D Sheet = Texture2D.Solid("sheet", 4, 4, new Color(1, 0, 0));

    private static Sprite SpriteNamed(string name) => new(name, Sheet, new RectangleF(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The sprites are built inside the factory, when the atlas is loaded, not when it is
    /// registered.
    /// </summary>
    private static void RegisterAtlas(string path, params string[] names) =>
        Resources.RegisterAsset(path, () => new SpriteAtlas(path, names.Select(SpriteNamed)));

    [Fact]
    public void Create_resource_instantiates_a_fresh_object_each_time()
    {
        Resources.RegisterTemplate("Prefabs/Box", o => o.AddComponent<UnitOption>());

        var a = ResourceManager.CreateResource("Prefabs/Box");
        // The template may be shared, but each call must give its own object, or changes to one
        // would show in the other.
        var b = ResourceManager.CreateResource("Prefabs/Box");

        Assert.NotSame(a, b);
        Assert.Equal("Box(Clone)", a.Name);
        Assert.NotNull(a.GetComponent<UnitOption>());
    }

    [Fact]
    public void A_missing_template_raises_the_exact_message_and_caches_nothing()
    {
        var manager = new ResourceManager();
        Assert.Equal("_not_found_prefabs: Prefabs/Nope", Assert.Throws<InvalidOperationException>(() => ResourceManager.CreateResource("Prefabs/Nope")).Message);
        Assert.Equal("_not_found_prefabs: Prefabs/Nope", Assert.Throws<InvalidOperationException>(() => manager.LoadResource("Prefabs/Nope")).Message);

        // Registering the path after the failure shows that the miss was not remembered; a cached
        // miss would make this load fail as well.
        Resources.RegisterTemplate("Prefabs/Nope", _ => { });
        Assert.Equal("Prefabs/Nope", manager.LoadResource("Prefabs/Nope").Path);
    }

    [Fact]
    public void Load_resource_caches_per_manager_and_a_directly_made_manager_needs_no_scene_object()
    {
        Resources.RegisterTemplate("Prefabs/Panel", _ => { });
        var own = new ResourceManager();
        // Made with new and not added to a scene object, so GameObject is null, and loading has to
        // work without it.
        Assert.Null(own.GameObject);

        var first = own.LoadResource("Prefabs/Panel");
        // Registering the path again puts a different template behind it. The first manager keeps
        // returning its cached one, while a new manager, with an empty cache, gets the
        // replacement.
        Resources.RegisterTemplate("Prefabs/Panel", _ => { });

        Assert.Same(first, own.LoadResource("Prefabs/Panel"));
        Assert.NotSame(first, new ResourceManager().LoadResource("Prefabs/Panel"));
    }

    [Fact]
    public void Typed_loads_are_trimmed_cached_and_give_none_when_missing()
    {
        Resources.RegisterAsset("Sounds/sfx/a", () => new TextAsset("a", "clip"));
        var manager = ResourceManager.Instance;

        // The path is trimmed before it is used as the cache key; otherwise the lookups below,
        // without spaces, would miss the entry.
        var loaded = manager.Load<TextAsset>(" Sounds/sfx/a ");
        Assert.Equal("clip", loaded!.Text);
        Assert.True(manager.IsExist("Sounds/sfx/a"));
        Assert.Same(loaded, manager.Load<TextAsset>("Sounds/sfx/a"));

        // A missing asset gives null, not an exception, and IsExist stays false afterwards.
        Assert.Null(manager.Load<TextAsset>("Sounds/sfx/none"));
        Assert.False(manager.IsExist("Sounds/sfx/none"));
    }

    [Fact]
    public void A_cached_resource_asked_for_as_another_type_gives_none_and_a_warning()
    {
        Resources.RegisterAsset("Sounds/sfx/a", () => new TextAsset("a", "clip"));
        var manager = ResourceManager.Instance;
        manager.Load<TextAsset>("Sounds/sfx/a");

        // The path is already cached as a TextAsset, so asking for another type gives null and a
        // warning instead of a cast error.
        Assert.Null(manager.Load<SpriteAtlas>("Sounds/sfx/a"));
        Assert.Contains(Warnings, w => w.StartsWith("ResourceManager.Load. name:Sounds/sfx/a"));
    }

    [Fact]
    public void Sprites_are_found_by_name_without_clone()
    {
        RegisterAtlas(ResourceManager.flagAtlas, "red(Clone)", "blue");

        // Only the lookup ignores the "(Clone)" suffix; the sprite found keeps its full name.
        Assert.Equal("red(Clone)", ResourceManager.GetSpriteFromAtlas(ResourceManager.flagAtlas, "red")!.Name);
        Assert.Equal("blue", ResourceManager.GetSpriteFromAtlas(ResourceManager.flagAtlas, "blue")!.Name);
        Assert.Null(ResourceManager.GetSpriteFromAtlas(ResourceManager.flagAtlas, "green"));
    }

    [Fact]
    public void Bad_atlases_raise_clear_errors()
    {
        // With the suffix ignored, both names become "x", and the lookup throws because it cannot
        // choose between them. A missing atlas throws too, whereas a missing sprite only gives
        // null.
        RegisterAtlas("Atlas/twice", "x", "x(Clone)");
        Assert.Contains("no sprite atlas at:Atlas/none", Assert.Throws<InvalidOperationException>(() => ResourceManager.GetSpriteFromAtlas("Atlas/none", "x")).Message);
        Assert.Contains("two sprites named:x", Assert.Throws<InvalidOperationException>(() => ResourceManager.GetSpriteFromAtlas("Atlas/twice", "x")).Message);
    }

    [Fact]
    public void The_scene_instance_is_found_or_made_and_ends_with_its_scene()
    {
        // The new scene is empty, so it brings no manager of its own.
        Scenes.Register("Empty", 0, () => { });
        var manager = ResourceManager.Instance;
        Assert.Equal("ResourceManager", manager.GameObject!.Name);

        Scenes.Load("Empty");
        // The scene change is complete only after a frame.
        Host.Frame();

        Assert.False(EngineObject.Alive(manager));
        // Instance must notice that its manager is dead and provide another, not return the stale
        // reference.
        Assert.NotSame(manager, ResourceManager.Instance);
    }

    [Theory]
    [InlineData(0, "Prefabs/Character/Hero/H_knight")]
    [InlineData(1, "Prefabs/Character/Hero/H_lancer")]
    [InlineData(3, "Prefabs/Character/Hero/H_spearman")]
    [InlineData(6, "Prefabs/Character/Hero/H_wizard")]
    [InlineData(7, "Prefabs/Character/Hero/H_knight")]
    public void Hero_template_paths(int heroType, string path)
    {
        Assert.Equal(path, Const.File.GetHeroTemplateFile(heroType));
    }

    [Fact]
    public void The_ui_database_reads_its_atlases_and_keeps_default_delays()
    {
        RegisterAtlas("Atlas/flag", "f");
        RegisterAtlas("Atlas/simbol", "s");

        // Only one delay is given, so 2.5 replaces the default of 3 there and the other stays at
        // 3.
        var database = UIDatabase.FromDescription("""{"spriteAtlas":["Atlas/flag","Atlas/simbol"],"ShowResultPanelDelayTime":2.5}""");

        Assert.Equal(["Atlas/flag", "Atlas/simbol"], database.spriteAtlas.Select(a => a.Name));
        Assert.Equal((2.5f, 3f), (database.ShowResultPanelDelayTime, database.ShowResultPanelDelayTime_notClear));
        Assert.Equal((3f, 3f), (new UIDatabase().ShowResultPanelDelayTime, new UIDatabase().ShowResultPanelDelayTime_notClear));
        // A missing atlas and malformed JSON raise the same exception type, so a caller has one
        // kind of failure to handle.
        Assert.Throws<InvalidDataException>(() => UIDatabase.FromDescription("""{"spriteAtlas":["Atlas/none"]}"""));
        Assert.Throws<InvalidDataException>(() => UIDatabase.FromDescription("{"));
    }
}
