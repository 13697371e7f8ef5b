namespace GameEngine;

/// <summary>One loaded scene. A scene that was unloaded keeps its name but is no longer <see cref="IsLoaded"/>.</summary>
public sealed class SceneRef
{
    internal SceneRef(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Where persistent objects live; never unloaded by a scene load.</summary>
    public static SceneRef Persistent { get; } = new("DontDestroyOnLoad", -1) { IsLoaded = true };

    internal static SceneRef None { get; } = new("", -1);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Scenes registered in code by name and index. A load is carried out at the end of the frame:
/// every object that is not persistent is destroyed, then the scene's builder runs and its objects wake together.</summary>
public static class Scenes
{
    private sealed record Entry(string Name, int BuildIndex, Action Build);

    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Entry> ByIndex = new();
    private static Entry? _pending;
    private static SceneRef _active = new("Untitled", -1) { IsLoaded = true };

    /// <summary>Raised when a load begins, before the objects of the scene being left are destroyed.</summary>
    public static event Action<SceneRef>? Unloading;

    /// <summary>Raised after a scene was built and its objects woke.</summary>
    public static event Action<SceneRef>? Loaded;

    public static SceneRef ActiveScene => _active;

    public static bool IsLoadPending => _pending is not null;

    public static void Register(string name, int buildIndex, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        MainThread.AssertCurrent();
        if (ByName.ContainsKey(name)) throw new InvalidOperationException($"Scenes.Register. scene already registered:{name}");
        if (buildIndex >= 0 && ByIndex.ContainsKey(buildIndex)) throw new InvalidOperationException($"Scenes.Register. index already registered:{buildIndex}");
        var entry = new Entry(name, buildIndex, build);
        ByName[name] = entry;
        if (buildIndex >= 0) ByIndex[buildIndex] = entry;
    }

    public static bool IsRegistered(string name) => ByName.ContainsKey(name);

    /// <summary>Asks for a load at the end of this frame. An unknown name is an error and changes nothing.</summary>
    public static void Load(string name)
    {
        MainThread.AssertCurrent();
        if (!ByName.TryGetValue(name, out var entry))
        {
            Log.Error($"Scenes.Load. scene not registered:{name}");
            return;
        }
        _pending = entry;
    }

    public static void Load(int buildIndex)
    {
        MainThread.AssertCurrent();
        if (!ByIndex.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"Scenes.Load. scene index not registered:{buildIndex}");
            return;
        }
        _pending = entry;
    }

    /// <summary>Runs a pending load (the frame's last step).</summary>
    internal static void RunPendingLoad()
    {
        var entry = _pending;
        if (entry is null) return;
        _pending = null;
        LoadNow(entry);
    }

    internal static void LoadNow(string name)
    {
        if (!ByName.TryGetValue(name, out var entry)) throw new InvalidOperationException($"Scenes.Load. scene not registered:{name}");
        LoadNow(entry);
    }

    private static void LoadNow(Entry entry)
    {
        if (Unloading is { } unloading)
        {
            try { unloading(_active); }
            catch (Exception ex) { Log.Exception(ex, $"Scenes.Load. Unloading handler failed:{_active.Name}"); }
        }
        World.DestroyAllExcept(SceneRef.Persistent);
        _active.IsLoaded = false;
        _active = new SceneRef(entry.Name, entry.BuildIndex) { IsLoaded = true };
        World.BeginStaging();
        try
        {
            entry.Build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Scenes.Load. scene build failed:{entry.Name}");
        }
        finally
        {
            World.EndStaging();
        }
        var loaded = Loaded;
        if (loaded is null) return;
        try { loaded(_active); }
        catch (Exception ex) { Log.Exception(ex, $"Scenes.Load. Loaded handler failed:{entry.Name}"); }
    }

    internal static void Reset()
    {
        ByName.Clear();
        ByIndex.Clear();
        _pending = null;
        Unloading = null;
        Loaded = null;
        _active = new SceneRef("Untitled", -1) { IsLoaded = true };
    }
}
