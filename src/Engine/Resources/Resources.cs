/*
 * Resolves a path and a requested type to an object, trying in turn a template, a cached result, a
 * registered factory and the file index. Load checks the path and does the rest under one lock;
 * Make then picks the loader for the type. The loaders build on each other: a sprite comes from a
 * texture or an atlas, and an atlas from textures. Until Configure sets a folder the index is
 * empty, so only registered paths can be found.
 */
using System.Drawing;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace GameEngine;

/// <summary>Resources by path: templates and assets registered in code, and the files of the content "Resources" folder.
/// A typed load of a missing path gives none; a refused path (see <see cref="ResourcePath"/>) logs an error and gives none.
/// Loads may come from any thread; results are cached.</summary>
public static class Resources
{
    /// <summary>
    /// Guards the collections and the index below. The lock is re-entrant, which LoadSprite relies
    /// on when it calls Load while the lock is already held.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (Type type, Func<object> make)> Registered = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is part of the key because one path can give several objects, such as a texture and
    /// the sprite made from it.
    /// </summary>
    private static readonly Dictionary<(string path, Type type), object> Cache = new();
    private static ResourceIndex _index = new(null);

    /// <summary>The content "Resources" folder in use, or null when none was found.</summary>
    public static string? Root => _index.Root;

