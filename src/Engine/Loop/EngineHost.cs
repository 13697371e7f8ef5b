using System.Globalization;

namespace GameEngine;

/// <summary>Starts the engine and drives its frames. The headless host runs frames on demand (tests, tools);
/// the window host (<see cref="RunWindowed"/>) runs them until the window closes or the application quits.</summary>
public sealed class EngineHost
{
    private static readonly List<Action> ResetCallbacks = new();
    private static readonly object ResetGate = new();

    private EngineHost(EngineOptions options, IRealClock clock)
    {
        Options = options;
        Clock = clock;
    }

    public static EngineHost? Current { get; private set; }

    public EngineOptions Options { get; }
    public IRealClock Clock { get; }

    /// <summary>The manual clock when one is in use, for tests that move real time on.</summary>
    public ManualClock? ManualClock => Clock as ManualClock;

    public bool HasQuit => EngineLoop.HasQuit;

    /// <summary>Raised once the window is open (its drawing context exists), before the first windowed frame.
    /// Layers that need GPU resources (fonts, canvases) set them up here.</summary>
    public event Action<EngineHost>? WindowOpened;

    /// <summary>Raised before the window closes, while its drawing context still exists, to release GPU resources.</summary>
    public event Action<EngineHost>? WindowClosing;

    internal void RaiseWindowEvent(bool opened)
    {
        try { (opened ? WindowOpened : WindowClosing)?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"EngineHost.RunWindowed. {(opened ? "WindowOpened" : "WindowClosing")} handler failed"); }
    }

    /// <summary>Resets the engine, binds the calling thread as the main thread and applies the options.</summary>
    public static EngineHost Start(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        ResetForTests();
        MainThread.Bind();
        // Numbers and dates never follow the machine's culture; the language was read from the locale above.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var clock = options.Clock ?? (options.Headless ? new ManualClock() : new StopwatchClock());
        var host = new EngineHost(options, clock);
        Application.Configure(options);
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        if (options.LogFile is not null) Log.AddSink(new FileLogSink(options.LogFile));
        Time.Reset(clock);
        Resources.Configure(FindResources(options.ContentRoot));
        EngineLoop.Screen = options.Screen;
        EngineLoop.InputSource = options.InputSource;
        Current = host;
        if (options.StartScene is not null) Scenes.LoadNow(options.StartScene);
        return host;
    }

    /// <summary>Runs one frame. A manual clock moves on by the fixed frame time.</summary>
    public void Frame()
    {
        if (Options.FixedDelta is { } dt && Clock is ManualClock manual) manual.Advance(dt);
        EngineLoop.RunFrame(Options.FixedDelta);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count && !HasQuit; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame) or <paramref name="maxFrames"/> ran.
    /// With <paramref name="waitForPosts"/>, an idle host waits up to that long for work posted from other threads
    /// (a web request, a task) before the next frame, instead of spinning.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, TimeSpan? waitForPosts = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition()) return true;
            if (waitForPosts is { } wait) MainThread.WaitForPost(wait);
            Frame();
        }
        return condition();
    }

    /// <summary>Opens the options' window and runs frames until it closes or the application quits. Gives the exit code.</summary>
    public int RunWindowed(Action<EngineHost>? afterLastFrame = null, int maxFrames = 0)
    {
        if (Options.Window is not { } window)
            throw new InvalidOperationException("EngineHost.RunWindowed. the engine was started without a window (EngineOptions.Window)");
        return window.Run(this, afterLastFrame, maxFrames);
    }

    /// <summary>Quits now if the loop has not quit yet: OnApplicationQuit to every behaviour, everything destroyed, preferences saved.</summary>
    public void Shutdown()
    {
        MainThread.AssertCurrent();
        EngineLoop.QuitNow();
    }

    /// <summary>Saves the last drawn frame of the window as a PNG. False without a window.</summary>
    public bool SaveScreenshot(string path) => Options.Window?.SaveScreenshot(path) ?? false;

    /// <summary>Registers a callback run by every reset, for process-wide state kept outside the engine (singletons).
    /// Callbacks stay registered for the life of the process.</summary>
    public static void AddResetCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (ResetGate) ResetCallbacks.Add(callback);
    }

    /// <summary>Forgets every object, scene, routine, hook, registration and setting without callbacks.</summary>
    public static void ResetForTests()
    {
        Action[] callbacks;
        lock (ResetGate) callbacks = ResetCallbacks.ToArray();
        foreach (var cb in callbacks)
        {
            try { cb(); }
            catch (Exception ex) { Log.Exception(ex, "EngineHost.ResetForTests. reset callback failed"); }
        }
        World.Reset();
        RoutineScheduler.Reset();
        Scenes.Reset();
        EngineLoop.Reset();
        Resources.Reset();
        Resources.Configure(null);
        Prefs.Reset();
        Input.Reset();
        WorldRenderPass.Reset();
        Camera.ResetAll();
        MainThread.Reset();
        Log.Reset();
        DeviceInfo.Reset("Desktop");
        Time.Reset(new ManualClock());
        Current = null;
    }

    private static string? FindResources(string? contentRoot)
    {
        if (contentRoot is not null)
        {
            var direct = Path.Combine(contentRoot, "Resources");
            if (Directory.Exists(direct)) return direct;
            Log.Warning($"EngineHost.Start. no Resources folder in the content root:{contentRoot}");
            return null;
        }
        var found = Resources.FindContentResources(AppContext.BaseDirectory)
                    ?? Resources.FindContentResources(Directory.GetCurrentDirectory());
        if (found is null) Log.Info("EngineHost.Start. no content/Resources folder found; only registered resources are available");
        return found;
    }
}
