using System.Numerics;
using App.Enum;
using GameEngine;

/// <summary>The mover of every character: pause points, facing notices, time locations and straight chase steps.</summary>
public class CharMove : splineMove
{
    /// <summary>(direction, nearly vertical leg, nearly horizontal leg, must change).</summary>
    public event Action<UnitDir, bool, bool, bool>? onDirectionChange;
    public event Action? onPathPause;

    public int WaypointCount => waypoints?.Length ?? 0;

    public override void OnWaypointChange(int index)
    {
        base.OnWaypointChange(index);
        if (pathContainer is null) return;
        if (pathContainer.pausePoints.TryGetValue(index, out var seconds))
        {
            Pause(seconds);
            onPathPause?.Invoke();
            return;
        }
        if (waypoints is not null && index + 1 < waypoints.Length)
            CheckDirChange(waypoints[index], waypoints[index + 1], index == 0);
    }

    public override void Resume()
    {
        base.Resume();
        // Without a walked path there is nothing to continue.
        if (waypoints is null || waypoints.Length == 0 || tween is null) return;
        var i = currentPoint + 1;
        if (i >= waypoints.Length) ReachedEnd();
        else if (currentPoint >= 0) CheckDirChange(waypoints[currentPoint], waypoints[i], currentPoint == 0);
    }

    public override void ReachedEnd()
    {
        if (waitRoutine is null) base.ReachedEnd();
    }

    /// <summary>The tween's elapsed time over its time scale; 0 without a tween.</summary>
    public float GetCurrentTimeLocation()
    {
        if (tween is null) return 0;
        return tween.TimeScale > 0 ? tween.Elapsed / tween.TimeScale : tween.Elapsed;
    }

    public void GoToTimeLocation(float time)
    {
        if (tween is null) return;
        tween.ForceInit();
        tween.Goto(time, play: true);
    }

    /// <summary>One straight step toward <paramref name="targetPos"/> of at most speed × delta, then the facing toward it.</summary>
    public void Chase(Vector3 targetPos, float delta)
    {
        var pos = Transform.Position;
        var to = new Vector2(targetPos.X - pos.X, targetPos.Y - pos.Y);
        var step = speed * delta;
        var len = to.Length();
        var next = len <= step || len == 0 ? new Vector2(targetPos.X, targetPos.Y) : new Vector2(pos.X, pos.Y) + to / len * step;
        Transform.Position = new Vector3(next, 0);
        CheckDirChange(Transform.Position, targetPos, false);
    }

    public void CheckDirChange(Vector3 currPos, Vector3 nextPos, bool mustChange)
    {
        var (dir, smallX, smallY) = Facing(nextPos.X - currPos.X, nextPos.Y - currPos.Y);
        onDirectionChange?.Invoke(dir, smallX, smallY, mustChange);
    }

    /// <summary>The facing of a leg (dx, dy) and whether it is nearly vertical or nearly horizontal.</summary>
    public static (UnitDir dir, bool isSmallDiffX, bool isSmallDiffY) Facing(float dx, float dy)
    {
        var dir = dx > 0 ? (dy > 0 ? UnitDir.NE : UnitDir.SE) : (dy > 0 ? UnitDir.NW : UnitDir.SW);
        // Division by zero gives infinity (not small) or NaN (not small) in floats, never an exception.
        var smallX = MathF.Abs(dx / dy) < 0.1f;
        var smallY = MathF.Abs(dy / dx) < 0.1f;
        return (dir, smallX, smallY);
    }
}
