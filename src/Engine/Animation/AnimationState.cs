namespace GameEngine;

/// <summary>
/// Animation tracks with queues, as a skeletal-animation runtime keeps them. Mixing is not blended: every
/// change takes effect at once.
/// <para>
/// Queue rule: an entry added with delay 0 or less starts when the entry before it ends; for a looping one
/// that is the end of the loop iteration running when the entry is added; an empty entry lasts no time, so
/// the entry after it follows in the same update.
/// </para>
/// <para>
/// Events: each timed event fires when its time is crossed, in (previous, current], once per loop iteration,
/// and events at time 0 when the entry starts; an update by zero time fires nothing. Events are gathered
/// during the whole update and delivered after it, in track order and time order.
/// </para>
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonModel _model;
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(TrackEntry Entry, AnimationEventKey Event)> _pending = new();

    public AnimationState(SkeletonModel model) => _model = model;

    /// <summary>Every timed event crossed in an update.</summary>
    public event Action<TrackEntry, AnimationEventKey>? Event;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation on a track now, dropping what played and what was queued there.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop) => Set(track, new TrackEntry(track, Find(name), loop, 0));

    public TrackEntry SetEmptyAnimation(int track, float mixDuration) => Set(track, new TrackEntry(track, null, false, mixDuration));

    /// <summary>Queues an animation after the last entry of a track (plays it now when the track is empty).</summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay) =>
        Add(track, new TrackEntry(track, Find(name), loop, 0), delay);

    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay) =>
        Add(track, new TrackEntry(track, null, false, mixDuration), delay);

    public void ClearTracks() => _tracks.Clear();

    /// <summary>Poses the skeleton from the current entries; the stand-in's pose is read when it is drawn, so this only
    /// says whether any track holds an animation.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        return _tracks.Exists(t => t is { IsEmpty: false });
    }

    public void ClearTrack(int track)
    {
        if (track >= 0 && track < _tracks.Count) _tracks[track] = null;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (already scaled) and delivers the events crossed.</summary>
    public void Update(float delta)
    {
        if (!(delta > 0)) return;
        _pending.Clear();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            _tracks[i] = Advance(entry, delta);
        }
        if (_pending.Count == 0) return;
        var delivered = _pending.ToArray();
        _pending.Clear();
        foreach (var (entry, e) in delivered) Event?.Invoke(entry, e);
    }

    private TrackEntry Advance(TrackEntry entry, float remaining)
    {
        while (true)
        {
            float before = entry.TrackTime;
            var next = entry.Next;
            if (next is not null && before + remaining >= next.Delay)
            {
                float end = Math.Max(next.Delay, before);
                Gather(entry, before, end);
                entry.TrackTime = end;
                remaining = before + remaining - end;
                entry = next;
                continue;
            }
            Gather(entry, before, before + remaining);
            entry.TrackTime = before + remaining;
            return entry;
        }
    }

    /// <summary>Collects the events of <paramref name="entry"/> whose times lie in (from, to], or [from, to] on its first advance.</summary>
    private void Gather(TrackEntry entry, float from, float to)
    {
        bool first = !entry.Begun;
        entry.Begun = true;
        var clip = entry.Animation;
        if (clip is null || clip.Events.Count == 0) return;

        // Indexed loops: this runs for every animated unit each frame.
        var events = clip.Events;
        float d = clip.Duration;
        if (!entry.Loop || d <= 0)
        {
            for (int i = 0; i < events.Count; i++)
                if (Crossed(events[i].Time, from, to, first)) _pending.Add((entry, events[i]));
            return;
        }
        int firstLoop = (int)MathF.Floor(from / d);
        int lastLoop = (int)MathF.Floor(to / d);
        for (int k = Math.Max(firstLoop - 1, 0); k <= lastLoop; k++)
            for (int i = 0; i < events.Count; i++)
                if (Crossed(k * d + events[i].Time, from, to, first)) _pending.Add((entry, events[i]));
    }

    private static bool Crossed(float at, float from, float to, bool inclusiveStart) =>
        (inclusiveStart ? at >= from : at > from) && at <= to;

    private TrackEntry Set(int track, TrackEntry entry)
    {
        EnsureTrack(track);
        _tracks[track] = entry;
        return entry;
    }

    private TrackEntry Add(int track, TrackEntry entry, float delay)
    {
        EnsureTrack(track);
        var last = _tracks[track];
        if (last is null) return Set(track, entry);
        while (last.Next is not null) last = last.Next;

        entry.Delay = delay <= 0 ? Math.Max(delay + last.TrackComplete - entry.MixDuration, 0f) : delay;
        last.Next = entry;
        return entry;
    }

    private void EnsureTrack(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        while (_tracks.Count <= track) _tracks.Add(null);
    }

    private AnimationClip Find(string name) =>
        _model.FindAnimation(name) ?? throw new ArgumentException($"Animation not found: {name} (model '{_model.Source}')", nameof(name));
}
