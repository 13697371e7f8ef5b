namespace GameEngine.Audio;

/// <summary>
/// The sound manager: three channels (music, sounds, interface sounds) with per-channel volumes under one
/// global volume. A global volume of 0 silences every channel without stopping anything.
/// </summary>
public sealed class AudioMixer
{
    private readonly float[] _channelVolume = { 1f, 1f, 1f };
    private float _globalVolume = 1f;
    private float _musicBaseVolume = 1f;

    public AudioMixer(IAudioBackend backend) => Backend = backend;

    /// <summary>The process-wide mixer; the host replaces it with a device back end when one opens.</summary>
    public static AudioMixer Shared { get; set; } = new(new RecordingAudioBackend());

    public IAudioBackend Backend { get; }

    /// <summary>
    /// Makes the shared mixer play through the audio device, or record when there is none (null: CI, a display
    /// without sound). The device closes when the application quits.
    /// </summary>
    public static AudioMixer OpenDevice(IAudioBackend? device)
    {
        IAudioBackend backend = device ?? new RecordingAudioBackend();
        Log.Info(backend.IsAudible ? "AudioMixer.OpenDevice. audio device open" : "AudioMixer.OpenDevice. no audio device: recording only");
        Shared = new AudioMixer(backend);
        if (backend.IsAudible) Application.Quitting += backend.Dispose;
        return Shared;
    }
    public string? CurrentMusic { get; private set; }
    public bool MusicPersists { get; private set; }

    public float GlobalVolume
    {
        get => _globalVolume;
        set { _globalVolume = Math.Clamp(value, 0f, 1f); ApplyMusicVolume(); }
    }

    public float GetChannelVolume(AudioChannel channel) => _channelVolume[(int)channel];

    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        _channelVolume[(int)channel] = Math.Clamp(volume, 0f, 1f);
        if (channel == AudioChannel.Music) ApplyMusicVolume();
    }

    /// <summary>The volume a clip on the channel actually gets.</summary>
    public float Effective(AudioChannel channel, float volume = 1f) => volume * _channelVolume[(int)channel] * _globalVolume;

    public void PlayMusic(string clip, string? file, float volume, bool loop, bool persist)
    {
        _musicBaseVolume = volume;
        CurrentMusic = clip;
        MusicPersists = persist;
        Backend.PlayMusic(clip, file, Effective(AudioChannel.Music, volume), loop);
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop, bool persist) => PlayMusic(clip.Path, clip.FilePath, volume, loop, persist);
    public void PlaySound(AudioClip clip) => PlaySound(clip.Path, clip.FilePath);
    public void PlayUISound(AudioClip clip) => PlayUISound(clip.Path, clip.FilePath);

    public void StopAllMusic()
    {
        CurrentMusic = null;
        Backend.StopMusic();
    }

    public void PlaySound(string clip, string? file) => Backend.PlayEffect(AudioChannel.Sound, clip, file, Effective(AudioChannel.Sound));

    public void PlayUISound(string clip, string? file) => Backend.PlayEffect(AudioChannel.UISound, clip, file, Effective(AudioChannel.UISound));

    /// <summary>When a scene load begins, music not marked persistent stops.</summary>
    public void OnSceneLoaded()
    {
        if (CurrentMusic != null && !MusicPersists) StopAllMusic();
    }

    public void Update() => Backend.Update();

    private void ApplyMusicVolume() => Backend.SetMusicVolume(Effective(AudioChannel.Music, _musicBaseVolume));
}
