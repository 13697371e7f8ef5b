namespace GameEngine;

/// <summary>
/// The window the frames are shown in. The engine itself runs headless; the desktop's host assembly provides the
/// window, and <see cref="EngineHost.RunWindowed"/> hands the frame loop to it.
/// </summary>
public interface IGameWindow
{
    /// <summary>Opens the window and runs the host's frames until it closes, the application quits or
    /// <paramref name="maxFrames"/> ran (0: no limit); gives the exit code (2 when the window cannot open).</summary>
    int Run(EngineHost host, Action<EngineHost>? afterLastFrame, int maxFrames);

    /// <summary>Saves the last drawn frame as a PNG; false when no window is open or the file cannot be written.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A draw context on a window's graphics device, which can also draw the interface's canvases.</summary>
public interface IWindowDrawContext : IDrawContext
{
    /// <summary>A renderer of interface draw lists with the given TrueType font, on this window's device.</summary>
    UI.IUiRenderer CreateUiRenderer(string fontFile);
}
