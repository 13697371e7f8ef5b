namespace Vordex.Desktop;

/// <summary>What is checked before anything starts, so a bad flag or a missing display ends with a clear message instead of a crash.</summary>
public static class StartChecks
{
    /// <summary>The first problem that keeps the game from starting with these flags, or null.</summary>
    public static string? Problem(CommandLine line, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!line.Headless && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return "no display to open the window on: add --headless, or run under Xvfb (xvfb-run -a dotnet run --project src/Desktop -- ...)";
        if (line.DataDir is { } data && FolderProblem(data, "the data folder") is { } dataProblem) return dataProblem;
        if (line.Screenshot is { } shot && FolderProblem(Path.GetDirectoryName(Path.GetFullPath(shot))!, "the screenshot's folder") is { } shotProblem)
            return shotProblem;
        if (line.ServerData is { } serverData && !File.Exists(Path.Combine(serverData, Vordex.Server.ConnectionFile.Name)))
            return $"--server-data {serverData} holds no {Vordex.Server.ConnectionFile.Name}: start the server first (dotnet run --project src/Server -- serve --data-dir {serverData})";
        return null;
    }

    /// <summary>Why <paramref name="folder"/> cannot be used as a folder to write in, or null; a missing folder is made.</summary>
    public static string? FolderProblem(string folder, string what)
    {
        try
        {
            if (File.Exists(folder)) return $"{what} {folder} is a file, not a folder";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return $"{what} {folder} cannot be written ({e.Message})";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return $"{what} {folder} is not a usable path ({e.Message})";
        }
    }
}
