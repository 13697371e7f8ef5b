using Raylib_cs;

namespace GameEngine.Audio;

/// <summary>Music streams and effect sounds through Raylib's audio device. Files load on first play and are kept.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music> _music = new(StringComparer.Ordinal);
    private string? _current;

    private RaylibAudioBackend() { }

    public bool IsAudible => true;

    /// <summary>Opens the audio device; null when there is none (CI, a display without sound).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Linux without sound hardware: asking the device would only fill the console with driver errors.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd")) return null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Raylib.CloseAudioDevice();
        }
        catch (Exception)
        {
            // No native audio library or device: the caller falls back to recording.
        }
        return null;
    }

    public void PlayMusic(string clip, string? file, float volume, bool loop)
    {
        StopMusic();
        if (file == null) return;
        if (!_music.TryGetValue(file, out var m))
        {
            m = Raylib.LoadMusicStream(file);
            if (!Raylib.IsMusicValid(m)) return;
            _music[file] = m;
        }
        m.Looping = loop;
        _music[file] = m;
        Raylib.SetMusicVolume(m, volume);
        Raylib.PlayMusicStream(m);
        _current = file;
    }

    public void SetMusicVolume(float volume)
    {
        if (_current != null && _music.TryGetValue(_current, out var m)) Raylib.SetMusicVolume(m, volume);
    }

    public void StopMusic()
    {
        if (_current != null && _music.TryGetValue(_current, out var m)) Raylib.StopMusicStream(m);
        _current = null;
    }

    public void PlayEffect(AudioChannel channel, string clip, string? file, float volume)
    {
        if (file == null) return;
        if (!_sounds.TryGetValue(file, out var s))
        {
            s = Raylib.LoadSound(file);
            if (!Raylib.IsSoundValid(s)) return;
            _sounds[file] = s;
        }
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void Update()
    {
        if (_current != null && _music.TryGetValue(_current, out var m)) Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        foreach (var m in _music.Values) Raylib.UnloadMusicStream(m);
        _sounds.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
    }
}
