using GameEngine;
using GameEngine.Audio;
using GameEngine.Haptics;

/// <summary>The sound library's audio names.</summary>
public static class CAudio
{
    /// <summary>The channel a clip plays on.</summary>
    public enum AudioType { Music = 0, Sound = 1, UISound = 2 }
}

/// <summary>A row of the <c>Sound</c> sheet as the sound front reads it.</summary>
public readonly record struct SoundRow(int Type, int Loop, string Resource);

/// <summary>
/// The scene's sound manager: music, sound and interface-sound channels under one global volume, stored as the
/// preference "Sound". It plays through the engine's mixer.
/// </summary>
public sealed class SoundManager : UpdateableComponent
{
    public bool IgnoreDuplicateMusic, IgnoreDuplicateSounds, IgnoreDuplicateUISounds;
    public float GlobalMusicVolume = 1f, GlobalSoundsVolume = 1f, GlobalUISoundsVolume = 1f;
    public Dictionary<int, AudioClip>? musicAudio, soundsAudio, UISoundsAudio, audioPool;
    public bool initialized;

    public AudioMixer Mixer => AudioMixer.Shared;

    public float GlobalVolume
    {
        get => Mixer.GlobalVolume;
        set => Mixer.GlobalVolume = value;
    }

    public void Init()
    {
        if (initialized) return;
        musicAudio = new Dictionary<int, AudioClip>();
        soundsAudio = new Dictionary<int, AudioClip>();
        UISoundsAudio = new Dictionary<int, AudioClip>();
        audioPool = new Dictionary<int, AudioClip>();
        GlobalVolume = Prefs.GetFloat("Sound", 1f);
        IgnoreDuplicateMusic = IgnoreDuplicateSounds = IgnoreDuplicateUISounds = false;
        GlobalMusicVolume = GlobalSoundsVolume = GlobalUISoundsVolume = 1f;
        Mixer.SetChannelVolume(AudioChannel.Music, 1f);
        Mixer.SetChannelVolume(AudioChannel.Sound, 1f);
        Mixer.SetChannelVolume(AudioChannel.UISound, 1f);
        initialized = true;
    }

    public void ToggleVolume()
    {
        GlobalVolume = 1f - GlobalVolume;
        Prefs.SetFloat("Sound", GlobalVolume);
    }

    public void PlayMusic(AudioClip? clip, float volume, bool loop, bool persist)
    {
        if (clip != null) Mixer.PlayMusic(clip, volume, loop, persist);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (clip != null) Mixer.PlaySound(clip);
    }

    public void PlayUISound(AudioClip? clip)
    {
        if (clip != null) Mixer.PlayUISound(clip);
    }

    public void StopAllMusic() => Mixer.StopAllMusic();
}

/// <summary>Turns <c>Sound</c> rows into clips on the three channels, and keeps the automatic double-speed setting.</summary>
public sealed class UtilManager : Behaviour
{
    public GlobalManager? global;
    private readonly ResourceManager _resources = new();

    /// <summary>Reads a <c>Sound</c> row by number from the loaded tables; tests may replace it.</summary>
    public static Func<int, SoundRow?> SoundRows { get; set; } = FromTables;

    private static SoundRow? FromTables(int index) =>
        App.UI.Util.Tables()?.Sound is { } sheet && sheet.TryGetValue(index, out var row) ? new SoundRow(row.Type, row.Loop, row.Resource ?? "") : null;

    /// <summary>The resource path of the last clip looked up.</summary>
    public string? LastClipPath { get; private set; }

    public void Init() => global ??= GlobalManager.Instance;

    public void PlayMusic(int soundIndex) => PlaySound(soundIndex, CAudio.AudioType.Music);
    public void PlaySound(int soundIndex) => PlaySound(soundIndex, CAudio.AudioType.Sound);
    public void PlayUISound(int soundIndex) => PlaySound(soundIndex, CAudio.AudioType.UISound);

    public void PlaySound(int soundIndex, CAudio.AudioType type)
    {
        if (SoundRows(soundIndex) is not { } row)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sound Not Found : {0}", soundIndex));
            return;
        }
        string folder = row.Type switch { 1 => "bgm", 2 => "sfx", _ => "" };
        var clip = GetAudioClip(folder, row.Resource);
        var sound = (global ??= GlobalManager.Instance)?.sound;
        if (sound == null) return;
        switch (type)
        {
            case CAudio.AudioType.Sound: sound.PlaySound(clip); break;
            case CAudio.AudioType.UISound: sound.PlayUISound(clip); break;
            default: sound.PlayMusic(clip, 1f, row.Loop == 1, persist: false); break;
        }
    }

    public AudioClip? GetAudioClip(string path, string clipName)
    {
        LastClipPath = string.Format("{0}{1}/{2}", "Sounds/", path, clipName);
        try { return _resources.Load<AudioClip>(LastClipPath); }
        catch (Exception e)
        {
            Log.Warning($"UtilManager.GetAudioClip. path:{LastClipPath}, Ex:{e.Message}");
            return null;
        }
    }

    public void StopMusic() => (global ??= GlobalManager.Instance)?.sound?.StopAllMusic();

    public bool GetAutoSpeed() => Prefs.GetInt("AutoSpeed", 0) > 0;

    public void SetAutoSpeed(bool isActive) => Prefs.SetInt("AutoSpeed", isActive ? 1 : 0);
}

/// <summary>Gates the haptics service with the stored preference "Vibration".</summary>
public sealed class VibrationManager : Behaviour
{
    public int isOn = 1;

    public bool IsOn => isOn == 1;

    protected override void Awake() => Init();

    public void Init() => isOn = Prefs.GetInt("Vibration", 1);

    public void Toggle()
    {
        isOn = 1 - isOn;
        Prefs.SetInt("Vibration", isOn);
    }

    /// <summary>Plays haptic pattern <paramref name="type"/> (0 selection, 1 success, 4/5/6 light/medium/heavy, 8 soft) when on.</summary>
    public void DoVibration(int type)
    {
        if (isOn == 1) HapticsRecorder.Shared.Play(type);
    }
}
