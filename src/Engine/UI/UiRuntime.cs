using GameEngine.Audio;
using GameEngine.Text;
using GameEngine.Tweening;

namespace GameEngine.UI;

/// <summary>
/// Wires the interface into the frame loop: pointer and keyboard to the event system in the input step, tweens in
/// the animation step, the sound mixer in the audio step, and, with a window, the canvases after the world.
/// </summary>
public static class UiRuntime
{
    private static readonly List<IDisposable> Hooks = new();
    private static readonly UiDrawList DrawList = new();
    private static IUiRenderer? _renderer;

    public static bool Installed => Hooks.Count > 0;
    /// <summary>The renderer drawing the canvases in the open window; null headless.</summary>
    public static IUiRenderer? Renderer => _renderer;
    /// <summary>The draw list of the last rendered frame.</summary>
    public static UiDrawList LastDrawList => DrawList;

    private static bool _resetRegistered;

    public static void Install()
    {
        if (Installed) return;
        if (!_resetRegistered)
        {
            EngineHost.AddResetCallback(Reset);
            _resetRegistered = true;
        }
        UiErrors.Sink = e => Log.Exception(e, "UI. handler failed");
        Tweens.ErrorSink = e => Log.Exception(e, "Tweens. completion failed");
        Hooks.Add(EngineLoop.AddPhaseHook(FramePhase.Input, ProcessInput, order: 100));
        Hooks.Add(EngineLoop.AddPhaseHook(FramePhase.Animation, () => Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime)));
        Hooks.Add(EngineLoop.AddPhaseHook(FramePhase.Audio, () => AudioMixer.Shared.Update()));
        Hooks.Add(EngineLoop.AddPhaseHook(FramePhase.RenderUi, Render));
        Scenes.Unloading += StopSceneMusic;
        Hooks.Add(new Unsubscribe(() => Scenes.Unloading -= StopSceneMusic));
    }

    private static void StopSceneMusic(SceneRef left) => AudioMixer.Shared.OnSceneLoaded();

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Draws the canvases in the window with the given TrueType font.</summary>
    private static void EnableWindowRendering(IWindowDrawContext window, string fontFile)
    {
        ReleaseWindowRendering();
        _renderer = window.CreateUiRenderer(fontFile);
        UiFonts.Measurer = _renderer.Measurer;
        // The font lives on the window's graphics context: it goes when the window closes.
        if (EngineHost.Current is { } host) host.WindowClosing += OnWindowClosing;
    }

    private static void OnWindowClosing(EngineHost host)
    {
        host.WindowClosing -= OnWindowClosing;
        ReleaseWindowRendering();
    }

    private static void ReleaseWindowRendering()
    {
        if (_renderer == null) return;
        _renderer.Dispose();
        _renderer = null;
        UiFonts.Measurer = Text.FixedTextMeasurer.Instance;
    }

    /// <summary>Lays out and builds the draw list without drawing (headless hosts, benchmarks).</summary>
    public static UiDrawList BuildDrawList()
    {
        UiLayout.RunAll();
        UiDrawListBuilder.BuildAll(DrawList);
        return DrawList;
    }

    private static void ProcessInput()
    {
        if (EngineLoop.Screen is { } screen) UiScreen.SetSize(screen.Width, screen.Height);
        EventSystem.Process(new PointerInput(Input.PointerPosition, Input.GetPointerDown(), Input.GetPointer(), Input.GetPointerUp(), Input.ScrollDelta));
        if (EventSystem.Focused == null) return;
        if (Input.TypedText.Length > 0) EventSystem.TypeText(Input.TypedText);
        if (Input.GetKeyDown(Key.Backspace)) EventSystem.Backspace();
        if (Input.GetKeyDown(Key.Enter)) EventSystem.Submit();
    }

    private static void Render()
    {
        if (_renderer == null && EngineLoop.Screen is IWindowDrawContext window && FindFont() is { } font)
            EnableWindowRendering(window, font);
        if (_renderer == null) return;
        BuildDrawList();
        _renderer.Draw(DrawList);
    }

    /// <summary>Removes the hooks and forgets every interface state (tests, engine reset).</summary>
    public static void Reset()
    {
        foreach (var h in Hooks) h.Dispose();
        Hooks.Clear();
        EventSystem.Reset();
        Tweens.Clear();
        Canvas.ResetAll();
        UiScreen.Reset();
        DrawList.Clear();
        AudioMixer.Shared = new AudioMixer(new RecordingAudioBackend());
        GameEngine.Haptics.HapticsRecorder.Shared = new GameEngine.Haptics.HapticsRecorder();
        _renderer?.Dispose();
        _renderer = null;
        UiFonts.Reset();
    }

    /// <summary>The content folder's font file: "fonts/NanumGothic.ttf" beside the resources folder, or null.</summary>
    public static string? FindFont(string file = "NanumGothic.ttf")
    {
        if (GameEngine.Resources.Root is { } root)
        {
            var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar))!, "fonts", file);
            if (File.Exists(path)) return path;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "fonts", file);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
