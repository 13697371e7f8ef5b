namespace GameEngine;

/// <summary>One animation played, or queued, on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    public const string EmptyName = "<empty>";

    internal TrackEntry(int trackIndex, AnimationClip? animation, bool loop, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        MixDuration = mixDuration;
    }

    public int TrackIndex { get; }

    /// <summary>None for an empty entry, which has no pose and lasts no time.</summary>
    public AnimationClip? Animation { get; }
    public bool IsEmpty => Animation is null;
    public string Name => Animation?.Name ?? EmptyName;
    public bool Loop { get; }
    public float MixDuration { get; }
    public float Duration => Animation?.Duration ?? 0f;

    /// <summary>Seconds since the entry started (it keeps counting past the end of a non-looping animation).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The time of the previous entry at which this queued entry starts.</summary>
    public float Delay { get; internal set; }

    public TrackEntry? Next { get; internal set; }

    /// <summary>Time within the animation: wraps for a looping entry, holds the last frame otherwise.</summary>
    public float AnimationTime => Duration <= 0 ? 0f : Loop ? TrackTime % Duration : Math.Min(TrackTime, Duration);

    /// <summary>A non-looping entry that has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Duration;

    /// <summary>The track time at which the current loop iteration (or the only play) ends.</summary>
    internal float TrackComplete =>
        Loop && Duration > 0 ? Duration * (MathF.Floor(TrackTime / Duration) + 1) : Duration;

    /// <summary>Whether the entry has been advanced at least once: its time-0 events have been given.</summary>
    internal bool Begun { get; set; }
}
