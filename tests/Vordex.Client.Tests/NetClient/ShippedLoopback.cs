using System.Net.WebSockets;
using GameEngine;
using Libs.Engine;
using Libs.Network;
using Net.Api;
using Vordex.Client.Tests.Tables;
using Vordex.Server;
using Vordex.Server.Game;
using AppClient = global::Net.AppClient;
using Packer = Libs.Data.Packer;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// The game's server client over real loopback sockets against the local server, both computing with the
/// shipped sheets and seed tables and the shared action code, the server's fault hooks planted in between.
/// The engine runs on the test's thread with its manual clock, so reconnects and time-outs pass quickly.
/// </summary>
public abstract class ShippedLoopback : IDisposable
{
    private static (TBL.Reader Reader, DataHelper.Seeds Seeds)? _clientTables;
    private static (TBL.Reader Reader, DataHelper.Seeds Seeds)? _serverTables;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vordex-shipped-loop-" + Guid.NewGuid().ToString("N"));
    private readonly bool _ownsEnvironment;

    /// <summary>The table version the client logs in with; the server holds the shipped sheets under it.</summary>
    public const string TableVersion = "tbl-0001";

    protected readonly FaultHooks Faults = new();
    protected readonly quor.PlatformKeyStore Keys;
    protected readonly LocalServer Server;
    protected readonly EngineHost Host;
    protected readonly AppClient Client;
    protected readonly MemoryLogSink Logs = new(20000);

    /// <summary>The shipped sheets and seed tables, as a second device loads them.</summary>
    protected static (TBL.Reader Reader, DataHelper.Seeds Seeds) DeviceTables => _clientTables!.Value;

    /// <summary>Every request the server applied, in order: account, transaction id, message and the request as JSON.</summary>
    protected readonly List<(long Uid, long Tid, MsgID Id, string Body)> Applied = new();

