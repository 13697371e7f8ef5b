namespace GameEngine.Hosting;

/// <summary>Runs the frame loop in a Raylib window.</summary>
internal static class RaylibWindowHost
{
    public static int Run(EngineHost host, Action<EngineHost>? afterLastFrame, int maxFrames)
    {
        throw new NotImplementedException("window host comes next");
    }
}
