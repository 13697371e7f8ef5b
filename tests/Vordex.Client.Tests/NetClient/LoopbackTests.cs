/*
 * Checks that uploads survive dropped connections and a missing acknowledgement when client and
 * server talk over real sockets. The server starts in InitializeAsync, while the test itself calls
 * StartClient and then Login before any action. Draw commits actions locally, and
 * QuiesceAndCompare runs frames until the uploads are confirmed, then compares the server's stored
 * document with the client's. The client is configured through static and singleton state, so
 * tests sharing it must not run side by side.
 */
using GameEngine;
using Libs.Data;
using Libs.Engine;
using Net.Api;
using Vordex.Server;
using AppClient = global::Net.AppClient;
using Packer = Libs.Data.Packer;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// The client over real sockets against the local game server on loopback. The engine keeps its manual
/// clock (each frame is 1/60 s of client time however fast it runs), so the 3 s reconnect and the 20 s
/// time-out pass in a fraction of that, while the sockets carry real frames.
/// </summary>
public sealed class LoopbackTests : IAsyncLifetime
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so no stored account carries over
    /// from another run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vordex-loopback-" + Guid.NewGuid().ToString("N"));
    private readonly FaultHooks faults = new();
    private LocalServer server = null!;
    /// <summary>
    /// Null until StartClient has run, as is the client, so Pump, Login and Draw may only follow
    /// it.
    /// </summary>
    private EngineHost host = null!;
    private AppClient client = null!;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(folder, "server"),
            AppKey = "loop-key",
            DeployKey = NetClientFixture.DeployKey,
            NoticeKey = NetClientFixture.NoticeKey,
            AcceptUnverifiedPlayers = true,
            // The client here runs stand-in actions the server cannot recompute.
            TrustUploads = true,
            Faults = faults,
        });
    }

    /// <summary>Starts the engine on the test's own thread, which becomes its main thread.</summary>
    private void StartClient()
    {
        host = EngineHost.Start(new EngineOptions { DataPath = Path.Combine(folder, "client") });
        TestSeams.Install();
        AppClient.Settings = new global::Net.NetSettings
        {
            DeployKey = NetClientFixture.DeployKey, NoticeKey = NetClientFixture.NoticeKey, Http = new FakeHttp(), PackageId = "p",
        };
        AppClient.HasLocalHandler = FakeActions.Handles;
        AppClient.LocalHandler = FakeActions.Run;
        // Clearing the document makes the client start logged out, whatever ran before in this
        // process.
        User.Inst.Doc = null;
        User.Inst.UserID = "77001";
        client = AppClient.Inst;
        client.AppKey = "loop-key";
        // Build number, table version and application id are read from the server's options so
        // that both ends agree.
        client.BuildNo = server.Options.BuildNo;
        client.TBL = server.Options.TableVersion;
        client.URL = server.GameUrl + "/" + server.Options.AppId;
        client.Device = new Device { ID = "dev-1", OS = "Linux", Model = "Desktop", BundleID = "p" };
    }

    public async Task DisposeAsync()
    {
        // The engine goes first, then the server, and the folder last, since both keep data under
        // it. A folder that cannot be deleted does not fail the test.
        EngineHost.ResetForTests();
        await server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// 6000 frames are 100 s of client time, enough for several reconnects and a full 20 s
    /// time-out.
    /// </summary>
    private void Pump(Func<bool> until, int frames = 6000) =>
        Assert.True(host.RunUntil(until, frames, TimeSpan.FromMilliseconds(1)), "the condition did not hold in time");

    private void Login()
    {
        global::Net.Api.RESULT? result = null;
        client.ConnectReq(r => result = r);
        Pump(() => result != null);
        Assert.Equal(RESULT.OK, result);
    }

    /// <summary>
    /// No frame runs between the call and the count, so the action must be answered inside Parse;
    /// its upload may still be unconfirmed on return.
    /// </summary>
    private void Draw(int group)
    {
        int calls = 0;
        global::Net.AppImpl.Parse<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = group }, ack =>
        {
            Assert.True(ack.IsSuccess);
            calls++;
        });
        Assert.Equal(1, calls);
    }

    private void QuiesceAndCompare()
    {
        // The history alone is not enough: a message may still be queued or awaiting its answer.
        // The pattern also fails while the inner client is null, so the wait goes on.
        Pump(() => client.History.Count == 0 && client.client is { WaitMsg: null, MsgQueue.Count: 0 });
        var stored = server.Store.LoadDocument(User.Inst.Doc!.UID);
        Assert.Equal(Convert.ToHexString(Packer.Pack(User.Inst.Doc!)), Convert.ToHexString(stored!));
    }

    [Fact]
    public void Drops_before_and_after_applying_and_a_late_acknowledgement_lose_and_repeat_nothing()
    {
        StartClient();
        Login();
        Assert.Equal(0, User.Inst.Doc!.AccountLv);

        faults.Plan(new Fault(FaultKind.DropBeforeApply, MsgID.SyncApi));
        Draw(1);
        Draw(2);
        faults.Plan(new Fault(FaultKind.DropAfterApply, MsgID.SyncApi));
        Draw(3);
        // This delay ends only by cancellation, so the acknowledgement does not arrive in time by
        // itself and the client has to recover through its time-out. The five minutes are never
        // waited out.
        faults.Delay = (_, ct) => Task.Delay(Timeout.Infinite, ct);
        faults.Plan(new Fault(FaultKind.DelayAck, MsgID.SyncApi, Delay: TimeSpan.FromMinutes(5)));
        Draw(4);
        QuiesceAndCompare();
        // Shows that all three planted faults really struck; without it the test could pass on an
        // undisturbed connection.
        Assert.Equal(3, faults.Used.Count);
        // Each draw adds one to Tutorial and writes its group into the name, so draws 1 to 4 end
        // at 4 and "drew-4"; a draw run twice would give 5.
        Assert.Equal("drew-4", User.Inst.Doc!.UserName);
        Assert.Equal(4, User.Inst.Doc.Tutorial);
    }
}
