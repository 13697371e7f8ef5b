using GameEngine;
using Libs.Utils;

/// <summary>
/// Loads authored content by resource path: templates (instantiated uncached, or loaded once into a
/// cache), sprites by name from sprite atlases, and a cached typed load used for audio clips.
/// Also made directly, without a scene object, by owners that want a template cache of their own.
/// </summary>
public sealed class ResourceManager : FindOrCreateSingleton<ResourceManager>
{
    public static string flagAtlas = "Atlas/flag";
    public static string symbolAtlas = "Atlas/simbol";
    public static string lobbyAtlas = "Atlas/UILobby";
    public static string shopAtlas = "Atlas/ShopIcon";

    private static readonly Dictionary<string, Dictionary<string, Sprite>> atlasDict = new(StringComparer.Ordinal);

    static ResourceManager() => EngineHost.AddResetCallback(atlasDict.Clear);

    private readonly Dictionary<string, object> resDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Item> templates = new(StringComparer.Ordinal);

    public sealed class Item
    {
        public Item(string name, Template template)
        {
            this.name = name;
            Template = template;
        }

        public string name { get; }
        public Template Template { get; }
    }

    /// <summary>A new scene object made from the template at the path; nothing is cached.</summary>
    /// <exception cref="InvalidOperationException">"_not_found_prefabs: {path}" when there is no such template.</exception>
    public static SceneObject CreateResource(string name) => LoadTemplate(name).Instantiate();

    /// <summary>The template at the path, loaded once and then served from the cache.</summary>
    /// <exception cref="InvalidOperationException">"_not_found_prefabs: {path}"; nothing is cached then.</exception>
    public Template LoadResource(string name)
    {
        lock (templates)
        {
            if (templates.TryGetValue(name, out var item)) return item.Template;
            var template = LoadTemplate(name);
            templates.Add(name, new Item(name, template));
            return template;
        }
    }

    /// <summary>The resource of type T at the trimmed path, cached once found; none when there is none.</summary>
    public T? Load<T>(string name) where T : class
    {
        var key = name.Trim();
        if (resDic.TryGetValue(key, out var cached))
        {
            if (cached is T typed) return typed;
            LibLog.Warning($"ResourceManager.Load. name:{key}, cached:{cached.GetType().Name}, asked:{typeof(T).Name}");
            return null;
        }
        var loaded = Resources.Load<T>(key);
        if (loaded is not null) resDic[key] = loaded;
        return loaded;
    }

    public bool IsExist(string name) => resDic.ContainsKey(name.Trim());

    /// <summary>The sprite of that name in the atlas at the path ("(Clone)" in sprite names is ignored), or none.</summary>
    /// <exception cref="InvalidOperationException">No atlas at the path, or two of its sprites share a name.</exception>
    public static Sprite? GetSpriteFromAtlas(string atlas, string name)
    {
        if (!atlasDict.TryGetValue(atlas, out var sprites))
        {
            var loaded = Resources.Load<SpriteAtlas>(atlas)
                ?? throw new InvalidOperationException($"ResourceManager.GetSpriteFromAtlas. no sprite atlas at:{atlas}");
            sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var sprite in loaded.GetSprites())
            {
                var key = sprite.Name.Replace("(Clone)", "", StringComparison.Ordinal);
                if (!sprites.TryAdd(key, sprite))
                    throw new InvalidOperationException($"ResourceManager.GetSpriteFromAtlas. atlas:{atlas} holds two sprites named:{key}");
            }
            atlasDict[atlas] = sprites;
        }
        return name is not null && sprites.TryGetValue(name, out var found) ? found : null;
    }

    public void Clear()
    {
        lock (templates) templates.Clear();
        resDic.Clear();
    }

    private static Template LoadTemplate(string name) =>
        Resources.Load<Template>(name) ?? throw new InvalidOperationException(string.Format("_not_found_prefabs: {0}", name));
}
