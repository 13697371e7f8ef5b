using System.Numerics;
using GameEngine;

/// <summary>A path component: the ordered waypoint objects and the pause points (waypoint index → seconds).</summary>
public class PathManager : Behaviour
{
    public const int MINIMUM_WAYPOINTS = 1;

    public Transform[] waypoints = [];
    public Dictionary<int, float> pausePoints = new();

    /// <summary>The registry key: the name the object had when this component was added, or its clash rename.</summary>
    public string RegisteredName => GameObject?.Name ?? "";

    protected override void Awake()
    {
        if (GameObject is not null) WaypointManager.AddPath(GameObject);
    }

    public virtual void Create(Transform[] newWaypoints, bool makeChildren)
    {
        if (newWaypoints.Length < MINIMUM_WAYPOINTS) return;
        if (makeChildren)
            foreach (var wp in newWaypoints) wp.SetParent(Transform, worldPositionStays: true);
        waypoints = newWaypoints;
    }

    public virtual void Create(Transform[] newWaypoints, Dictionary<int, float> newPausePoints, bool makeChildren)
    {
        ArgumentNullException.ThrowIfNull(newPausePoints);
        Create(newWaypoints, makeChildren);
        if (newPausePoints.Count > 0) pausePoints = newPausePoints;
    }

    public virtual Vector3[] GetPathPoints(bool local) =>
        waypoints.Select(w => local ? w.LocalPosition : w.Position).ToArray();

    public virtual Transform GetWaypoint(int index) => waypoints[index];

    public virtual int GetWaypointIndex(int point) => point;

    public virtual int GetWaypointCount() => waypoints.Length;
}
