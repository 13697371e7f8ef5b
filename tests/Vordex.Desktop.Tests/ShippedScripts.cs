using GameEngine;
using Vordex.Desktop.Scripting;

namespace Vordex.Desktop.Tests;

/// <summary>Plays a script shipped in src/Desktop/Scripting headless against the embedded backends, as
/// `--headless --script FILE` does, and hands back what was logged.</summary>
internal static class ShippedScripts
{
    public static string PathOf(string name) => Path.Combine(RepositoryRoot(), "src", "Desktop", "Scripting", name);

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vordex.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above the test folder");
    }

    /// <summary>Runs the script until it quits the game or <paramref name="maxFrames"/> pass; <paramref name="eachFrame"/>
    /// sees the running game every frame. Returns whether the script ended and the log.</summary>
    public static (bool Quit, IReadOnlyList<LogEntry> Log) Play(string name, string dataDir, int maxFrames, Action? eachFrame = null) =>
        PlayFile(PathOf(name), dataDir, maxFrames, eachFrame);

    /// <summary>The same for a script file of the test's own.</summary>
    public static (bool Quit, IReadOnlyList<LogEntry> Log) PlayFile(string path, string dataDir, int maxFrames, Action? eachFrame = null)
    {
        var (rest, error) = ScriptMode.TakeOptions(["--script", path]);
        Assert.Null(error);
        Assert.Empty(rest);
        var logs = new MemoryLogSink(20000);
        var (host, backends) = Program.StartGame(new CommandLine(true, null, null, dataDir));
        try
        {
            Log.AddSink(logs);
            host.RunUntil(() =>
            {
                eachFrame?.Invoke();
                return false;
            }, maxFrames, TimeSpan.FromMilliseconds(2));
            return (host.HasQuit, logs.Entries.ToList());
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            ScriptMode.TakeOptions([]);
            EngineHost.ResetForTests();
        }
    }
}
