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
        if (line.DataDir is { } data && Vordex.Server.DataFolders.Problem(data, "the data folder") is { } dataProblem) return dataProblem;
        if (line.Screenshot is { } shot && Vordex.Server.DataFolders.Problem(Path.GetDirectoryName(Path.GetFullPath(shot))!, "the screenshot's folder") is { } shotProblem)
            return shotProblem;
        if (line.ServerData is { } serverFile && File.Exists(serverFile))
            return $"--server-data {serverFile} is a file; name the server's data folder (the --data-dir given to serve)";
        if (line.ServerData is { } serverData && !File.Exists(Path.Combine(serverData, Vordex.Server.ConnectionFile.Name)))
            return $"--server-data {serverData} holds no {Vordex.Server.ConnectionFile.Name}: start the server first (dotnet run --project src/Server -- serve --data-dir {serverData})";
        return null;
    }
}
