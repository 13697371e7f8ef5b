namespace GameEngine.Haptics;

/// <summary>The device's haptic feedback. A pattern is an integer kind chosen by the game.</summary>
public interface IHaptics
{
    void Play(int pattern);
}

/// <summary>The desktop has no vibration motor: every request is recorded instead.</summary>
public sealed class HapticsRecorder : IHaptics
{
    private readonly List<int> _played = new();

    /// <summary>The process-wide haptics service; tests may swap in a fresh recorder.</summary>
    public static IHaptics Shared { get; set; } = new HapticsRecorder();

    public IReadOnlyList<int> Played => _played;

    public void Play(int pattern) => _played.Add(pattern);

    public void Clear() => _played.Clear();
}
