/*
 * Covers how resources are found by path and type, and how templates are built into scene objects.
 * The resource tests write their fixtures first, start a host and then load through Resources. The
 * template tests register a builder delegate, which Instantiate runs to make a new object.
 * Pictures and sounds are generated in memory, by TestPng and by the Wav helper, so the tests need
 * no binary files of their own.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests;

public sealed class ResourceAndTemplateTests : EngineTestBase
{
    /// <summary>
    /// Copies what it sees during Awake into fields, so the test can tell values that were set
    /// before Awake from values that arrived later.
    /// </summary>
    private sealed class ReadsPlacementAtAwake : Behaviour
    {
        public Vector3 SeenPosition;
        public string SeenName = "";
        public int Setting;
        public int SettingAtAwake;
        protected override void Awake()
        {
            SeenPosition = Transform.Position;
            SeenName = Name;
            // Kept apart from Setting: a value assigned after Awake would show in Setting but
            // leave this copy at 0.
            SettingAtAwake = Setting;
        }
    }

    [Fact]
    public void Instantiate_names_the_clone_and_sets_fields_parent_and_pose_before_awake()
    {
        Resources.RegisterTemplate("Units/Hero", root =>
        {
            // The initializer sets 7 before AddComponent is called, and the clone's Awake must
            // already see it.
            root.AddComponent(new ReadsPlacementAtAwake { Setting = 7 });
            new SceneObject("Weapon").Transform.SetParent(root.Transform);
        });
        var parent = new SceneObject("Stage");
        // The parent sits away from the origin so that world and local positions differ in the
        // assertions below.
        parent.Transform.Position = new Vector3(10, 0, 0);

        var template = Resources.Load<Template>("Units/Hero")!;
        var hero = template.Instantiate(new Vector3(3, 4, 0), Quaternion.Identity, parent.Transform);

        var probe = hero.GetComponent<ReadsPlacementAtAwake>()!;
        Assert.Equal("Hero(Clone)", hero.Name);
        Assert.Equal(new Vector3(3, 4, 0), probe.SeenPosition);
        Assert.Equal(7, probe.SettingAtAwake);
        Assert.Same(parent.Transform, hero.Transform.Parent);
        // The position given to Instantiate is a world position: 3 - 10 = -7 on x relative to the
        // parent.
        Assert.Equal(new Vector3(-7, 4, 0), hero.Transform.LocalPosition);
        Assert.NotNull(hero.Transform.Find("Weapon"));
        Assert.NotSame(hero, template.Instantiate()); // each instance is built anew
    }

    [Fact]
    public void A_failing_template_build_leaves_nothing_behind()
    {
        Resources.RegisterTemplate("Broken", root =>
        {
            // A component and a separate object are made before the throw, so that the cleanup has
            // something on the root and something outside it to remove.
            root.AddComponent(new Recorder());
            new SceneObject("stray");
            throw new InvalidOperationException("bad template");
        });
        // The builder's own exception must reach the caller unchanged in type.
        Assert.Throws<InvalidOperationException>(() => Resources.Load<Template>("Broken")!.Instantiate());
        Assert.Null(SceneObject.Find("stray"));
        // Inactive objects are included, otherwise a leftover on a deactivated root would go
        // unnoticed.
        Assert.Empty(SceneObject.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Data/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Data\\version")]
    [InlineData("C:/Windows/win")]
    [InlineData("Data/\0x")]
    [InlineData("Data//version")]
    [InlineData("")]
    public void Unsafe_resource_paths_are_refused(string path)
    {
        // Loading and registering treat the same bad path differently: a load gives null and logs
        // an error, while a registration throws.
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.True(Logs.Contains(LogType.Error, "path refused"));
        Assert.Throws<ArgumentException>(() => Resources.RegisterTemplate(path, _ => { }));
    }

    [Fact]
    public void Index_strips_one_known_extension_and_typed_loads_give_none_when_missing()
    {
        // Only the last known extension is cut, so the key becomes Data/version.1 and the dot in
        // the name survives. Asking with .txt still attached therefore finds nothing.
        WriteResource("Data/version.1.txt", "{\"BuildNo\":21}");
        WriteResource("Data/text.en.json", "\uFEFF{\"a\":1}");
        // Written with 3 before 1, so the sorted result of LoadAll cannot come from the order of
        // writing.
        WriteResource("Seeds/3.bytes", [1, 2, 3]);
        WriteResource("Seeds/1.bytes", [9]);
        StartHost();

        Assert.Equal("{\"BuildNo\":21}", Resources.Load<TextAsset>("Data/version.1")!.Text);
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("Data/text.en")!.Text); // BOM dropped
        Assert.Null(Resources.Load<TextAsset>("Data/version.1.txt"));
        Assert.Null(Resources.Load<TextAsset>("Data/missing"));
        Assert.Null(Resources.Load<Texture2D>("Data/version.1")); // wrong kind
        Assert.Equal(["1", "3"], Resources.LoadAll<TextAsset>("Seeds").Select(t => t.Name));

        // A path that differs only in case still loads, at the price of a warning.
        Assert.NotNull(Resources.Load<TextAsset>("data/Version.1"));
        Assert.True(Logs.Contains(LogType.Warning, "ignoring case"));
    }

    [Fact]
    public void Pictures_atlases_and_clips_load_without_a_screen_or_audio_device()
    {
        WriteResource("Atlas/flag.png", TestPng.Solid(8, 4, 255, 0, 0));
        // Two 4 by 4 sprites split the 8 by 4 picture into a left and a right half.
        WriteResource("Atlas/flag.atlas", "{\"sprites\":[{\"name\":\"left\",\"x\":0,\"y\":0,\"w\":4,\"h\":4},{\"name\":\"right\",\"x\":4,\"y\":0,\"w\":4,\"h\":4}]}");
        WriteResource("Atlas/icons/coin.png", TestPng.Solid(2, 2, 0, 255, 0));
        WriteResource("Atlas/icons/gem.png", TestPng.Solid(2, 2, 0, 0, 255));
        WriteResource("Atlas/bad.png", TestPng.Solid(2, 2, 0, 0, 255));
        // The sprite is 40 wide in a picture 2 wide, which must make the whole atlas load as null
        // and log an error.
        WriteResource("Atlas/bad.atlas", "{\"sprites\":[{\"name\":\"big\",\"x\":0,\"y\":0,\"w\":40,\"h\":4}]}");
        // 4000 samples at 8000 per second last 0.5 s, the length asserted at the end.
        WriteResource("Sounds/sfx/click.wav", Wav(8000, 4000));
        StartHost();

        var texture = Resources.Load<Texture2D>("Atlas/flag")!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal([255, 0, 0, 255], texture.Pixels[..4]);

        // The same path serves the texture and the atlas; the type argument decides which one
        // comes back.
        var atlas = Resources.Load<SpriteAtlas>("Atlas/flag")!;
        Assert.Equal(["left", "right"], atlas.GetSprites().Select(s => s.Name));
        Assert.Equal(4, atlas.GetSprite("right")!.Rect.X);
        // A sprite can also be loaded by the atlas path plus its own name, and it is the very
        // instance that the atlas holds.
        Assert.Same(atlas.GetSprite("left"), Resources.Load<Sprite>("Atlas/flag/left"));
        // A folder of pictures with no .atlas file acts as an atlas, with sprites named after the
        // files.
        Assert.Equal(["coin", "gem"], Resources.Load<SpriteAtlas>("Atlas/icons")!.GetSprites().Select(s => s.Name));
        Assert.Null(Resources.Load<SpriteAtlas>("Atlas/bad"));
        Assert.True(Logs.Contains(LogType.Error, "outside the picture"));

        var clip = Resources.Load<AudioClip>("Sounds/sfx/click")!;
        Assert.Equal("click", clip.Name);
        Assert.Equal(0.5f, clip.Length, 3);
    }

    [Fact]
    public void Registered_assets_load_by_type()
    {
        Resources.RegisterAsset("Data/UIDatabase", () => new TextAsset("UIDatabase", "db"));
        Assert.Equal("db", Resources.Load<TextAsset>("Data/UIDatabase")!.Text);
        // Two loads must give one instance, although the factory would make a new object on each
        // call.
        Assert.Same(Resources.Load<TextAsset>("Data/UIDatabase"), Resources.Load<TextAsset>("Data/UIDatabase"));
        Assert.Null(Resources.Load<AudioClip>("Data/UIDatabase"));
    }

    /// <summary>
    /// Builds a silent 16-bit mono PCM WAV file in memory; its length in seconds is samples /
    /// sampleRate.
    /// </summary>
    private static byte[] Wav(int sampleRate, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes, whereas a string would get a length prefix. The RIFF
        // size leaves out its first 8 bytes: 36 header bytes plus 2 per sample, so 8036 for 4000
        // samples.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // Mono 16-bit means 2 bytes per sample frame, hence a byte rate of sampleRate * 2 and a
        // block size of 2. BinaryWriter writes little-endian, as WAV requires.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }
}
