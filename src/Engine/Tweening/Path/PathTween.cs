using System.Numerics;

namespace GameEngine;

/// <summary>
/// Moves a position along a Catmull-Rom curve through waypoints at constant speed along the curve's length.
/// <para>
/// Time: <see cref="Elapsed"/> is tween time, which advances by the frame time × <see cref="TimeScale"/> while
/// the tween plays; the position is the curve at <see cref="Elapsed"/> / <see cref="Duration"/> of its length.
/// </para>
/// <para>
/// Notices: waypoint 0 is announced when the motion starts (its first update or <see cref="ForceInit"/>);
/// each later waypoint when the motion passes it, several in ascending order when one update passes more.
/// Reaching the end announces the remaining waypoints, then completion, in the same update, even when a
/// waypoint listener paused the tween (a kill ends it without completion). A jump (<see cref="Goto"/>,
/// <see cref="GotoWaypoint"/>) announces only the waypoint it lands on, and only when that changed.
/// </para>
/// </summary>
public sealed class PathTween
{
    private const float IndexTolerance = 1e-5f;

    private readonly CatmullRomPath _path;
    private readonly Action<Vector3> _apply;
    private float _timeScale = 1f;
    private bool _started;
    private int _jumps;

    /// <param name="points">World points of the waypoints, in order (at least one).</param>
    /// <param name="value">A speed in units per second when <paramref name="speedBased"/>, else a duration in seconds.</param>
    /// <param name="apply">Receives each new position; it is given the first point at once.</param>
    /// <param name="target">What the motion belongs to; killing by target finds it.</param>
    public PathTween(IReadOnlyList<Vector3> points, float value, bool speedBased, Action<Vector3> apply,
        object? target = null, int subdivisions = CatmullRomPath.DefaultSubdivisions)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (!float.IsFinite(value) || value < 0 || (speedBased && value == 0))
            throw new ArgumentOutOfRangeException(nameof(value), value,
                speedBased ? "A path speed must be a finite number above zero." : "A path duration must be a finite number, zero or above.");

        _path = new CatmullRomPath(points, subdivisions);
        _apply = apply;
        Target = target;
        Duration = speedBased ? _path.Length / value : value;
        IsPlaying = true;
        _apply(_path[0]);
    }

    public event Action<int>? WaypointChanged;
    public event Action? Completed;
    public event Action? Updated;

    public object? Target { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public float ElapsedPercentage => Duration > 0 ? Elapsed / Duration : (_started ? 1f : 0f);
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>False once killed; a killed tween does nothing any more.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>The waypoint last announced; −1 before the motion starts.</summary>
    public int CurrentWaypoint { get; private set; } = -1;

    public int WaypointCount => _path.PointCount;
    public float PathLength => _path.Length;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time scale must be zero or above.");
            _timeScale = value;
        }
    }

    public Vector3 Position => _path.PointAtLength(_path.Length * ElapsedPercentage);

    /// <summary>Plays on; a complete or killed tween stays as it is.</summary>
    public void Play()
    {
        if (IsActive && !IsComplete) IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Ends the tween where it is, without the completion notice.</summary>
    public void Kill()
    {
        IsActive = false;
        IsPlaying = false;
    }

    /// <summary>Starts the motion now if it has not started: the object is placed and waypoint 0 announced.</summary>
    public void ForceInit()
    {
        if (IsActive && !_started) Start();
    }

    /// <summary>Jumps to waypoint <paramref name="index"/> (clamped to the path) and plays on when asked.</summary>
    public void GotoWaypoint(int index, bool play)
    {
        if (!IsActive) return;
        index = Math.Clamp(index, 0, _path.PointCount - 1);
        float fraction = _path.Length > 0 ? _path.LengthAt(index) / _path.Length : (index == _path.PointCount - 1 ? 1f : 0f);
        JumpTo(fraction * Duration, index, play);
    }

    /// <summary>Jumps to a tween time, clamped to 0 … <see cref="Duration"/>; reaching the end completes.</summary>
    public void Goto(float time, bool play)
    {
        if (!IsActive || float.IsNaN(time)) return;
        float e = Math.Clamp(time, 0f, Duration);
        JumpTo(e, IndexAt(e), play);
    }

    /// <summary>Advances by one frame; called by the runner in the tween step.</summary>
    public void Update(float deltaTime)
    {
        if (!IsActive || IsComplete || !IsPlaying) return;
        if (!(deltaTime > 0)) deltaTime = 0;
        if (!_started)
        {
            Start();
            if (!IsActive || !IsPlaying) return;
        }
        int jumps = _jumps;
        Elapsed = Math.Min(Elapsed + deltaTime * _timeScale, Duration);
        _apply(Position);
        AnnounceUpTo(IndexAt(Elapsed), jumps);
        if (IsActive && _jumps == jumps && Elapsed >= Duration) Complete(jumps);
        if (IsActive) Updated?.Invoke();
    }

    private void Start()
    {
        _started = true;
        _apply(Position);
        CurrentWaypoint = 0;
        WaypointChanged?.Invoke(0);
    }

    private void JumpTo(float elapsed, int index, bool play)
    {
        if (!_started) Start();
        if (!IsActive) return;
        int jumps = ++_jumps;
        Elapsed = elapsed;
        IsComplete = false;
        IsPlaying = play;
        _apply(Position);
        if (index != CurrentWaypoint)
        {
            CurrentWaypoint = index;
            WaypointChanged?.Invoke(index);
        }
        if (IsActive && _jumps == jumps && Elapsed >= Duration) Complete(jumps);
    }

    private void Complete(int jumps)
    {
        AnnounceUpTo(_path.PointCount - 1, jumps);
        if (!IsActive || _jumps != jumps) return;
        IsComplete = true;
        IsPlaying = false;
        Completed?.Invoke();
    }

    /// <summary>Announces each waypoint after the current one up to <paramref name="index"/>, stopping when a listener kills or moves the tween.</summary>
    private void AnnounceUpTo(int index, int jumps)
    {
        while (CurrentWaypoint < index && IsActive && _jumps == jumps)
        {
            CurrentWaypoint++;
            WaypointChanged?.Invoke(CurrentWaypoint);
        }
    }

    private int IndexAt(float elapsed)
    {
        if (Duration <= 0 || _path.Length <= 0) return elapsed >= Duration && _started ? _path.PointCount - 1 : 0;
        if (elapsed >= Duration) return _path.PointCount - 1;
        float distance = elapsed / Duration * _path.Length;
        int index = 0;
        // The last waypoint is reached only at the end, so that its notice always comes with completion.
        for (int i = 1; i < _path.PointCount - 1; i++)
        {
            if (_path.LengthAt(i) <= distance + IndexTolerance * _path.Length) index = i;
            else break;
        }
        return index;
    }
}
