/*
 * Turns pointer hits into a route a hero can follow. A drawing starts with TryStartPath on the
 * start structure, grows through TryAddPoint and closes with TryEndPath, which builds a scene path
 * that registers itself with WaypointManager; StartFollowingPath then looks that path up by
 * pathName and hands it to the mover. The candraw and hasProperEnd flags decide whether points are
 * accepted. The visible line is optional: without it the route is still recorded and registered.
 */
using System.Globalization;
using System.Numerics;
using GameEngine;

/// <summary>A hero's route: the points drawn from its start structure, the visible line and the registered path.</summary>
public sealed class PathCreator
{
    public const float UNIT_Z = 0f;
    public const float MinPointDistance = 0.25f;
    public const string LineTemplate = "Prefabs/Line";

    public GlobalManager? global;
    public Line? line;
    public readonly List<Vector3> points = new();
    public SceneObject? currentPath;
    public int index;
    public SceneObject? startGO;
    public CharMove? charMove;
    public string pathName = "";
    public bool hasProperEnd;
    public bool candraw;

    /// <summary>Where drawn paths are put (the stage controller's root); the scene root without one.</summary>
    public Func<Transform?> PathParent { get; set; } = () => LevelManager.Current?.Root?.Transform;

    public void Init(int heroIndex, SceneObject start, CharMove mover, float lineScale, string hex)
    {
        global ??= GlobalManager.Instance;
        index = heroIndex;
        startGO = start;
        charMove = mover;
        InitLine(start, hex);
    }

    public void InitLine(SceneObject start, string hex)
    {
        var lineObject = ResourceManager.CreateResource(LineTemplate);
        lineObject.Transform.SetParent(start.Transform, worldPositionStays: false);
        line = lineObject.GetComponent<Line>();
        if (line is null) return;
        line.SetColor(HtmlColor.TryParse(hex, out var color) ? color : Color.Blue);
        lineObject.Name = "Line";
        line.SetWidth(start.Transform.LocalScale.Y);
        // The line stays hidden until TryStartPath, whose ClearPoints call activates it.
        line.ResetLine();
    }

    public bool TryStartPath(PointHit2D hit)
    {
        if (startGO is null || !ReferenceEquals(hit.Collider.GameObject, startGO)) return false;
        hasProperEnd = false;
        candraw = true;
        points.Clear();
        line?.ClearPoints();
        return true;
    }

    public bool TryAddPoint(PointHit2D hit, bool isCastle, Vector3 worldPoint)
    {
        if (!candraw || hasProperEnd) return false;
        var p = new Vector3(hit.Point, UNIT_Z);
        // A point exactly MinPointDistance away is refused too. A refused castle hit does not end
        // the route, because hasProperEnd is set only after a point is accepted.
        if (DistanceToLastPoint(p) <= MinPointDistance) return false;
        points.Add(p);
        // The line gets the world point, not the hit point, and applies its own spacing test, so
        // its point count can differ from this list's.
        line?.AddPoint(worldPoint);
        if (isCastle) hasProperEnd = true;
        return true;
    }

    private float DistanceToLastPoint(Vector3 p) => points.Count == 0 ? float.PositiveInfinity : Vector3.Distance(points[^1], p);

    public bool TryEndPath()
    {
        if (!candraw) return false;
        // With no points recorded this only removes the previous path, and the drawing still
        // counts as ended.
        DrawPath();
        candraw = false;
        return true;
    }

    public void DrawPath()
    {
        ClearPaths();
        if (points.Count == 0) return;
        var pathObject = new SceneObject("Path" + index.ToString(CultureInfo.InvariantCulture));
        // Adding the component registers the path under the object's name, so the name must
        // already be set.
        var manager = pathObject.AddComponent<PathManager>();
        if (PathParent() is { } parent) pathObject.Transform.SetParent(parent, worldPositionStays: true);
        var waypoints = new Transform[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var wp = new SceneObject("Waypoint " + i.ToString(CultureInfo.InvariantCulture));
            wp.Transform.Position = points[i];
            waypoints[i] = wp.Transform;
        }
        manager.Create(waypoints, true);
        currentPath = pathObject;
        // Read back from the manager because a name clash may have turned "Path3" into "Path3#1";
        // the lookup in StartFollowingPath needs the final key.
        pathName = manager.RegisteredName;
    }

    public void ClearPaths()
    {
        if (currentPath is not null && EngineObject.Alive(currentPath)) EngineObject.Destroy(currentPath);
        currentPath = null;
        pathName = "";
    }

    public bool StartFollowingPath()
    {
        if (pathName.Length == 0 || charMove is null) return false;
        if (!WaypointManager.Paths.TryGetValue(pathName, out var path) || path.GetWaypointCount() == 0) return false;
        charMove.SetPath(path, true);
        return true;
    }

    public void FadeOutPath() => line?.StartFadeOut();

    public void SetSortingOrder(int order) => line?.SetSortingOrder(order);

    /// <summary>
    /// Clears the drawing only: the registered path and pathName stay, so the hero can still be
    /// sent along it.
    /// </summary>
    public void ClearPoints()
    {
        if (line is null) return;
        hasProperEnd = false;
        line.ClearPoints();
        points.Clear();
    }

    public int GetPointsLength() => points.Count;
}
