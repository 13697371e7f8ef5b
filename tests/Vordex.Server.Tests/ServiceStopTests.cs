/*
 * Starts the built server assembly as a child process on a temporary folder, logs a client in,
 * sends the process a Unix signal and checks how it ends. The test shares the data folder with the
 * server: it reads the application key and token key from there once the server is serving, and
 * opens the database again after the exit to look for the account.
 */
using System.Diagnostics;
using Net.Api;

namespace Vordex.Server.Tests;

/// <summary>The standalone server as a service manager runs it: started as its own process, stopped by a signal.</summary>
public class ServiceStopTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_closes_the_sockets_and_the_database_and_exits_with_0(string signal)
    {
        string root = Path.Combine(Path.GetTempPath(), "vordex-service-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "data");
        string output = Path.Combine(root, "server.out");
        Directory.CreateDirectory(root);
        // Drops the file name and two folders: /r/x/y/settings gives /r.
        string repo = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(LocalSettings.FindDefaultPath())))!;
        var server = ServerProcess.Start(typeof(LocalServer).Assembly.Location, repo, folder, 0, output);
        var process = server.Process;
        try
        {
            string url = await server.WaitUntilServing(TimeSpan.FromSeconds(60));

            string appKey;
            // The folder does not exist before the start, so the key can be read only once the
            // server is serving.
            using (var peek = new Storage.GameStore(folder)) appKey = peek.GetValue(ServerSetup.AppKeyName)!;
            var keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(folder, new quor.PlatformSettings().KeyFolder));
            await using var client = await TestClient.Connect(new Uri(url + "?market=1&buildNo=21"));
            var login = (UserLogin.Ack)await client.Call(new UserLogin.Req
            {
                AppKey = appKey,
                UserID = "60",
                PlayerInfo = new quor.AuthV4.PlayerInfo { playerId = 60, playerToken = quor.PlatformCredentials.IssueToken(keys.TokenKey(), 60, "d", DateTimeOffset.UtcNow.ToUnixTimeSeconds()) },
                TableVersion = "tbl-0001",
            });
            Assert.Equal(RESULT.OK, login.Result);

            // A client reads all the time, so it answers the server's close frame as soon as it comes.
            var closing = client.ReceiveRaw();
            var watch = Stopwatch.StartNew();
            // This waits for the kill command, not for the server.
            Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            // A server that hangs ends the wait with a cancellation after 30 seconds; the stricter
            // limit of 10 is asserted below.
            using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30))) await process.WaitForExitAsync(bound.Token);

            Assert.Equal(0, process.ExitCode);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the stop took {watch.Elapsed}");
            Assert.Contains("Vordex.Server: stopped", server.Printed(), StringComparison.Ordinal);
            // The open socket was closed by the server, and the database is whole and free.
            Assert.Null(await closing);
            using var store = new Storage.GameStore(folder);
            Assert.NotNull(store.FindAccount("60"));
        }
        finally
        {
            // Runs before the delete, so that the server is gone when its folder is removed.
            server.Dispose();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
