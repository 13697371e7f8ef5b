/*
 * Checks what the server's HTTPS content host and its HTTP summary endpoint hand out, and which
 * clients can reach them. Most tests start a fixture server, fetch files with a client that
 * accepts the server's certificate by its hash, and open sealed files with the fixture's keys.
 * Refusals are checked beside the successes: other versions, other branches, escaped paths and
 * unpinned clients. Two smaller classes cover the embedded server start and the game socket over
 * TLS. A server has to be running before its address and pin can be read, so the client is built
 * after the start.
 */
using System.Net;
using System.Security.Cryptography;
using Net.Api;
using Newtonsoft.Json.Linq;

namespace Vordex.Server.Tests;

public class ContentHostTests
{
    /// <summary>
    /// Accepts a certificate that passes normal validation, or one whose SHA-256 over the raw
    /// certificate bytes equals the pin. The comparison is ordinal against Convert.ToHexString
    /// output, so the pin must be upper-case hex without separators.
    /// </summary>
    private static HttpClient PinnedClient(string pin) => new(new HttpClientHandler
    {
        ServerCertificateCustomValidationCallback = (_, cert, _, errors) =>
            errors == System.Net.Security.SslPolicyErrors.None || (cert != null && Convert.ToHexString(SHA256.HashData(cert.RawData)) == pin),
    }) { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task The_deploy_file_names_the_running_game_server_sealed_with_the_deploy_key()
    {
        await using var server = await ServerFixture.Start();
        using var http = PinnedClient(server.Server.CertificatePin);
        string sealedText = await http.GetStringAsync($"https://{server.Server.ContentHostAddress}/deploy/1.21.dat");
        // Decrypting with the deploy key and parsing the result as JSON already proves the
        // sealing; a file sealed with another key would fail here before the field checks.
        var deploy = JObject.Parse(Aes128Cipher.Inst.DecryptText(sealedText, ServerFixture.DeployKey.Key, ServerFixture.DeployKey.IV));
        Assert.Equal(server.Server.GameUrl, deploy.Value<string>("URL"));
        Assert.Equal(ServerFixture.AppKey, deploy.Value<string>("Key"));
        Assert.Equal("vordex", deploy.Value<string>("AppID"));
        Assert.Equal("dev", deploy.Value<string>("Branch"));
        // Only the version in the file name differs from the request above, so a 404 shows that
        // the name is matched and not ignored.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"https://{server.Server.ContentHostAddress}/deploy/1.20.dat")).StatusCode);
    }

    [Fact]
    public async Task An_unpinned_client_does_not_trust_the_development_certificate()
    {
        await using var server = await ServerFixture.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // The same file that the pinned client can read is asked for here, so the failure comes
        // from the TLS handshake and not from a missing path.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync($"https://{server.Server.ContentHostAddress}/deploy/1.21.dat"));
    }

    [Fact]
    public async Task A_published_notice_reaches_the_heartbeat_and_its_file_is_served_sealed()
    {
        await using var server = await ServerFixture.Start();
        var (client, _) = await server.LoggedIn(50);
        await using var __ = client;
        // The JSON has no Version field. The version is passed separately, and becomes both the
        // file name and a field of the served file.
        server.Server.PublishNotice("7", """{"Rows":[{"Idx":1,"Type":3,"StartDate":0,"EndDate":4102444800,"Period":60,"Contents":{"en":"Hello","ko":"안녕"}}]}""");

        var beat = (HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 1 });
        // The heartbeat carries only the version, from which the path of the notice file below is
        // built.
        Assert.Equal("7", beat.Env!.Notice);

        using var http = PinnedClient(server.Server.CertificatePin);
        string sealedText = await http.GetStringAsync($"https://{server.Server.ContentHostAddress}/dev/notice/7.dat");
        var notice = JObject.Parse(Aes128Cipher.Inst.DecryptText(sealedText, ServerFixture.NoticeKey.Key, ServerFixture.NoticeKey.IV));
        Assert.Equal("7", notice.Value<string>("Version"));
        // Korean text is compared after sealing, transfer and opening, so an encoding that loses
        // non-ASCII characters would show here.
        Assert.Equal("안녕", notice["Rows"]![0]!["Contents"]!.Value<string>("ko"));

        // In turn: a version that was not published, the right version under another branch, and a
        // name with an escaped slash that tries to step out of the notice folder.
        foreach (var path in new[] { "dev/notice/8.dat", "live/notice/7.dat", "dev/notice/..%2Fx.dat" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"https://{server.Server.ContentHostAddress}/{path}")).StatusCode);
        // A version becomes part of a file name, so one with path characters is refused when it is
        // published, before it can be asked for.
        Assert.Throws<ArgumentException>(() => server.Server.PublishNotice("../x", "{}"));
    }

    [Fact]
    public async Task Table_files_are_served_from_the_table_tree_and_nothing_outside_it()
    {
        var fixture = await ServerFixture.Start();
        await fixture.DisposeAsync();
        string root = Path.Combine(Path.GetTempPath(), "vordex-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "dev", "tbl", "tbl-0001", "EN"));
        File.WriteAllText(Path.Combine(root, "dev", "tbl", "tbl-0001", "Hero.dat"), "sheet");
        File.WriteAllText(Path.Combine(root, "dev", "tbl", "tbl-0001", "EN", "Text.dat"), "texts");
        // Sits at the top of the table root, outside dev/tbl, as the target of the escaping paths
        // below.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "no");
        await using var server = await ServerFixture.Start(b => b.TableRoot = root);
        using var http = PinnedClient(server.Server.CertificatePin);
        string host = "https://" + server.Server.ContentHostAddress;
        Assert.Equal("sheet", await http.GetStringAsync($"{host}/dev/tbl/tbl-0001/Hero.dat"));
        Assert.Equal("texts", await http.GetStringAsync($"{host}/dev/tbl/tbl-0001/EN/Text.dat"));
        // The slashes are escaped as %2F so that the client does not collapse the ".." parts
        // before sending. From dev/tbl/tbl-0001, three steps up lead to the root and its
        // secret.txt; the second path tries the same from the version segment with two steps. The
        // last two are a missing table and another branch.
        foreach (var path in new[] { "dev/tbl/tbl-0001/..%2F..%2F..%2Fsecret.txt", "dev/tbl/..%2F..%2Fsecret.txt/x", "dev/tbl/tbl-0001/Missing.dat", "live/tbl/tbl-0001/Hero.dat" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{host}/{path}")).StatusCode);
        Directory.Delete(root, true);
    }

    [Fact]
    public async Task The_account_summary_shows_public_fields_only()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(51);
        // The player's connection is closed before the stored document is replaced directly, so
        // the save below does not happen beside an open session.
        await client.DisposeAsync();
        // The summary reads the stored account: give it a level, a name and an emblem.
        var doc = login.Account!;
        doc.AccountLv = 3;
        doc.UserName = "Ann";
        doc.Emblem = new Data.Account.CEmblem { Idx = 4, Bg = 2 };
        server.Server.Store.SaveDocument(login.Session!.UID, Uploads.Pack(doc));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // The summary is served over plain HTTP on the game port, so the address is the game URL
        // with its scheme swapped.
        string url = server.Server.GameUrl.Replace("ws://", "http://", StringComparison.Ordinal) + "/vordex/summary?quor=";
        // The whole text is compared, so an additional field, or a changed field order, fails the
        // test.
        Assert.Equal("""{"AccountLv":3,"UserName":"Ann","Emblem":{"Idx":4,"Bg":2}}""", await http.GetStringAsync(url + "51"));
        // Player 52 has not logged in here. The answer is still a success, with level 0 and
        // without the name and emblem fields.
        Assert.Equal("""{"AccountLv":0}""", await http.GetStringAsync(url + "52"));
    }
}

/// <summary>
/// Covers the server as a host program embeds it: started in-process from the default settings file
/// with a data folder of the caller's choice, and no port numbers given.
/// </summary>
public class EmbeddingTests
{
    [Fact]
    public async Task The_embedded_server_starts_on_free_loopback_ports_and_serves_the_shipped_tables()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vordex-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the server before the finally clause deletes the folder it
            // was using.
            await using (var server = await LocalServer.StartEmbeddedAsync(LocalSettings.FindDefaultPath(), folder, stagePicker: false))
            {
                // The caller learns the chosen ports only through these two addresses, so their
                // exact form matters: game URL with a scheme, content host without one.
                Assert.Matches(@"^ws://127\.0\.0\.1:\d+$", server.GameUrl);
                Assert.Matches(@"^127\.0\.0\.1:\d+$", server.ContentHostAddress);
                // Accepts only the pinned certificate; unlike PinnedClient, it has no fallback to
                // normal validation.
                using var http = new HttpClient(new HttpClientHandler
                {
                    ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && Convert.ToHexString(SHA256.HashData(cert.RawData)) == server.CertificatePin,
                }) { Timeout = TimeSpan.FromSeconds(10) };
                // Branch and table version come from the running server's options, so the path
                // follows the settings file instead of repeating its values.
                var answer = await http.GetAsync($"https://{server.ContentHostAddress}/{server.Options.Branch}/tbl/{server.Options.TableVersion}/Hero.dat");
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// With SecureGameSocket set, the game URL itself changes its scheme, so clients that build their
/// address from it follow without further settings.
/// </summary>
public class SecureSocketTests
{
    [Fact]
    public async Task A_secured_game_socket_is_announced_as_wss_and_serves_a_pinned_client()
    {
        await using var server = await ServerFixture.Start(b => b.SecureGameSocket = true);
        Assert.StartsWith("wss://127.0.0.1:", server.Server.GameUrl, StringComparison.Ordinal);
        var (client, login) = await server.LoggedIn(99);
        // The login counts as the first transaction, which is why requests that follow a login
        // elsewhere in these tests start at TID 1 or 2.
        await using (client) Assert.Equal(1, login.Account!.LastTID);

        using var unpinned = new System.Net.WebSockets.ClientWebSocket();
        // ThrowsAnyAsync also accepts derived exception types; the test needs the connection to
        // fail, not a particular type.
        await Assert.ThrowsAnyAsync<Exception>(() => unpinned.ConnectAsync(new Uri($"{server.Server.GameUrl}/vordex"), CancellationToken.None));
    }
}
