using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Vordex.Bench;

/// <summary>
/// Start-up time of the desktop program as a player meets it: from process start to the first frame of the stage
/// view (embedded content host and game server, sign-in, tables, login), against the same process's first frame of
/// its empty boot window. Headless, on a fresh data folder each time. Needs src/Desktop built in the same
/// configuration.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class StartupBench
{
    private const string FirstFrameLine = "Program. first frame";
    private const string StageShownLine = "LogoStart. stage view shown";
    private string _desktop = "";
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = FindRoot();
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        _desktop = Path.Combine(_root, "src", "Desktop", "bin", configuration, "net10.0", "Vordex.Desktop.dll");
        if (!File.Exists(_desktop)) throw new FileNotFoundException($"build the desktop program first: dotnet build -c {configuration} src/Desktop", _desktop);
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindow() => RunUntil(FirstFrameLine);

    [Benchmark]
    public void StageView() => RunUntil(StageShownLine);

    private void RunUntil(string line)
    {
        var data = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        foreach (var arg in new[] { _desktop, "--headless", "--data-dir", data }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the desktop program did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (process.StandardOutput.ReadLine() is { } text)
            {
                if (text.Contains(line, StringComparison.Ordinal)) return;
                if (DateTime.UtcNow > deadline) break;
            }
            throw new InvalidOperationException($"the desktop program never logged '{line}'");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vordex.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Vordex.slnx not found above the benchmark");
    }
}
