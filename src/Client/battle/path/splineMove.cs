/*
 * Copies a path's points, turns them into target positions and lets a path tween carry the object
 * through them. StartMove runs Initialize to fill wpPos, then CreateTween; with moveToPath set, a
 * first tween leads to the path and OnWaypointReached then builds the real one. Waypoint callbacks
 * translate the tween's index back to path order before raising events, and ReachedEnd starts the
 * next round according to loopType. Only the tween held in the tween field is listened to, so
 * callbacks from a replaced one are ignored. The waypoints, wpPos, reverse and _rndArray values
 * must agree for that translation to hold.
 */
using System.Collections;
using System.Numerics;
using GameEngine;

/// <summary>Moves its object along a <see cref="PathManager"/> with a path tween: start, pause, resume, stop,
/// speed change, a notice at each waypoint and at the end.</summary>
public class splineMove : Behaviour
{
    public enum LoopType { none = 0, loop = 1, pingPong = 2, random = 3, yoyo = 4 }
    public enum TimeValue { time = 0, speed = 1 }
    public enum LocalType { none = 0, toPath = 1, toObject = 2 }
    public enum RotationType { none = 0, all = 1 }

    public PathManager? pathContainer;
    public bool onStart;
    public bool moveToPath;
    public bool reverse;
    public int startPoint;
    public int currentPoint;
    public bool closeLoop;
    public LocalType localType = LocalType.none;
    public float lookAhead;
    public float sizeToAdd;
    public TimeValue timeValue = TimeValue.speed;
    public float speed = 5f;
    public LoopType loopType = LoopType.none;
    public Vector3[]? waypoints;
    public readonly List<Action?> events = new();
    public PathTween? tween;
    public Vector3[]? wpPos;
    public float originSpeed;
    public Routine? waitRoutine;
    private readonly Random _rand = new();
    private int[]? _rndArray;

    protected override void Start()
    {
        if (onStart) StartMove();
    }

    protected override void OnDestroy() => KillTween();

    public void SetPath(PathManager newPath, bool isStartImmed)
    {
        Stop();
        pathContainer = newPath;
        if (isStartImmed) StartMove();
    }

    public virtual void StartMove()
    {
        if (pathContainer is null || !EngineObject.Alive(pathContainer))
        {
            Log.Warning(Name + " has no path! Please set Path Container.");
            return;
        }
        waypoints = pathContainer.GetPathPoints(localType != LocalType.none);
        // The tween is built at this speed; later changes are expressed as a time scale relative
        // to it.
        originSpeed = speed;
        if (waypoints.Length == 0) return;
        startPoint = Math.Clamp(startPoint, 0, waypoints.Length - 1);
        var start = startPoint;
        if (reverse)
        {
            Array.Reverse(waypoints);
            // startPoint counts in path order, so it is mirrored for the reversed array: with 5
            // points, start point 1 becomes index 3.
            start = waypoints.Length - 1 - startPoint;
        }
        Initialize(start);
        Stop();
        CreateTween();
    }

    private void Initialize(int startAt)
    {
        // Only an approach leg cuts off the points before the start. Otherwise the full path is
        // kept and CreateTween jumps to the start point, which keeps tween indexes aligned with
        // waypoint indexes.
        if (!moveToPath) startAt = 0;
        var source = waypoints ?? [];
        startAt = Math.Clamp(startAt, 0, Math.Max(0, source.Length - 1));
        wpPos = new Vector3[source.Length - startAt];
        for (var i = 0; i < wpPos.Length; i++)
        {
            wpPos[i] = source[i + startAt] + new Vector3(0, sizeToAdd, 0);
            if (localType == LocalType.toObject) wpPos[i] += Transform.Position;
        }
        var count = pathContainer?.GetWaypointCount() ?? 0;
        while (events.Count < count) events.Add(null);
    }

    private void CreateTween()
    {
        if (wpPos is null || wpPos.Length == 0) return;
        // A tween needs a speed above zero; a unit with no speed simply stays where it is.
        if (!(originSpeed > 0) || !float.IsFinite(originSpeed))
        {
            Log.Warning($"splineMove.CreateTween. {Name} has no speed ({originSpeed})");
            return;
        }
        var local = localType == LocalType.toPath;
        PathTween t;
        if (moveToPath)
        {
            // The approach leg: from where the object stands to the path's first point.
            var here = local ? Transform.LocalPosition : Transform.Position;
            // The object's own position becomes index 0, so index 1 is the first path point;
            // OnWaypointReached ignores anything lower.
            t = PathTweens.MovePath(Transform, [here, .. wpPos], originSpeed, timeValue == TimeValue.speed, local);
            tween = t;
            t.WaypointChanged += i => { if (ReferenceEquals(tween, t)) OnWaypointReached(i); };
        }
        else
        {
            if (loopType == LoopType.random) RandomizeWaypoints();
            t = PathTweens.MovePath(Transform, wpPos, originSpeed, timeValue == TimeValue.speed, local);
            tween = t;
            t.WaypointChanged += i => { if (ReferenceEquals(tween, t)) OnWaypointChange(i); };
            t.Completed += () => { if (ReferenceEquals(tween, t)) ReachedEnd(); };
        }
        if (!moveToPath && startPoint >= 1)
        {
            GoToWaypoint(startPoint);
            // The start point is used up here, so the tweens that later rounds create begin at the
            // path's first point.
            startPoint = 0;
        }
        // A new tween runs at originSpeed, so an earlier ChangeSpeed has to be applied again after
        // each round.
        if (speed != originSpeed) ApplyTimeScale();
    }