    protected ShippedLoopback()
    {
        Keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(_folder, "keys"));
        // Each side loads the shipped files itself, as the device and a server running alone do.
        _serverTables ??= BuiltTables.Load(TableTestKit.ResourcesDir, TableTestKit.Key);
        _clientTables ??= BuiltTables.Load(TableTestKit.ResourcesDir, TableTestKit.Key);
        var serverTables = _serverTables.Value;
        Faults.Applied = (uid, request) =>
        {
            lock (Applied) Applied.Add((uid, request.TID, request.MsgID, JsonLib.Encode(request)));
        };
        Faults.Delay = (_, ct) => Task.Delay(Timeout.Infinite, ct);
        Server = Task.Run(() => LocalServer.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(_folder, "server"),
            AppKey = "loop-key",
            DeployKey = NetClientFixture.DeployKey,
            NoticeKey = NetClientFixture.NoticeKey,
            AcceptUnverifiedPlayers = true,
            ReceiptVerifyKeyPem = Keys.VerifyKeyPem(),
            Faults = Faults,
        }, new GameServiceParts { Data = GameData.Single(serverTables.Reader, serverTables.Seeds, TableVersion) })).GetAwaiter().GetResult();

        Host = EngineHost.Start(new EngineOptions { DataPath = Path.Combine(_folder, "client") });
        TestSeams.Install();
        Log.AddSink(Logs);
        if (!TBL.TableEnvironment.IsSet)
        {
            TBL.TableEnvironment.Current = TableTestKit.Environment(Path.Combine(_folder, "tables"));
            _ownsEnvironment = true;
        }
        TBL.Manager.Inst.Publish(_clientTables.Value.Reader, null);
        User.Inst.Seeds = _clientTables.Value.Seeds;
        User.Inst.Doc = null;
        AppClient.Settings = new global::Net.NetSettings
        {
            DeployKey = NetClientFixture.DeployKey, NoticeKey = NetClientFixture.NoticeKey, Http = new FakeHttp(), PackageId = "p",
        };
        Client = AppClient.Inst;
        Client.AppKey = "loop-key";
        Client.BuildNo = Server.Options.BuildNo;
        Client.TBL = TableVersion;
        Client.URL = Server.GameUrl + "/" + Server.Options.AppId;
        Client.Device = new Device { ID = "dev-1", OS = "Linux", Model = "Desktop", BundleID = "p" };
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        TBL.Manager.Inst.Reset();
        User.Inst.Doc = null;
        if (_ownsEnvironment)
            typeof(TBL.TableEnvironment).GetField("current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .SetValue(null, null);
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    protected static Data.Account Doc => User.Inst.Doc ?? throw new InvalidOperationException("no document is loaded");

    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    /// <summary>The failures the error handler was given: each shows a popup in the game.</summary>
    protected List<string> Popups => Errors.Where(e => e.StartsWith("AppClient.OnErrorHandler. ", StringComparison.Ordinal)).ToList();

    protected void Pump(Func<bool> until, int frames = 6000, string what = "the condition")
    {
        if (Host.RunUntil(until, frames, TimeSpan.FromMilliseconds(1))) return;
        Assert.Fail($"{what} did not hold in time:\n" + string.Join('\n', Logs.Entries.Select(e => e.Message).TakeLast(25)));
    }

    protected void Run(double seconds) => Host.RunUntil(() => false, (int)Math.Round(seconds * 60), TimeSpan.FromMilliseconds(1));

    /// <summary>Logs in as <paramref name="player"/>; a new account runs its first-time set-up.</summary>
    protected RESULT Login(string player)
    {
        User.Inst.UserID = player;
        RESULT? result = null;
        Client.ConnectReq(r => result = r);
        Pump(() => result != null, what: "the login");
        if (result == RESULT.OK && Doc.AccountLv <= 0) Assert.Equal(RESULT.OK, Act<AccountInit.Ack>(new AccountInit.Req()).Result);
        return result!.Value;
    }

    /// <summary>Runs one action on the game's road and waits for its single answer.</summary>
    protected T Act<T>(IReqBase request, int frames = 6000) where T : class, IAckBase, new()
    {
        var answers = new List<T>();
        global::Net.AppImpl.Parse<T>(request, answers.Add);
        Pump(() => answers.Count > 0, frames, $"the answer to {((IMsgBase)request).MsgID}");
        Run(0.05);
        Assert.Single(answers);
        return answers[0];
    }

    /// <summary>A mail with gold, accepted through the server: what the draws are paid with.</summary>
    protected InboxAccept.Ack AcceptGold(long amount) => Act<InboxAccept.Ack>(GoldMail(amount));

    /// <summary>Sends the loaded account a mail with gold; gives the request that claims it.</summary>
    protected InboxAccept.Req GoldMail(long amount)
    {
        long gid = Server.AddMail(Doc.UID, "Gift", "", [new Reward { Type = (int)global::Net.ASSETS.ASSET_GOLD, Count = (int)amount }]);
        return new InboxAccept.Req { GID = gid.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }

    protected static long Gold() => Doc.Assets is { } assets && assets.ContainsKey((int)global::Net.ASSETS.ASSET_GOLD)
        ? assets[(int)global::Net.ASSETS.ASSET_GOLD].Value
        : 0;

    /// <summary>A receipt as the test store issues it, signed with this server's store key.</summary>
    protected string Receipt(string productId, string orderId)
    {
        // Signed for the signed-in player's account and the game's package, as the store does.
        string purchaseData = new Newtonsoft.Json.Linq.JObject
        {
            ["orderId"] = orderId, ["productId"] = productId, ["purchaseState"] = 0,
            ["packageName"] = "com.vordex.game", ["obfuscatedAccountId"] = User.Inst.UserID,
        }.ToString(Newtonsoft.Json.Formatting.None);
        using var key = Keys.SigningKey();
        return new Newtonsoft.Json.Linq.JObject
        {
            ["product"] = new Newtonsoft.Json.Linq.JObject { ["marketPid"] = productId },
            ["bypassInfo"] = orderId,
            ["purchaseData"] = purchaseData,
            ["signature"] = quor.PlatformCredentials.SignReceipt(key, purchaseData),
        }.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>Heartbeats until the server has confirmed every upload and nothing is queued or in flight.</summary>
    protected void Quiesce()
    {
        Pump(() =>
        {
            if (Client.History.Count == 0 && Client.client is { WaitMsg: null, MsgQueue.Count: 0 }) return true;
            Client.NextHeatBeat = Math.Min(Client.NextHeatBeat, AppClient.DeviceNow + 1);
            return false;
        }, 20000, "the confirmation of every upload");
    }

    /// <summary>The server's stored copy of the loaded account equals the client's, byte for byte.</summary>
    protected void AssertStoredEqualsClient()
    {
        var stored = Server.Store.LoadDocument(Doc.UID) ?? throw new InvalidOperationException("no stored document");
        Assert.Equal(Convert.ToHexString(Packer.Pack(Doc)), Convert.ToHexString(stored));
    }

    protected int Count(string prefix) => Logs.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// A second device on a bare socket: it logs in, computes its actions with the shared action code on its
/// own copy of the document and uploads them as the game does.
/// </summary>
public sealed class BareDevice : IDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly Packet _packet = new();
    private readonly byte[] _buffer = new byte[2 << 20];
    private readonly ServerUser _session;
    private long _tid;

    private BareDevice(ClientWebSocket socket, ServerUser session)
    {
        _socket = socket;
        _session = session;
        _tid = session.Doc.LastTID;
    }

    public Data.Account Doc => _session.Doc;

    public static BareDevice Login(LocalServer server, string player, TBL.Reader tables, DataHelper.Seeds seeds) => Task.Run(async () =>
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"{server.GameUrl}/{server.Options.AppId}?market=1&buildNo=21"), CancellationToken.None);
        var ack = (UserLogin.Ack)await Call(socket, new Packet(), new byte[2 << 20],
            new UserLogin.Req { AppKey = "loop-key", UserID = player, Market = INAPP_TYPE.TEST_STORE, Lang = "EN", TableVersion = ShippedLoopback.TableVersion });
        Assert.Equal(RESULT.OK, ack.Result);
        return new BareDevice(socket, new ServerUser(ack.Session!.UID, ack.Account!, seeds, tables));
    }).GetAwaiter().GetResult();

    /// <summary>Runs a local action on the device's document and uploads it; gives the server's answer.</summary>
    public RESULT Upload(IReqBase action, long time)
    {
        long tid = ++_tid;
        _session.Now = TimeLib.ConvertTo(time);
        var doc = _session.Doc;
        var outcome = global::Net.Impl.LocalAction.Run(ApiMap.Inst, action, _session, () =>
        {
            doc.LastAccess = time;
            doc.LastTID = tid;
        });
        Assert.True(outcome.IsSuccess, outcome.Error?.Message);
        var upload = new SyncApi.Req { TID = tid, Time = time, ReqID = ((IMsgBase)action).MsgID, Send = JsonLib.Encode(action), Recv = JsonLib.Encode(outcome.Ack), Logs = outcome.Logs };
        return Task.Run(async () => (await Call(_socket, _packet, _buffer, upload)).Result).GetAwaiter().GetResult();
    }

    private static async Task<IAckBase> Call(ClientWebSocket socket, Packet packet, byte[] buffer, IMsgBase request)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.SendAsync(packet.Encode(request), WebSocketMessageType.Binary, true, cts.Token);
        int count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), cts.Token);
            if (result.MessageType == WebSocketMessageType.Close) throw new WebSocketException("the server closed the socket");
            count += result.Count;
            if (result.EndOfMessage) break;
        }
        return (IAckBase)(packet.Decode(buffer, count) ?? throw new InvalidOperationException("the answer does not decode"));
    }

    public void Dispose() => _socket.Dispose();
}