    public static void RegisterTemplate(string path, Action<SceneObject> build)
    {
        ResourcePath.Require(path);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            if (Templates.ContainsKey(path)) Log.Warning($"Resources.RegisterTemplate. replacing template:{path}");
            Templates[path] = new Template(path, build);
        }
    }

    public static void RegisterAsset<T>(string path, Func<T> make) where T : class
    {
        ResourcePath.Require(path);
        ArgumentNullException.ThrowIfNull(make);
        lock (Gate)
        {
            Registered[path] = (typeof(T), () => make());
            // Results of an earlier factory or file are dropped for each type they were requested
            // as, so the next load runs the new factory.
            foreach (var key in Cache.Keys.Where(k => k.path == path).ToList()) Cache.Remove(key);
        }
    }

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        var problem = ResourcePath.Problem(path);
        if (problem is not null)
        {
            Log.Error($"Resources.Load. path refused:{Printable(path)}, reason:{problem}");
            return null;
        }
        lock (Gate)
        {
            // Any type a Template can be assigned to matches, so a load as object returns the
            // template too, while a load as Sprite goes on to the assets.
            if (type.IsAssignableFrom(typeof(Template)) && Templates.TryGetValue(path, out var template)) return template;
            if (Cache.TryGetValue((path, type), out var cached)) return cached;
            var made = Make(path, type);
            // A null result is not remembered, so a path that failed is looked up again on the
            // next load.
            if (made is not null) Cache[(path, type)] = made;
            return made;
        }
    }

    /// <summary>Everything of type T under a folder (subfolders included), ordered by path.</summary>
    public static IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        // Trimmed before the check, because "UI/" would be refused for its empty last segment.
        // Null and "" both mean all paths.
        folder = (folder ?? "").TrimEnd('/');
        if (folder.Length > 0 && ResourcePath.Problem(folder) is { } problem)
        {
            Log.Error($"Resources.LoadAll. path refused:{Printable(folder)}, reason:{problem}");
            return [];
        }
        var prefix = folder.Length == 0 ? "" : folder + "/";
        IEnumerable<string> keys;
        // ToList copies the keys while the lock is held; the loads below run outside it and take
        // it again one key at a time.
        lock (Gate)
        {
            keys = _index.KeysUnder(folder).Concat(Registered.Keys).Concat(Templates.Keys)
                .Where(k => k.StartsWith(prefix, StringComparison.Ordinal))
                .Distinct(StringComparer.Ordinal).OrderBy(k => k, StringComparer.Ordinal).ToList();
        }
        var list = new List<T>();
        // A key that has nothing of type T loads as null and is left out.
        foreach (var key in keys)
            if (Load<T>(key) is { } item) list.Add(item);
        return list;
    }

    private static object? Make(string path, Type type)
    {
        // A registration hides files at the same path, even when its type does not fit: the result
        // is then null and no file is tried. The factory runs inside the lock but outside the try,
        // so its exceptions reach the caller.
        if (Registered.TryGetValue(path, out var reg))
        {
            if (!type.IsAssignableFrom(reg.type)) return null;
            return reg.make();
        }
        try
        {
            // Types are compared exactly, so a file requested as object, or as another type not
            // listed here, gives null.
            if (type == typeof(TextAsset)) return LoadText(path);
            if (type == typeof(Texture2D)) return LoadTexture(path);
            if (type == typeof(Sprite)) return LoadSprite(path);
            if (type == typeof(SpriteAtlas)) return LoadAtlas(path);
            if (type == typeof(AudioClip)) return LoadAudio(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or Newtonsoft.Json.JsonException or ArgumentException)
        {
            Log.Error($"Resources.Load. cannot read resource:{path}, type:{type.Name}, ex:{ex.Message}");
        }
        return null;
    }

    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static TextAsset? LoadText(string path)
    {
        var file = _index.Find(path, ResourceIndex.TextExtensions);
        return file is null ? null : new TextAsset(Leaf(path), File.ReadAllBytes(file));
    }

    private static Texture2D? LoadTexture(string path)
    {
        // Reads and fills the cache itself, because sprite and atlas loads come here without
        // passing through Load. They all share one texture per path this way.
        if (Cache.TryGetValue((path, typeof(Texture2D)), out var cached)) return (Texture2D)cached;
        var file = _index.Find(path, ResourceIndex.ImageExtensions);
        if (file is null) return null;
        var texture = Texture2D.Decode(Leaf(path), File.ReadAllBytes(file));
        Cache[(path, typeof(Texture2D))] = texture;
        return texture;
    }

    private static Sprite? LoadSprite(string path)
    {
        var texture = LoadTexture(path);
        if (texture is not null) return Sprite.FromTexture(texture);
        // "Atlas/name/sprite" reaches one sprite of an atlas.
        var slash = path.LastIndexOf('/');
        // Without a folder part there is no atlas to look in.
        if (slash <= 0) return null;
        // "UI/icons/star" becomes atlas "UI/icons" and sprite "star". Going through Load keeps the
        // atlas cached for its other sprites.
        return (Load(path[..slash], typeof(SpriteAtlas)) as SpriteAtlas)?.GetSprite(path[(slash + 1)..]);
    }

    /// <summary>An atlas is either a sheet ("name.png" with "name.atlas" listing rectangles) or a folder of pictures.</summary>
    private static SpriteAtlas? LoadAtlas(string path)
    {
        var layout = _index.Find(path, ResourceIndex.AtlasExtensions);
        if (layout is not null)
        {
            // This exception and the ones below end in Make, which logs them and returns null, so
            // one bad entry fails the whole atlas.
            var sheet = LoadTexture(path) ?? throw new InvalidOperationException($"atlas {path} has no picture");
            var json = JObject.Parse(File.ReadAllText(layout));
            var ppu = (float?)json["pixelsPerUnit"] ?? 100f;
            var sprites = new List<Sprite>();
            foreach (var s in (JArray?)json["sprites"] ?? [])
            {
                var name = (string?)s["name"] ?? throw new FormatException($"atlas {path}: a sprite has no name");
                var rect = new RectangleF((float)s["x"]!, (float)s["y"]!, (float)s["w"]!, (float)s["h"]!);
                // Touching the edge is allowed: on a sheet 256 wide, x 192 with w 64 ends at 256
                // and passes, while x 193 fails.
                if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.Right > sheet.Width || rect.Bottom > sheet.Height)
                    throw new FormatException($"atlas {path}: sprite {name} lies outside the picture");
                var pivot = new Vector2((float?)s["pivotX"] ?? 0.5f, (float?)s["pivotY"] ?? 0.5f);
                sprites.Add(new Sprite(name, sheet, rect, pivot, ppu));
            }
            return new SpriteAtlas(Leaf(path), sprites);
        }
        // Keeps direct children only: for "UI" (length 2), "UI/star" has its last slash at 2 and
        // stays, while "UI/big/star" has it at 6 and is skipped.
        var pictures = _index.KeysUnder(path)
            .Where(k => k.LastIndexOf('/') == path.Length && _index.Find(k, ResourceIndex.ImageExtensions) is not null)
            .ToList();
        if (pictures.Count == 0) return null;
        // The filter above has found an image for each key, hence the "!". The atlas constructor
        // enumerates the query once, so the pictures are decoded here.
        return new SpriteAtlas(Leaf(path), pictures.Select(k => Sprite.FromTexture(LoadTexture(k)!)));
    }

    private static AudioClip? LoadAudio(string path)
    {
        var file = _index.Find(path, ResourceIndex.AudioExtensions);
        if (file is null) return null;
        // A .wav outside "Sounds/bgm/" is the one case that is not streamed.
        var streamed = path.StartsWith("Sounds/bgm/", StringComparison.Ordinal) || !file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
        // The file is read when Bytes is first used, so a read error surfaces there and not in
        // Make.
        return new AudioClip(Leaf(path), path, () => File.ReadAllBytes(file), streamed) { FilePath = file };
    }

    private static string Printable(string? path) => path is null ? "null" : path.Replace("\0", "\\0");

    /// <summary>Drops cached loads (registrations stay).</summary>
    public static void UnloadUnusedAssets()
    {
        // Clears entries even if callers still hold the objects; a later load then builds a second
        // instance.
        lock (Gate) Cache.Clear();
    }

    internal static void Configure(string? resourcesRoot)
    {
        lock (Gate)
        {
            // Index and cache change under one lock, so no load can pair the new folder with
            // results from the old one.
            _index = new ResourceIndex(resourcesRoot);
            Cache.Clear();
        }
    }

    internal static void Reset()
    {
        // The index is left alone, so files of the configured folder still load afterwards.
        lock (Gate)
        {
            Templates.Clear();
            Registered.Clear();
            Cache.Clear();
        }
    }

    /// <summary>Finds "content/Resources" from <paramref name="start"/> upward.</summary>
    internal static string? FindContentResources(string start)
    {
        // The nearest folder wins, beginning with the start folder itself.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
