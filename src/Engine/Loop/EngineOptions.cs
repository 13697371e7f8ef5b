namespace GameEngine;

/// <summary>How the engine starts. Defaults suit a headless test: manual clock, 1/60 s frames, no screen.</summary>
public sealed class EngineOptions
{
    /// <summary>No window: the render steps are skipped unless <see cref="Screen"/> is given.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Each frame lasts exactly this long (and advances a <see cref="ManualClock"/>); null measures the clock.</summary>
    public double? FixedDelta { get; init; } = 1.0 / 60.0;

    /// <summary>The real-time clock; null gives a <see cref="ManualClock"/> when headless, else a stopwatch.</summary>
    public IRealClock? Clock { get; init; }

    /// <summary>The content folder (holding "Resources"); null searches "content" from the program's folder upward.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The persistent data folder; null uses the user's local application data folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>The scene loaded when the host starts, if any.</summary>
    public string? StartScene { get; init; }

    public string Identifier { get; init; } = "app";
    public string ProductName { get; init; } = "app";
    public string Version { get; init; } = "0.0.0";

    /// <summary>Overrides the detected platform (tests of platform-specific paths).</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>Overrides the language taken from the desktop's locale.</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    /// <summary>A drawing target for headless runs (such as <see cref="RecordingDrawContext"/>).</summary>
    public IDrawContext? Screen { get; init; }

    /// <summary>The window <see cref="EngineHost.RunWindowed"/> opens; null for a host that only runs headless.</summary>
    public IGameWindow? Window { get; init; }

    /// <summary>Where input comes from; the window host reads the window when this is null.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>Write log entries to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Also append log entries to this file.</summary>
    public string? LogFile { get; init; }

    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string WindowTitle { get; init; } = "app";
    public int TargetFps { get; init; } = 60;
}
