using GameEngine;
using Vordex.Desktop;

namespace Vordex.Desktop.Tests;

/// <summary>The game started headless on a frame count (each frame moves the manual clock on by 1/60 s) against
/// its embedded server and content host, with a log to read; disposing it stops everything.</summary>
internal sealed class RunningGame : IDisposable
{
    public RunningGame(string dataDir, bool dev = false)
    {
        (Host, Backends) = Program.StartGame(new CommandLine(true, 1, null, dataDir, Dev: dev));
        Log.AddSink(Logs);
    }

    public EngineHost Host { get; }
    public GameBackends Backends { get; }
    public MemoryLogSink Logs { get; } = new(4000);

    /// <summary>Runs frames until <paramref name="until"/> holds; fails with the log's tail when it never does.</summary>
    public void Pump(Func<bool> until, string what)
    {
        if (Host.RunUntil(until, 6000, TimeSpan.FromMilliseconds(2))) return;
        Assert.Fail($"{what} did not happen:\n" + string.Join('\n', Logs.Entries.Select(e => e.Message).TakeLast(30)));
    }

    public void Frames(int count) => Host.RunUntil(() => false, count, TimeSpan.FromMilliseconds(2));

    public void Dispose()
    {
        Host.Shutdown();
        Backends.Stop();
        EngineHost.ResetForTests();
    }
}
