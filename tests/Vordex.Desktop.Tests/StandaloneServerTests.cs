using System.Diagnostics;
using System.Globalization;
using GameEngine;
using Vordex.Desktop;

namespace Vordex.Desktop.Tests;

/// <summary>
/// The road the README documents for playing against the standalone server: `serve` runs in its own process on
/// free ports in a fresh folder, the game starts with `--server-data` on that folder (its certificate pin and the
/// platform keys come from there, every check on), reaches the stage view, and a mail added with the `mail`
/// command under the Player ID the Options screen shows arrives in the mailbox. A data folder serves one server at a
/// time, the game's embedded one or `serve`.
/// </summary>
public sealed class StandaloneServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "standalone-" + Guid.NewGuid().ToString("N"));
    private Process? _serve;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_plays_against_a_separately_started_serve_and_receives_mail_sent_to_its_player_id(bool secureGameSocket)
    {
        string serverData = Path.Combine(_root, "server"), gameData = Path.Combine(_root, "game");
        // With --wss the game socket is TLS with the server's own certificate, which the game trusts by its pin.
        Serve(serverData, secureGameSocket ? ["--wss"] : []);
        Assert.StartsWith(secureGameSocket ? "wss://" : "ws://", Vordex.Server.ConnectionFile.Read(serverData).GameServer, StringComparison.Ordinal);

        var (line, error) = CommandLine.Parse(["--headless", "--frames", "1", "--data-dir", gameData, "--server-data", serverData]);
        Assert.Null(error);
        Assert.Null(StartChecks.Problem(line!));
        var logs = new MemoryLogSink(4000);
        var (host, backends) = Program.StartGame(line!);
        try
        {
            Log.AddSink(logs);
            Assert.Null(backends.Local);
            void Pump(Func<bool> until, string what)
            {
                if (host.RunUntil(until, 6000, TimeSpan.FromMilliseconds(2))) return;
                Assert.Fail($"{what} did not happen:\n" + string.Join('\n', logs.Entries.Select(e => e.Message).TakeLast(30)));
            }
            Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");

            var ui = GlobalManager.Instance!.ui!;
            ui.ShowPanel(App.Enum.UIPanel.OptionPopup, []);
            OptionPanel? options = null;
            Pump(() => (options = SceneObject.FindObjectOfType<OptionPanel>()) is { userIDText.Text.Length: > 0 }, "the Options screen");
            string shown = options!.userIDText!.Text;
            string playerId = new(shown.Where(char.IsAsciiDigit).ToArray());
            Assert.NotEmpty(playerId);

            using (var mail = Server("mail", "--player", playerId, "--asset", "ASSET_FREE_GOLD", "--count", "150", "--title", "Welcome back", "--data-dir", serverData))
            {
                Assert.True(mail.WaitForExit(60000), "the mail command did not end");
                Assert.True(mail.ExitCode == 0, mail.StandardError.ReadToEnd());
            }

            ui.ShowPanel(App.Enum.UIPanel.MailPopup, []);
            Pump(() => SceneObject.FindObjectsOfType<MailBoxItem>().Any(i => i.titleText?.Text == "Welcome back"), "the mail in the mailbox");
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
        }
    }

    [Fact]
    public void A_second_game_or_serve_on_the_data_folder_of_a_running_game_is_refused_and_serve_starts_there_once_the_game_stopped()
    {
        string dataDir = Path.Combine(_root, "game");
        var (host, backends) = Program.StartGame(new CommandLine(true, 1, null, dataDir));
        try
        {
            var errors = new StringWriter();
            var previous = Console.Error;
            Console.SetError(errors);
            int code;
            try
            {
                code = Program.Main(["--headless", "--frames", "1", "--data-dir", dataDir]);
            }
            finally
            {
                Console.SetError(previous);
            }
            Assert.Equal(2, code);
            Assert.Contains($"the data folder {dataDir} is in use", errors.ToString(), StringComparison.Ordinal);

            using var refused = Server("serve", "--data-dir", dataDir, "--game-port", "0", "--content-port", "0");
            Assert.True(refused.WaitForExit(60000), "the second server did not end");
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains(dataDir, refused.StandardError.ReadToEnd(), StringComparison.Ordinal);
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }

        Serve(dataDir, []);
    }

    [Fact]
    public void A_start_against_a_server_that_stopped_without_a_word_ends_with_exit_code_1()
    {
        string serverData = Path.Combine(_root, "server"), gameData = Path.Combine(_root, "game");
        var connection = Serve(serverData, []);
        // Killed, the server leaves its connection file naming ports nobody listens on any more.
        _serve!.Kill(entireProcessTree: true);
        Assert.True(_serve.WaitForExit(10000));
        Assert.True(File.Exists(connection));

        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(1, Program.Main(["--headless", "--frames", "900", "--data-dir", gameData, "--server-data", serverData]));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("the game could not be set up", errors.ToString());
    }

    /// <summary>Starts `serve` on free ports in <paramref name="serverData"/> and waits for its connection file, whose path it returns.</summary>
    private string Serve(string serverData, string[] options)
    {
        _serve = Server(["serve", "--data-dir", serverData, "--game-port", "0", "--content-port", "0", .. options]);
        var connection = Path.Combine(serverData, Vordex.Server.ConnectionFile.Name);
        var waited = Stopwatch.StartNew();
        while (!File.Exists(connection) && !_serve.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        Assert.True(File.Exists(connection), "serve wrote no connection file: " + (_serve.HasExited ? _serve.StandardError.ReadToEnd() : "still starting"));
        return connection;
    }

    /// <summary>The built server program in its own process, as `dotnet run --project src/Server -- ARGS` runs it.</summary>
    private static Process Server(params string[] args)
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name; // bin/<configuration>/net10.0
        var dll = Path.Combine(ShippedScripts.RepositoryRoot(), "src", "Server", "bin", configuration, "net10.0", "Vordex.Server.dll");
        Assert.True(File.Exists(dll), $"the server is not built at {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        if (_serve is { HasExited: false }) _serve.Kill(entireProcessTree: true);
        _serve?.WaitForExit(10000);
        _serve?.Dispose();
        EngineHost.ResetForTests();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
