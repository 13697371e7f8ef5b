/*
 * Run opens the window, publishes the screen and input source through EngineLoop, then calls
 * host.Frame until the host has quit or the frame limit is reached. It returns 0 after a normal
 * end and 2 when no window opens.
 */
using Raylib_cs;

namespace GameEngine.Hosting;

/// <summary>Runs the frame loop in a resizable Raylib window showing the portrait logical screen.</summary>
public sealed class RaylibWindow : IGameWindow
{
    private RaylibDrawContext? _screen;

    public bool SaveScreenshot(string path) => _screen?.SaveScreenshot(path) ?? false;

    public int Run(EngineHost host, Action<EngineHost>? afterLastFrame, int maxFrames)
    {
        var o = host.Options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must precede InitWindow, which reads the flags when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.WindowWidth, o.WindowHeight, o.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("EngineHost.RunWindowed. the window could not be opened (no display?)");
            return 2;
        }
        // Escape is the back key, never a silent close.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.TargetFps > 0) Raylib.SetTargetFPS(o.TargetFps);

        var screen = new RaylibDrawContext();
        _screen = screen;
        EngineLoop.Screen = screen;
        EngineLoop.InputSource = o.InputSource ?? new RaylibInputSource(screen);
        // Starts as true, so a window that opens unfocused is reported on the first pass; after
        // that only changes are.
        var focused = true;
        try
        {
            host.RaiseWindowEvent(opened: true);
            var frames = 0;
            while (!host.HasQuit)
            {
                // This pass still runs its frame; HasQuit is tested again at the top of the loop.
                if (Raylib.WindowShouldClose()) Application.Quit();
                var nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; EngineLoop.NotifyFocus(nowFocused); }
                host.Frame();
                // Zero or a negative maxFrames means no limit; 3 stops after the third frame.
                if (maxFrames > 0 && ++frames >= maxFrames) break;
            }
            // Runs before Shutdown with _screen still set, so the callback can take a screenshot.
            afterLastFrame?.Invoke(host);
            host.Shutdown();
            return 0;
        }
        finally
        {
            // Also runs when a frame throws. The screen is disposed before CloseWindow because its
            // graphics resources need the window's context.
            host.RaiseWindowEvent(opened: false);
            EngineLoop.Screen = null;
            EngineLoop.InputSource = null;
            _screen = null;
            screen.Dispose();
            Raylib.CloseWindow();
        }
    }
}
