namespace GameEngine;

/// <summary>Whether pictures are shown in a window; headless runs have no device and draw nothing.</summary>
public static class GraphicsDevice
{
    public static bool Available => EngineLoop.Screen is IWindowDrawContext;
}