    /// <summary>The approach leg has reached the path: the motion along the path itself begins.</summary>
    public void OnWaypointReached(int index)
    {
        if (index < 1) return;
        Stop();
        moveToPath = false;
        Initialize(0);
        CreateTween();
    }

    private void RandomizeWaypoints()
    {
        if (wpPos is null) return;
        _rndArray = Enumerable.Range(0, wpPos.Length).OrderBy(_ => _rand.Next()).ToArray();
        // Picks from the unshuffled points, since wpPos may still hold the previous round's order.
        // With _rndArray = [2, 0, 1], the tween's index 0 is waypoint 2, which is how
        // OnWaypointChange maps it back.
        var source = waypoints ?? wpPos;
        wpPos = _rndArray.Select(i => source[Math.Min(i, source.Length - 1)]).ToArray();
    }

    /// <summary>Stops the mover's own routines (the timed pause) and kills the tween without completing it.</summary>
    public void Stop()
    {
        if (GameObject is not null) StopAllRoutines();
        waitRoutine = null;
        KillTween();
    }

    private void KillTween()
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Pauses the tween; with <paramref name="seconds"/> above 0 a wait resumes it after that much game time.</summary>
    public void Pause(float seconds = 0)
    {
        // Drops an earlier timed wait, which would otherwise resume the tween in the middle of
        // this pause.
        if (waitRoutine is not null) StopRoutine(waitRoutine);
        tween?.Pause();
        if (seconds > 0 && GameObject is { ActiveInHierarchy: true })
            waitRoutine = StartRoutine(Wait(seconds));
    }

    private IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Resume();
    }

    public virtual void Resume()
    {
        if (waitRoutine is not null)
        {
            StopRoutine(waitRoutine);
            waitRoutine = null;
        }
        tween?.Play();
    }

    public void GoToWaypoint(int index)
    {
        if (tween is null) return;
        // The caller gives an index in path order, while the tween runs over the reversed points.
        if (reverse) index = (waypoints?.Length ?? 0) - 1 - index;
        tween.ForceInit();
        tween.GotoWaypoint(index, play: true);
    }

    public void ChangeSpeed(float value)
    {
        speed = value;
        if (tween is not null) ApplyTimeScale();
    }

    private void ApplyTimeScale()
    {
        if (tween is null || !(originSpeed > 0) || !(speed >= 0)) return;
        // In speed mode, going from 5 to 10 gives a scale of 2. In time mode the value is a
        // duration, so the ratio is inverted: from 4 to 2 also gives 2, and a duration of 0 halts
        // the tween. A negative or NaN speed leaves the scale as it was.
        tween.TimeScale = timeValue == TimeValue.speed ? speed / originSpeed : (speed > 0 ? originSpeed / speed : 0);
    }

    public virtual void OnWaypointChange(int index)
    {
        if (pathContainer is null) return;
        index = pathContainer.GetWaypointIndex(index);
        if (index == -1) return;
        if (loopType != LoopType.yoyo)
        {
            if (reverse) index = (waypoints?.Length ?? 0) - 1 - index;
            if (loopType == LoopType.random && _rndArray is not null && index < _rndArray.Length) index = _rndArray[index];
        }
        currentPoint = index;
        if (index >= 0 && index < events.Count && events[index] is { } listeners)
        {
            // In random order the listeners of the round's last waypoint are not called, though
            // currentPoint has already been updated.
            if (loopType == LoopType.random && _rndArray is { Length: > 0 } && index == _rndArray[^1]) return;
            listeners();
        }
    }

    public virtual void ReachedEnd()
    {
        switch (loopType)
        {
            case LoopType.loop:
                currentPoint = 0;
                CreateTween();
                break;
            case LoopType.pingPong:
                // The flag and the array flip together, so index 1 of a reversed 5-point path is
                // still reported as waypoint 3.
                reverse = !reverse;
                if (waypoints is not null) Array.Reverse(waypoints);
                Initialize(0);
                CreateTween();
                break;
            case LoopType.random:
                CreateTween();
                break;
            case LoopType.yoyo:
                reverse = !reverse;
                break;
        }
    }
}
