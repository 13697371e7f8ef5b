using System.Diagnostics;
using Libs.Data;
using Libs.Utils;
using Net.Api;

namespace Vordex.Server.Tests;

/// <summary>
/// Which stage requests the server takes, over real sockets: the starts, replays and clears the game sends, and
/// nothing that would pay one stage more than once; and the survivor bound of each account's own run, which outlives
/// a stop or a kill of the server.
/// </summary>
public sealed class StageRoadTests
{
    private const long Player = 61;

    /// <summary>One account's device: each request runs on its copy of the document and goes up as the game sends it;
    /// a refused one leaves the copy as the server kept it.</summary>
    public sealed class Device(TestClient client, Data.Account doc)
    {
        private LocalPlayer _player = new(doc);

        public Data.Account Doc => _player.Doc;

        public async Task<RESULT> Send(IReqBase request)
        {
            byte[] before = Packer.Pack(_player.Doc);
            long time = _player.Time;
            var result = (await client.Call(_player.Act(request))).Result;
            if (result != RESULT.OK) _player = new LocalPlayer(Packer.Unpack<Data.Account>(before)!) { Time = time + 5 };
            return result;
        }

        public async Task Ok(params IReqBase[] requests)
        {
            foreach (var request in requests)
                Assert.Equal((((IMsgBase)request).MsgID, RESULT.OK), (((IMsgBase)request).MsgID, await Send(request)));
        }

        /// <summary>Stages 1 to <paramref name="last"/> entered and cleared in order, as NEXT does.</summary>
        public async Task ClearUpTo(int last)
        {
            for (int stage = 1; stage <= last; stage++) await Ok(new StageStart.Req { Idx = stage }, Clear(stage));
        }

        public StageReStart.Req Retry() => StagePlay.Retry(Doc.CurrentStage!);

        /// <summary>What the stage's clears have paid: assets held, gauge and collection counts.</summary>
        public string Paid() => JsonLib.Encode(new object?[] { Doc.Assets!.Values.Select(a => new[] { a.Idx, a.Value }), Doc.Gauge, Doc.Collection?.CollectionCounts });
    }

    private static StageEnd.Req Clear(int stage, int followers = 0) => new()
    {
        Idx = stage, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = followers, DestroyObjects = new() { [2001] = 1 },
    };

    private static async Task<(TestClient Client, Device Device)> NewAccount(ServerFixture server, long player = Player)
    {
        var (client, login) = await server.LoggedIn(player);
        var device = new Device(client, login.Account!);
        await device.Ok(new AccountInit.Req());
        return (client, device);
    }

