using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The standalone game server run as its own process, as a service manager runs it: started through exec, so a
/// signal sent to the process reaches the server, with every signal at its default (a run started in the
/// background would otherwise pass on an ignored SIGINT), and its output written to a file.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly string _output;
    private bool _disposed;

    private ServerProcess(Process process, string output)
    {
        Process = process;
        _output = output;
    }

    public Process Process { get; }

    /// <summary>The game server's address, once it printed it.</summary>
    public string GameUrl { get; private set; } = "";

    /// <summary>Starts <c>serve</c> of <paramref name="serverAssembly"/> on <paramref name="dataDir"/>; port 0 picks a free one.</summary>
    public static ServerProcess Start(string serverAssembly, string repo, string dataDir, int gamePort, string output)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var start = new ProcessStartInfo("/bin/sh", ["-c", "exec env --default-signal=INT,QUIT,TERM dotnet \"$0\" serve --data-dir \"$1\" --game-port \"$2\" --content-port 0 >\"$3\" 2>&1",
            serverAssembly, dataDir, gamePort.ToString(CultureInfo.InvariantCulture), output])
        {
            WorkingDirectory = repo,
        };
        return new ServerProcess(Process.Start(start)!, output);
    }

    /// <summary>Waits until the server prints its game address; fails with what it printed when it exits or does not start in time.</summary>
    public async Task<string> WaitUntilServing(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (GameAddress().Match(Printed()) is { Success: true } match) return GameUrl = match.Groups[1].Value;
            if (Process.HasExited) throw new InvalidOperationException("the server did not start: " + Printed());
            await Task.Delay(50);
        }
        throw new TimeoutException("the server did not start in time: " + Printed());
    }

    /// <summary>Everything the server printed so far.</summary>
    public string Printed()
    {
        try
        {
            using var stream = new FileStream(_output, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Kills the server if it still runs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
        Process.Dispose();
    }

    [GeneratedRegex(@"game server (ws://127\.0\.0\.1:\d+/vordex)")]
    private static partial Regex GameAddress();
}
