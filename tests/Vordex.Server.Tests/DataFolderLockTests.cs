/*
 * Runs real server processes on one data folder to check who may use it at the same time. The
 * first process serves, a second is refused, and the mail command writes to the same folder while
 * the first still runs. The first is then killed and a third must be able to take over. The
 * connection file written to the folder is read at each stage, to show that it belongs to the
 * server now running. Each started process is recorded so that Dispose can end it before the
 * folder goes.
 */
using System.Diagnostics;
using Net.Api;

namespace Vordex.Server.Tests;

/// <summary>One server per data folder: `serve` processes on one folder, the admin command beside a running one.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vordex-lock-" + Guid.NewGuid().ToString("N"));
    private readonly List<ServerProcess> _servers = [];

    private string Folder => Path.Combine(_root, "data");

    /// <summary>
    /// Starts the built server assembly as its own process on the shared folder, with its output in
    /// a file per name. The process is added to the list at once, so Dispose reaches it even if the
    /// test fails later.
    /// </summary>
    private ServerProcess Serve(string name)
    {
        // The first GetDirectoryName drops the file name and the next two climb two folders:
        // /r/a/b/file gives /r.
        string repo = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(LocalSettings.FindDefaultPath())))!;
        var server = ServerProcess.Start(typeof(LocalServer).Assembly.Location, repo, Folder, 0, Path.Combine(_root, name + ".out"));
        _servers.Add(server);
        return server;
    }

    [Fact]
    public async Task A_second_serve_on_a_folder_in_use_is_refused_until_the_first_is_killed_while_mail_still_arrives_beside_it()
    {
        var first = Serve("first");
        string url = await first.WaitUntilServing(TimeSpan.FromSeconds(60));
        var firstConnection = ConnectionFile.Read(Folder);

        var second = Serve("second");
        // A second server that wrongly kept running would hang the test, so the wait is cancelled
        // after 60 seconds.
        using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await second.Process.WaitForExitAsync(bound.Token);
        Assert.Equal(2, second.Process.ExitCode);
        Assert.Contains($"the data folder {Folder} is in use", second.Printed(), StringComparison.Ordinal);
        // The refused server left the first one's connection file alone.
        Assert.Equal(firstConnection, ConnectionFile.Read(Folder));

        // The admin command writes beside the running server, which hands the mail out.
        string appKey;
        // The app key is generated data kept in the store, so it is read from there. The store is
        // closed again before the client connects.
        using (var peek = new Storage.GameStore(Folder)) appKey = peek.GetValue(ServerSetup.AppKeyName)!;
        var keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(Folder, new quor.PlatformSettings().KeyFolder));
        await using (var client = await TestClient.Connect(new Uri(url + "?market=1&buildNo=21")))
        {
            var login = await client.Call(new UserLogin.Req
            {
                AppKey = appKey, UserID = "61", TableVersion = "tbl-0001",
                PlayerInfo = new quor.AuthV4.PlayerInfo { playerId = 61, playerToken = quor.PlatformCredentials.IssueToken(keys.TokenKey(), 61, "d", DateTimeOffset.UtcNow.ToUnixTimeSeconds()) },
            });
            Assert.Equal(RESULT.OK, login.Result);
            // The command runs inside the test process while the server is another process, so the
            // mail can reach the player only through the shared folder.
            int mailed = await Task.Run(() => Program.Main(["mail", "--player", "61", "--asset", "ASSET_FREE_GOLD", "--count", "100", "--title", "Beside", "--data-dir", Folder]));
            Assert.Equal(0, mailed);
            var inbox = (InboxGet.Ack)await client.Call(new InboxGet.Req { TID = 0 });
            Assert.Contains(inbox.List!, m => m.Title == "Beside");
        }

        // A killed server leaves no lock behind.
        Process.Start("kill", ["-KILL", first.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        // The exit is awaited before the third server starts, because the folder is free only once
        // the first process is gone.
        using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30))) await first.Process.WaitForExitAsync(bound.Token);
        var third = Serve("third");
        await third.WaitUntilServing(TimeSpan.FromSeconds(60));
        var thirdConnection = ConnectionFile.Read(Folder);
        // The two records must differ, or the removal check below would prove nothing.
        Assert.NotEqual(firstConnection, thirdConnection);
        // The file a later server wrote is not the killed one's to remove.
        firstConnection.RemoveIfOwn(Folder);
        Assert.Equal(thirdConnection, ConnectionFile.Read(Folder));
    }

    public void Dispose()
    {
        // Processes go before the folder, as a live server still has files open in it. A folder
        // that cannot be deleted does not fail the test.
        foreach (var server in _servers) server.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
