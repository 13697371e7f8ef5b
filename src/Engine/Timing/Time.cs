namespace GameEngine;

/// <summary>Frame time. Game time is scaled and capped; real time is neither. Values are fixed for the whole frame
/// except <see cref="RealtimeSinceStartup"/>, which reads the clock live.</summary>
public static class Time
{
    private static IRealClock _clock = new StopwatchClock();
    private static double _startSeconds;
    private static double _lastFrameSeconds;
    private static float _timeScale = 1f;

    /// <summary>Game seconds of this frame: min(unscaled, MaximumDeltaTime) × TimeScale.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up (sum of DeltaTime).</summary>
    public static float GameTime => (float)GameTimeD;
    public static double GameTimeD { get; private set; }

    /// <summary>Real seconds since start-up, summed per frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock now.</summary>
    public static double RealtimeSinceStartup => _clock.Seconds - _startSeconds;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            _timeScale = value;
        }
    }

    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static IRealClock Clock => _clock;

    /// <summary>The device's wall clock (injectable).</summary>
    public static IDeviceClock DeviceClock { get; set; } = new SystemDeviceClock();

    internal static void Reset(IRealClock clock)
    {
        _clock = clock;
        _startSeconds = _lastFrameSeconds = clock.Seconds;
        _timeScale = 1f;
        MaximumDeltaTime = 1f / 3f;
        DeltaTime = UnscaledDeltaTime = 0f;
        GameTimeD = UnscaledTime = 0;
        FrameCount = 0;
    }

    /// <summary>Begins a frame; with <paramref name="fixedDelta"/> the frame lasts exactly that long, else as long as the clock says.</summary>
    internal static void BeginFrame(double? fixedDelta)
    {
        var now = _clock.Seconds;
        var raw = fixedDelta ?? Math.Max(0, now - _lastFrameSeconds);
        _lastFrameSeconds = now;
        FrameCount++;
        UnscaledDeltaTime = (float)raw;
        UnscaledTime += raw;
        DeltaTime = Math.Min((float)raw, MaximumDeltaTime) * _timeScale;
        GameTimeD += DeltaTime;
    }
}
