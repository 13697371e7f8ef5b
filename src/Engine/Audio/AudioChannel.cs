namespace GameEngine.Audio;

public enum AudioChannel { Music = 0, Sound = 1, UISound = 2 }

/// <summary>One thing the audio back end was asked to do; the recording back end keeps them for tests.</summary>
public sealed record AudioEvent(string Action, AudioChannel Channel, string Clip, bool Loop, float Volume);

/// <summary>Plays decoded files. A clip is named by its resource path and found on disk through <c>file</c>.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for a back end that only records.</summary>
    bool IsAudible { get; }
    void PlayMusic(string clip, string? file, float volume, bool loop);
    void SetMusicVolume(float volume);
    void StopMusic();
    void PlayEffect(AudioChannel channel, string clip, string? file, float volume);
    /// <summary>Feeds streamed music; called once per frame in the audio step.</summary>
    void Update();
}

/// <summary>The back end without a device: it plays nothing and records every request.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();

    public bool IsAudible => false;
    public IReadOnlyList<AudioEvent> Events => _events;
    public string? CurrentMusic { get; private set; }
    public float MusicVolume { get; private set; }

    public void PlayMusic(string clip, string? file, float volume, bool loop)
    {
        CurrentMusic = clip;
        MusicVolume = volume;
        _events.Add(new AudioEvent("music", AudioChannel.Music, clip, loop, volume));
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic()
    {
        if (CurrentMusic != null) _events.Add(new AudioEvent("stop", AudioChannel.Music, CurrentMusic, false, 0f));
        CurrentMusic = null;
    }

    public void PlayEffect(AudioChannel channel, string clip, string? file, float volume) =>
        _events.Add(new AudioEvent("play", channel, clip, false, volume));

    public void Clear() => _events.Clear();
    public void Update() { }
    public void Dispose() { }
}
