/*
 * Plays one short script of requests against servers deployed with tbl-0001 or tbl-0002, to see
 * which version a clear is computed with. A LocalPlayer built with a chosen version works out each
 * request on the device's document, client.Call sends it, and the answer shows whether both sides
 * reached the same result. The start-up tests build ServerOptions by hand, call
 * LocalServer.StartAsync and expect it to throw unless uploads are trusted.
 */
using Net.Api;

namespace Vordex.Server.Tests;

/// <summary>Uploads recomputed with the table version each account logged in with; a server without its tables does not start.</summary>
public class TableVersionTests
{
    /// <summary>
    /// Order matters: the tests send these in sequence or pick them by index. Steps 0 and 1 come
    /// out the same under both versions, so a wrong version shows at step 2, the clear, which pays
    /// gold.
    /// </summary>
    private static readonly IReqBase[] FirstClear =
    [
        new AccountInit.Req(), new StageStart.Req { Idx = 1 },
        new StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 4, DestroyObjects = new() { [2001] = 1 } },
    ];

    /// <summary>
    /// The third row carries the weight: with tbl-0002 deployed and tbl-0001 named at login, a
    /// server computing with its deployed version would refuse the clear.
    /// </summary>
    [Theory]
    [InlineData("tbl-0001", "tbl-0001")]
    [InlineData("tbl-0002", "tbl-0002")]
    [InlineData("tbl-0002", "tbl-0001")]
    public async Task Honest_play_is_accepted_with_the_version_the_account_logged_in_with(string deployed, string loggedInWith)
    {
        await using var server = await ServerFixture.Start(b => b.TableVersion = deployed);
        await using var client = await server.Connect();
        var req = server.Login(40);
        req.TableVersion = loggedInWith;
        var login = (UserLogin.Ack)await client.Call(req);
        Assert.Equal(RESULT.OK, login.Result);
        var player = new LocalPlayer(login.Account!, loggedInWith);

        foreach (var action in FirstClear) Assert.Equal(RESULT.OK, (await client.Call(player.Act(action))).Result);

        var (again, relogin) = await server.LoggedIn(40);
        await using (again) Assert.Equal(Uploads.Pack(player.Doc), Uploads.Pack(relogin.Account!));
        // Equal documents alone would not show that the clear was stored; the count of 1 does.
        Assert.Equal(1, relogin.Account!.CurrentStage!.StageClear);
    }

    [Fact]
    public async Task A_clear_computed_with_another_version_than_the_login_named_is_refused()
    {
        await using var server = await ServerFixture.Start(b => b.TableVersion = "tbl-0002");
        var (client, login) = await server.LoggedIn(41);
        await using var _ = client;
        // The versions pay different stage-clear gold: the device's tbl-0001 clear is not what tbl-0002 pays.
        var player = new LocalPlayer(login.Account!, "tbl-0001");
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(FirstClear[0]))).Result);
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(FirstClear[1]))).Result);
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(player.Act(FirstClear[2]))).Result);
    }

    [Fact]
    public async Task A_session_keeps_the_version_its_login_named_through_reconnects_and_restarts()
    {
        // The accounts start on tbl-0001; this one logs in with tbl-0002.
        await using var server = await ServerFixture.Start();
        var client = await server.Connect();
        var req = server.Login(43);
        req.TableVersion = "tbl-0002";
        var login = (UserLogin.Ack)await client.Call(req);
        var player = new LocalPlayer(login.Account!, "tbl-0002");
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(FirstClear[0]))).Result);
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(FirstClear[1]))).Result);

        // Mid-stage, a reconnect that names the other version is refused.
        var session = login.Session!;
        // Key and UID are those the login gave, so the version is the one thing left to refuse.
        await using (var switching = await server.Connect())
            Assert.Equal(RESULT.INVALID_TBL_VERSION, (await switching.Call(new Reconnect.Req { Key = session.Key, UID = session.UID, TableVersion = "tbl-0001" })).Result);
        await client.DisposeAsync();

        // After a restart a reconnect naming no version still computes with the login's.
        await server.Restart();
        await using var resumed = await server.Connect();
        Assert.Equal(RESULT.OK, (await resumed.Call(new Reconnect.Req { Key = session.Key, UID = session.UID })).Result);
        // The player still holds the stage entered before the restart. Had the server fallen back
        // to tbl-0001, its gold for this clear would differ and the answer would be
        // SYNC_NOT_EQUAL.
        Assert.Equal(RESULT.OK, (await resumed.Call(player.Act(FirstClear[2]))).Result);
    }

    /// <summary>
    /// Each action gets the tbl folder of a copied tree and damages it in one way. The first spoils
    /// tbl-0002 although Options deploys tbl-0001, so a server that checked just its deployed
    /// version would start and fail the test.
    /// </summary>
    public static TheoryData<string, Action<string>> BrokenTrees => new()
    {
        { "a sheet that does not decode", tree => File.WriteAllText(Path.Combine(tree, "tbl-0002", "Const.dat"), "not a table") },
        { "a sheet that is missing", tree => File.Delete(Path.Combine(tree, "tbl-0001", "Hero.dat")) },
        { "no version the deploy file names", tree => Directory.Delete(Path.Combine(tree, "tbl-0001"), recursive: true) },
        { "no table folder", tree => Directory.Delete(tree, recursive: true) },
    };

    [Theory]
    [MemberData(nameof(BrokenTrees))]
    public async Task A_server_whose_tables_do_not_load_starts_only_when_told_to_trust_uploads(string what, Action<string> breakIt)
    {
        await using var fixture = new ServerFixture();
        string content = Path.GetDirectoryName(Path.GetDirectoryName(LocalSettings.FindDefaultPath()))!;
        // The copy lives in the fixture's folder, so breakIt leaves the source tree whole for the
        // other cases.
        string root = Path.Combine(fixture.Folder, "host");
        CopyTree(Path.Combine(content, "host"), root);
        breakIt(Path.Combine(root, "dev", "tbl"));
        // The table key comes from the default settings, so a refusal is due to the damage and not
        // to a key that does not fit the sheets.
        var key = LocalSettings.Load(LocalSettings.FindDefaultPath()).Table!;
        var options = Options(fixture, root, new Libs.Utils.Aes128Info(key.Key, key.IV), Path.Combine(content, "Resources", "Seeds"));

        var refusal = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServer.StartAsync(options));
        Assert.Contains("tbl", refusal.Message, StringComparison.Ordinal);

        // The same broken tree and data folder again, with trustUploads the one difference; the
        // null Data shows that the server runs without tables.
        await using var trusting = await LocalServer.StartAsync(Options(fixture, root, new Libs.Utils.Aes128Info(key.Key, key.IV), Path.Combine(content, "Resources", "Seeds"), trustUploads: true));
        Assert.Null(trusting.Service.Data);
    }

    [Fact]
    public async Task Only_a_server_told_to_trust_uploads_starts_without_tables_and_then_applies_them_as_sent()
    {
        await using var fixture = new ServerFixture();
        var bare = Options(fixture, null, null, null);
        var refusal = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServer.StartAsync(bare));
        Assert.Contains("does not start", refusal.Message, StringComparison.Ordinal);

        await using var trusting = await ServerFixture.Start(b => { b.TrustUploads = true; b.NoData = true; });
        var (client, login) = await trusting.LoggedIn(42);
        await using var _ = client;
        // This gold has no action behind it. UploadTests expects SYNC_NOT_EQUAL for the same kind
        // of upload from a server with tables; here there is nothing to recompute it with, so it
        // is applied.
        Assert.Equal(RESULT.OK, (await client.Call(Uploads.AddGold(login.Account!, 2, 10))).Result);
    }

    private static ServerOptions Options(ServerFixture fixture, string? root, Libs.Utils.Aes128Info? key, string? seeds, bool trustUploads = false) => new()
    {
        DataFolder = fixture.Folder, AppKey = ServerFixture.AppKey, DeployKey = ServerFixture.DeployKey, NoticeKey = ServerFixture.NoticeKey,
        TableRoot = root, TableKey = key, SeedFolder = seeds, TableVersion = "tbl-0001", TrustUploads = trustUploads,
    };

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Replace maps each path, as
        // /a/host/dev to /t/host/dev, so from must occur in it just once.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
