/*
 * Checks that a data folder serves one server at a time. While a game runs in this process, a
 * second start through Program.Main and a separate serve process must both exit with 2 and name
 * the folder. Only after the first game has shut down is a new serve process expected to start
 * there.
 */
using System.Diagnostics;
using GameEngine;

namespace Vordex.Desktop.Tests;

/// <summary>The game's embedded server holds its data folder: a second game or `serve` on it is refused until the game stops.</summary>
public sealed class DataFolderInUseTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-inuse-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field so that Dispose can end the process even when an assertion fails first.
    /// </summary>
    private Process? _serve;

    [Fact]
    public void A_second_game_or_serve_on_the_data_folder_of_a_running_game_is_refused_and_serve_starts_there_once_the_game_stopped()
    {
        var (host, backends) = Program.StartGame(new CommandLine(true, 1, null, _dataDir));
        try
        {
            var errors = new StringWriter();
            var previous = Console.Error;
            // Console.Error belongs to the whole process, so it is swapped only around the call
            // and put back before any assertion can throw.
            Console.SetError(errors);
            int code;
            try
            {
                code = Program.Main(["--headless", "--frames", "1", "--data-dir", _dataDir]);
            }
            finally
            {
                Console.SetError(previous);
            }
            Assert.Equal(2, code);
            Assert.Contains($"the data folder {_dataDir} is in use", errors.ToString(), StringComparison.Ordinal);

            // Port 0 lets the system pick free ports, so a port clash cannot be the cause of the
            // refusal.
            using var refused = StandaloneServerTests.Server("serve", "--data-dir", _dataDir, "--game-port", "0", "--content-port", "0");
            Assert.True(refused.WaitForExit(60000), "the second server did not end");
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains(_dataDir, refused.StandardError.ReadToEnd(), StringComparison.Ordinal);
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }

        _serve = StandaloneServerTests.Server("serve", "--data-dir", _dataDir, "--game-port", "0", "--content-port", "0");
        var connection = Path.Combine(_dataDir, Vordex.Server.ConnectionFile.Name);
        var waited = Stopwatch.StartNew();
        while (!File.Exists(connection) && !_serve.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        // Error output is read only from a process that has exited; ReadToEnd on a running one
        // would block until it closed the stream.
        Assert.True(File.Exists(connection), "serve did not start on the freed folder: " + (_serve.HasExited ? _serve.StandardError.ReadToEnd() : "still starting"));
    }

    public void Dispose()
    {
        // The process has to be gone before the folder is deleted, since files it holds open can
        // make the deletion fail.
        if (_serve is { HasExited: false }) _serve.Kill(entireProcessTree: true);
        _serve?.WaitForExit(10000);
        _serve?.Dispose();
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
