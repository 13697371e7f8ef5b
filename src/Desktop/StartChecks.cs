using System.Runtime.InteropServices;

namespace Vordex.Desktop;

/// <summary>What is checked before anything starts, so a bad flag or a missing display ends with a clear message instead of a crash.</summary>
public static class StartChecks
{
    private const string NoDisplay = "no display to open the window on: add --headless, or run under Xvfb (xvfb-run -a dotnet run --project src/Desktop -- ...)";

    /// <summary>The first problem that keeps the game from starting with these flags, or null. <paramref name="openDisplay"/>
    /// tries an X display by name and says why it does not open (null when it does).</summary>
    public static string? Problem(CommandLine line, Func<string, string?>? environment = null, Func<string, string?>? openDisplay = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        openDisplay ??= X11Display.Problem;
        if (!line.Headless && OperatingSystem.IsLinux() && DisplayProblem(environment, openDisplay) is { } displayProblem) return displayProblem;
        if (line.DataDir is { } data && Vordex.Server.DataFolders.Problem(data, "the data folder") is { } dataProblem) return dataProblem;
        if (line.Screenshot is { } shot && Vordex.Server.DataFolders.Problem(Path.GetDirectoryName(Path.GetFullPath(shot))!, "the screenshot's folder") is { } shotProblem)
            return shotProblem;
        if (line.ServerData is { } serverFile && File.Exists(serverFile))
            return $"--server-data {serverFile} is a file; name the server's data folder (the --data-dir given to serve)";
        if (line.ServerData is { } serverData && !File.Exists(Path.Combine(serverData, Vordex.Server.ConnectionFile.Name)))
            return $"--server-data {serverData} holds no {Vordex.Server.ConnectionFile.Name}: start the server first (dotnet run --project src/Server -- serve --data-dir {serverData})";
        return null;
    }

    // The window opens on the X display DISPLAY names; a name that no server answers would crash the window
    // library after the embedded server had started, so it is tried first.
    private static string? DisplayProblem(Func<string, string?> environment, Func<string, string?> openDisplay)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplay : null;
        return openDisplay(display) is { } why ? $"{NoDisplay}; DISPLAY={display} does not open: {why}" : null;
    }
}

/// <summary>Opens an X display through the X library, as the window will, and closes it again at once.</summary>
internal static class X11Display
{
    private const string Library = "libX11.so.6";

    [DllImport(Library)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Why the display does not open, or null when it does.</summary>
    public static string? Problem(string name)
    {
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return "no X server answers there";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"the X library ({Library}) is not installed";
        }
    }
}
