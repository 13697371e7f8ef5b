/*
 * Covers the program's outer edge: reading the command line, the checks made before anything
 * starts, and a short headless engine run. Parsing returns either a line or an error, and
 * Program.Main turns an error into exit code 2. Several tests replace console streams or an
 * environment variable, which are shared by the process, and restore them in finally blocks.
 */
using GameEngine;
using Vordex.Desktop;

namespace Vordex.Desktop.Tests;

public sealed class DesktopTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("", false, null, null, null)]
    [InlineData("--headless --frames 600", true, 600, null, null)]
    [InlineData("--frames 120 --screenshot out.png --data-dir d", false, 120, "out.png", "d")]
    public void Flags_are_read(string args, bool headless, int? frames, string? shot, string? dir)
    {
        // Removing empty entries matters for the first row: splitting an empty string would
        // otherwise give one empty argument instead of none.
        var (line, error) = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(error);
        // Compares the whole line by value, so options that a row does not mention must also have
        // kept their defaults.
        Assert.Equal(new CommandLine(headless, frames, shot, dir), line);
    }

    /// <summary>
    /// The first row shows normalisation: the address is given with a trailing slash and comes back
    /// without it. An option that is not given stays null, so server and content host can be set
    /// independently.
    /// </summary>
    [Theory]
    [InlineData("--server ws://10.0.0.5:7001/", "ws://10.0.0.5:7001", null)]
    [InlineData("--cdn cdn.example.com:8443", null, "cdn.example.com:8443")]
    [InlineData("--server wss://game.example.com --cdn cdn.example.com", "wss://game.example.com", "cdn.example.com")]
    public void Outside_server_and_content_host_are_read(string args, string? server, string? cdn)
    {
        var (line, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(error);
        Assert.Equal(server, line!.Server);
        Assert.Equal(cdn, line.Cdn);
    }

    /// <summary>
    /// A missing, zero, negative or non-numeric frame count gets the same message, so the count
    /// must be a positive whole number. The server address needs a WebSocket scheme and no path,
    /// while the content host is a bare host with an optional port: a scheme, a path or a user name
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames -3", "--frames needs")]
    [InlineData("--frames ten", "--frames needs")]
    [InlineData("--screenshot", "--screenshot needs a file")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--data-dir", "--data-dir needs")]
    [InlineData("--bogus", "unknown argument")]
    [InlineData("--server http://127.0.0.1:7001", "--server needs a ws://")]
    [InlineData("--server ws://127.0.0.1:7001/vordex", "--server needs a ws://")]
    [InlineData("--server", "--server needs a ws://")]
    [InlineData("--cdn https://cdn.example.com", "--cdn needs a host")]
    [InlineData("--cdn cdn.example.com/deploy", "--cdn needs a host")]
    [InlineData("--cdn user@cdn.example.com", "--cdn needs a host")]
    public void Bad_flags_give_a_clear_error(string args, string fragment)
    {
        var (line, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(line);
        Assert.Contains(fragment, error);
        // The same arguments go through the real entry point to show that a parse error ends the
        // program with 2 before a game is started.
        Assert.Equal(2, Program.Main(args.Split(' ')));
    }

    /// <summary>
    /// The second row has two values that are acceptable alone; it is the combination that is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("--server-data", "--server-data needs")]
    [InlineData("--server-data /tmp/s --cdn 127.0.0.1:8443", "drop --cdn")]
    public void Server_data_flag_errors(string args, string fragment)
    {
        var (line, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(line);
        Assert.Contains(fragment, error);
    }

    /// <summary>
    /// The second row shows that help wins over other options on the line: no headless run is
    /// started.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless -h")]
    public void Help_prints_every_option_and_exits_zero(string args)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, Program.Main(args.Split(' '))); }
        finally { Console.SetOut(previous); }
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--server-data", "--server", "--cdn", "--script", "--safe-area", "--help" })
            Assert.Contains(option, output.ToString());
    }

    /// <summary>Problems found before anything starts: each is named, and the program exits 2 without starting the server.</summary>
    [Theory]
    [InlineData("window without display", "no display")]
    [InlineData("data folder is a file", "is a file, not a folder")]
    [InlineData("data folder under a file", "cannot be written")]
    [InlineData("screenshot under a file", "the screenshot's folder")]
    [InlineData("server data without a running server", "start the server first")]
    [InlineData("server data is a file", "is a file; name the server's data folder")]
    public void Start_problems_are_named(string situation, string fragment)
    {
        Directory.CreateDirectory(_dataDir);
        // One ordinary file serves several rows: no folder can be created beneath a file, so a
        // path through it fails whatever the user's rights are.
        var file = Path.Combine(_dataDir, "plain-file");
        File.WriteAllText(file, "x");
        // The default arm handles the row without a running server by naming a folder that does
        // not exist. The screenshot row asks for a window because headless and screenshot exclude
        // each other.
        CommandLine line = situation switch
        {
            "window without display" => new CommandLine(false, null, null, _dataDir),
            "data folder is a file" => new CommandLine(true, null, null, file),
            "data folder under a file" => new CommandLine(true, null, null, Path.Combine(file, "data")),
            "screenshot under a file" => new CommandLine(false, null, Path.Combine(file, "shot.png"), _dataDir),
            "server data is a file" => new CommandLine(true, null, null, _dataDir, ServerData: file),
            _ => new CommandLine(true, null, null, _dataDir, ServerData: Path.Combine(_dataDir, "no-server")),
        };
        string? NoDisplay(string name) => null;
        // Stands in for the environment lookup so that the result does not depend on the machine.
        // With the last argument of Problem reporting nothing, the made-up display passes and the
        // screenshot row gets as far as its folder check.
        string? Display(string name) => name == "DISPLAY" ? ":99" : null;
        var problem = StartChecks.Problem(line, situation == "window without display" ? NoDisplay : Display, _ => null);
        Assert.NotNull(problem);
        Assert.Contains(fragment, problem);
    }

    /// <summary>A DISPLAY that names no X server stops the program with exit 2 before the embedded server starts.</summary>
    [Fact]
    public void A_display_no_X_server_answers_is_refused_before_anything_starts()
    {
        var window = new CommandLine(false, null, null, _dataDir);
        // Here the last argument is left out, so the default display check runs and finds that
        // nothing answers at this number.
        Assert.Contains("DISPLAY=:7391 does not open", StartChecks.Problem(window, n => n == "DISPLAY" ? ":7391" : null));
        // Runs only on a machine that has a display set, where the real value must be accepted;
        // elsewhere the check is skipped.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } real)
            Assert.Null(StartChecks.Problem(window, n => n == "DISPLAY" ? real : null));

        var errors = new StringWriter();
        var (display, previousError) = (Environment.GetEnvironmentVariable("DISPLAY"), Console.Error);
        // Program.Main reads the real environment, so the variable is changed for the whole
        // process and restored below. If it was unset before, restoring null removes it again.
        Environment.SetEnvironmentVariable("DISPLAY", ":7391");
        Console.SetError(errors);
        try
        {
            Assert.Equal(2, Program.Main(["--data-dir", _dataDir, "--frames", "5"]));
        }
        finally
        {
            Console.SetError(previousError);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        Assert.Contains("no display to open the window on", errors.ToString());
        // The folder may exist but must be empty: a started server or engine would have left files
        // in it.
        Assert.False(Directory.Exists(_dataDir) && Directory.EnumerateFileSystemEntries(_dataDir).Any(), "something started and wrote to the data folder");
    }

    [Fact]
    public void Headless_run_shows_the_start_scene_and_exits_cleanly()
    {
        var line = new CommandLine(true, 30, null, _dataDir);
        // Starts the engine alone, so there are no backends to stop. The start scene must already
        // be active on return, before RunHeadless is called.
        var host = Program.StartEngine(line);
        Assert.Equal(BootScene.Name, Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Title"));
        Assert.NotNull(Camera.Main);
        Assert.Equal(Path.GetFullPath(_dataDir), Application.PersistentDataPath);

        Assert.Equal(0, Program.RunHeadless(host, line));
        Assert.True(host.HasQuit);
        // Exactly the requested 30 frames: an extra frame counted during start-up or on quitting
        // would show here.
        Assert.Equal(30, Time.FrameCount);
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
