using GameEngine;

/// <summary>The process-wide registry of waypoint paths by name (monster patrols and drawn routes).</summary>
public sealed class WaypointManager : Behaviour
{
    public static readonly Dictionary<string, PathManager> Paths = new(StringComparer.Ordinal);

    static WaypointManager() => EngineHost.AddResetCallback(() => Paths.Clear());

    protected override void OnDestroy() => Paths.Clear();

    /// <summary>Registers the path component found on <paramref name="path"/> or its children under the object's name;
    /// a clash gets the smallest free "#n" suffix.</summary>
    public static void AddPath(SceneObject path)
    {
        var name = path.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        var component = path.GetComponentInChildren<PathManager>(includeInactive: true);
        if (component is null)
        {
            Log.Warning($"WaypointManager.AddPath. {name} has no PathManager component");
            return;
        }
        CleanUp();
        if (Paths.ContainsKey(name))
        {
            var n = 1;
            while (Paths.ContainsKey(name + "#" + n)) n++;
            var renamed = name + "#" + n;
            Log.Warning("Renamed " + name + " to " + renamed + " because a path with the same name was found.");
            name = renamed;
        }
        path.Name = name;
        Paths[name] = component;
    }

    /// <summary>Drops every entry whose path component no longer exists.</summary>
    public static void CleanUp()
    {
        foreach (var key in Paths.Where(p => !EngineObject.Alive(p.Value)).Select(p => p.Key).ToList())
            Paths.Remove(key);
    }
}