    public static TheoryData<string, Func<Device, IReqBase[]>> Replays => new()
    {
        { "StageStart of the cleared stage and its clear", _ => [new StageStart.Req { Idx = 1 }, Clear(1, 4)] },
        { "the clear alone", _ => [Clear(1, 4)] },
        { "StageReStart, which takes the clear back, and the clear", d => [d.Retry(), Clear(1, 4)] },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public async Task Fifty_rounds_of_a_stage_and_its_clear_pay_what_one_clear_pays(string what, Func<Device, IReqBase[]> round)
    {
        Assert.NotNull(what);
        await using var server = await ServerFixture.Start();
        var (client, device) = await NewAccount(server);
        await using var _ = client;
        await device.Ok(new StageStart.Req { Idx = 1 }, Clear(1, 4));
        string once = device.Paid();

        for (int i = 1; i < 50; i++)
            foreach (var request in round(device))
                await device.Send(request);

        Assert.Equal(once, device.Paid());
        var stored = Packer.Unpack<Data.Account>(server.Server.Store.LoadDocument(device.Doc.UID)!)!;
        Assert.Equal(Packer.Pack(device.Doc), Packer.Pack(stored));
    }

    /// <summary>Stages cleared before, whether the next one was entered, the start asked for, and whether it is taken.</summary>
    public static TheoryData<int, bool, int, bool, RESULT> Starts => new()
    {
        { 0, false, 1, false, RESULT.OK },              // a new account's first stage
        { 0, false, 12, false, RESULT.SYNC_NOT_EQUAL }, // skipping ahead
        { 0, false, 2, false, RESULT.SYNC_NOT_EQUAL },
        { 1, false, 2, false, RESULT.OK },              // NEXT, or a start of the game after the clear
        { 1, false, 1, false, RESULT.SYNC_NOT_EQUAL },  // a replay that would keep the clear's pay
        { 1, false, 3, false, RESULT.SYNC_NOT_EQUAL },
        { 1, true, 3, false, RESULT.SYNC_NOT_EQUAL },   // past a stage not cleared
        { 1, true, 2, false, RESULT.SYNC_NOT_EQUAL },
        { 0, false, 12, true, RESULT.OK },              // the stage picker of a development server
        { 1, true, 1, true, RESULT.OK },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task Only_the_stage_the_game_opens_next_may_be_started(int cleared, bool entered, int start, bool development, RESULT expected)
    {
        await using var server = await ServerFixture.Start(b => b.DevelopmentMode = development);
        var (client, device) = await NewAccount(server);
        await using var _ = client;
        await device.ClearUpTo(cleared);
        if (entered) await device.Ok(new StageStart.Req { Idx = cleared + 1 });

        Assert.Equal(expected, await device.Send(new StageStart.Req { Idx = start }));
    }

    [Fact]
    public async Task The_games_roads_up_to_the_last_stage_and_its_replays_are_accepted_and_the_last_stage_keeps_its_clear()
    {
        await using var server = await ServerFixture.Start();
        var (client, device) = await NewAccount(server);
        await using var _ = client;

        await device.ClearUpTo(3);
        await device.Ok(new StageEnd.Req { Idx = 3, StageSuccess = false }, device.Retry()); // a loss, then RETRY
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await device.Send(new StageStart.Req { Idx = 4 })); // the game goes on with the replay
        await device.Ok(Clear(3));
        await device.Ok(new StageStart.Req { Idx = 4 }, new StageEnd.Req { Idx = 4, StageSuccess = false });
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await device.Send(device.Retry())); // the game replays only a cleared stage
        await device.Ok(Clear(4));
        for (int stage = 5; stage <= 12; stage++) await device.Ok(new StageStart.Req { Idx = stage }, Clear(stage));

        // At the last stage NEXT and a new start play it again without a request: its next clear is taken.
        long gold = Gold(device.Doc);
        await device.Ok(Clear(12), Clear(12, 4));
        Assert.True(Gold(device.Doc) > gold, "the better clear paid for what it bettered");
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await device.Send(new StageStart.Req { Idx = 12 }));
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await device.Send(new StageStart.Req { Idx = 13 }));
        await device.Ok(device.Retry(), Clear(12));
        Assert.Equal((12, 1), (device.Doc.CurrentStage!.Idx, device.Doc.CurrentStage.StageClear));
    }

    private static long Gold(Data.Account doc) => doc.Assets!.Values.Where(a => a.Idx is 1 or 2).Sum(a => a.Value);

    [Fact]
    public async Task The_survivor_bound_counts_the_start_buffs_of_the_accounts_own_run()
    {
        await using var server = await ServerFixture.Start();
        var (first, buffed) = await NewAccount(server, 62);
        await using var _ = first;
        var (second, plain) = await NewAccount(server, 63);
        await using var __ = second;
        await buffed.Ok(new StageStart.Req { Idx = 1 });
        await plain.Ok(new StageStart.Req { Idx = 1 });

        // Stage 1's two peasants give its hero 4 soldiers; the fail ad's buff row 2 gives 3 more.
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await buffed.Send(Clear(1, 5)));
        await buffed.Ok(new ApplyBuff.Req { buffIdx = 2 });
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await plain.Send(Clear(1, 5)));
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await buffed.Send(Clear(1, 8)));
        await buffed.Ok(Clear(1, 7));
        await plain.Ok(Clear(1, 4));

        // A retry of the stage keeps its buffs; the next stage starts without them (stage 2: 6 soldiers from its
        // peasants, and one for every hero per kill of its one monster).
        await buffed.Ok(buffed.Retry(), Clear(1, 7));
        await buffed.Ok(new StageStart.Req { Idx = 2 });
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await buffed.Send(Clear(2, 8)));
        await buffed.Ok(Clear(2, 7));
    }

    /// <summary>Stage 1 entered and its fail ad's buff row 2 (3 soldiers more than its peasants' 4) applied.</summary>
    private static async Task EnterBuffed(Device device) =>
        await device.Ok(new StageStart.Req { Idx = 1 }, new ApplyBuff.Req { buffIdx = 2 });

    /// <summary>A new account's device that entered stage 1 buffed, then closed its socket.</summary>
    private static async Task<Device> EnterBuffedAndLeave(ServerFixture server)
    {
        var (client, device) = await NewAccount(server);
        await EnterBuffed(device);
        await client.DisposeAsync();
        return device;
    }

    /// <summary>The bound of a run with buff row 2 only: its table sum would take more.</summary>
    private static async Task AssertBoundOfOneBuff(Device device)
    {
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await device.Send(Clear(1, 8)));
        await device.Ok(Clear(1, 7));
    }

    private static async Task<(TestClient Client, Device Device)> LogInAgain(ServerFixture server, Device before)
    {
        var (client, login) = await server.LoggedIn(Player);
        Assert.Equal(Packer.Pack(before.Doc), Packer.Pack(login.Account!));
        return (client, new Device(client, login.Account!));
    }

    [Fact]
    public async Task The_survivor_bound_of_a_run_outlives_a_stop_of_the_server()
    {
        await using var server = await ServerFixture.Start();
        var device = await EnterBuffedAndLeave(server);

        await server.Restart();
        var (again, restarted) = await LogInAgain(server, device);
        await using var _ = again;
        await AssertBoundOfOneBuff(restarted);
    }

    [Fact]
    public async Task The_survivor_bound_of_a_run_outlives_a_kill_of_the_server()
    {
        string root = Path.Combine(Path.GetTempPath(), "vordex-killed-run-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "data");
        string repo = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(LocalSettings.FindDefaultPath())))!;
        var servers = new List<ServerProcess>();
        async Task<(TestClient, Device)> Serve(string name)
        {
            var server = ServerProcess.Start(typeof(LocalServer).Assembly.Location, repo, folder, 0, Path.Combine(root, name + ".out"));
            servers.Add(server);
            string url = await server.WaitUntilServing(TimeSpan.FromSeconds(60));
            string appKey;
            using (var peek = new Storage.GameStore(folder)) appKey = peek.GetValue(ServerSetup.AppKeyName)!;
            var keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(folder, new quor.PlatformSettings().KeyFolder));
            var client = await TestClient.Connect(new Uri(url + "?market=1&buildNo=21"));
            var login = (UserLogin.Ack)await client.Call(new UserLogin.Req
            {
                AppKey = appKey, UserID = "61", TableVersion = "tbl-0001",
                PlayerInfo = new quor.AuthV4.PlayerInfo { playerId = 61, playerToken = quor.PlatformCredentials.IssueToken(keys.TokenKey(), 61, "d", DateTimeOffset.UtcNow.ToUnixTimeSeconds()) },
            });
            Assert.Equal(RESULT.OK, login.Result);
            return (client, new Device(client, login.Account!));
        }
        try
        {
            var (client, device) = await Serve("first");
            await device.Ok(new AccountInit.Req());
            await EnterBuffed(device);
            // The acknowledgement came after the commit: a kill now loses nothing the device was told.
            Process.Start("kill", ["-KILL", servers[0].Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30))) await servers[0].Process.WaitForExitAsync(bound.Token);
            await client.DisposeAsync();

            var (again, restarted) = await Serve("second");
            await using var _ = again;
            Assert.Equal(Packer.Pack(device.Doc), Packer.Pack(restarted.Doc));
            await AssertBoundOfOneBuff(restarted);
        }
        finally
        {
            foreach (var server in servers) server.Dispose();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_database_of_a_server_that_kept_no_run_opens_and_keeps_the_runs_it_sees_from_then_on()
    {
        await using var server = await ServerFixture.Start();
        var device = await EnterBuffedAndLeave(server);

        await server.Restart(() =>
        {
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.Folder, Storage.GameStore.FileName)};Pooling=False");
            db.Open();
            using var drop = db.CreateCommand();
            drop.CommandText = "ALTER TABLE accounts DROP COLUMN run_buffs;";
            drop.ExecuteNonQuery();
        });
        var (second, upgraded) = await LogInAgain(server, device);
        // The run began before any server kept it: bounded by the table, as such a run always was.
        await upgraded.Ok(Clear(1, 8), new StageStart.Req { Idx = 2 });
        await second.DisposeAsync();

        await server.Restart();
        var (third, restarted) = await LogInAgain(server, upgraded);
        await using var _ = third;
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, await restarted.Send(Clear(2, 8)));
        await restarted.Ok(Clear(2, 7));
    }
}
