using System.Net.WebSockets;
using Libs.Data;
using Libs.Utils;
using Libs.Network;
using Net.Api;
using Vordex.Server;

namespace Vordex.Server.Tests;

/// <summary>A local server in a fresh data folder, with a platform token key and a store key of its own.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public static readonly Libs.Utils.Aes128Info DeployKey = new("962ea3cac7107bdb012d01e659f3b942", "4469e60f75ca998398916f99d3de73dc");
    public static readonly Libs.Utils.Aes128Info NoticeKey = new("a7ca0428293f0d9686af9c38f3176e56", "4fff6ef84d609827e3ba7a17d456a367");
    public const string AppKey = "test-app-key";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vordex-server-" + Guid.NewGuid().ToString("N"));
    public quor.PlatformKeyStore Keys { get; }
    public LocalServer Server { get; private set; } = null!;
    public FaultHooks Faults { get; } = new();

    public ServerFixture()
    {
        Keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(Folder, "keys"));
    }

    public static async Task<ServerFixture> Start(Action<ServerOptionsBuilder>? configure = null)
    {
        var fixture = new ServerFixture();
        fixture._builder = new ServerOptionsBuilder();
        configure?.Invoke(fixture._builder);
        await fixture.Restart();
        return fixture;
    }

    private ServerOptionsBuilder _builder = new();

    public ServerOptions Options() => new()
    {
        DataFolder = Folder,
        AppKey = AppKey,
        DeployKey = DeployKey,
        NoticeKey = NoticeKey,
        TokenKey = Keys.TokenKey(),
        ReceiptVerifyKeyPem = Keys.VerifyKeyPem(),
        DevelopmentMode = _builder.DevelopmentMode,
        TrustUploads = _builder.TrustUploads,
        TableVersion = _builder.TableVersion,
        TableRoot = _builder.TableRoot,
        ClaimedIds = _builder.ClaimedIds,
        SecureGameSocket = _builder.SecureGameSocket,
        Faults = Faults,
        Clock = _builder.Clock ?? SystemServerClock.Instance,
        Timers = _builder.Timers ?? TimeProvider.System,
        LoginDeadline = _builder.LoginDeadline,
    };

    /// <summary>
    /// Stops the running server, if any, and starts a new one on the same data folder; <paramref name="whileStopped"/>
    /// runs in between.
    /// </summary>
    public async Task Restart(Action? whileStopped = null)
    {
        if (Server != null) await Server.DisposeAsync();
        whileStopped?.Invoke();
        Server = await LocalServer.StartAsync(Options(), new GameServiceParts { Shop = _builder.Shop, Data = _builder.NoData ? null : _builder.Data ?? Shipped.Value });
    }

    /// <summary>Every table version the content tree ships, and the shipped seed tables: what the server checks uploads against.</summary>
    public static readonly Lazy<Game.GameData> Shipped = new(() =>
    {
        string settingsPath = LocalSettings.FindDefaultPath();
        var key = LocalSettings.Load(settingsPath).Table!;
        string content = Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!;
        return Game.GameData.Load(Path.Combine(content, "host", "dev", "tbl"), Path.Combine(content, "Resources", "Seeds"), new Libs.Utils.Aes128Info(key.Key, key.IV), "tbl-0001");
    });

    /// <summary>The last stage of the shipped tables: the one the game plays again once it is cleared.</summary>
    public static int LastStage => StageEntry.LastStage(Shipped.Value.Tables("tbl-0001"));

    /// <summary>A token the platform issued now (by the server's clock) for <paramref name="playerId"/>.</summary>
    public string TokenFor(long playerId, TimeSpan? age = null) =>
        quor.PlatformCredentials.IssueToken(Keys.TokenKey(), playerId, "device1", ((_builder.Clock ?? SystemServerClock.Instance).UtcNow - (age ?? TimeSpan.Zero)).ToUnixTimeSeconds());

    public UserLogin.Req Login(long playerId, string? token = null, string appKey = AppKey) => new()
    {
        AppKey = appKey,
        UserID = playerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PlayerInfo = new quor.AuthV4.PlayerInfo { playerId = playerId, playerToken = token ?? TokenFor(playerId) },
        Market = INAPP_TYPE.TEST_STORE,
        Device = new Device { ID = "dev-1", OS = "Linux", Model = "Desktop", BundleID = "com.example.game" },
        Lang = "EN",
        TableVersion = Server.Options.TableVersion,
    };

    public async Task<TestClient> Connect() => await TestClient.Connect(new Uri($"{Server.GameUrl}/{Server.Options.AppId}?market=1&buildNo=21"), Server.CertificatePin);

    /// <summary>A connected client that has logged in as <paramref name="playerId"/>.</summary>
    public async Task<(TestClient Client, UserLogin.Ack Ack)> LoggedIn(long playerId)
    {
        var client = await Connect();
        var ack = (UserLogin.Ack)await client.Call(Login(playerId));
        Assert.Equal(RESULT.OK, ack.Result);
        return (client, ack);
    }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class ServerOptionsBuilder
{
    public bool DevelopmentMode { get; set; }
    public Game.IShopCatalogue? Shop { get; set; }
    public IServerClock? Clock { get; set; }
    public TimeProvider? Timers { get; set; }
    public TimeSpan LoginDeadline { get; set; } = TimeSpan.FromSeconds(30);
    public string? TableRoot { get; set; }
    public Game.GameData? Data { get; set; }
    public string TableVersion { get; set; } = "tbl-0001";
    public bool TrustUploads { get; set; }

    /// <summary>Start without any tables (only a server that trusts uploads does).</summary>
    public bool NoData { get; set; }
    public IReadOnlyList<int> ClaimedIds { get; set; } = [];
    public bool SecureGameSocket { get; set; }
}

/// <summary>A bare client that speaks the frames over a real loopback socket, one request at a time.</summary>
public sealed class TestClient : IAsyncDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket _socket = new();
    private readonly Packet _packet = new();
    private readonly byte[] _buffer = new byte[2 << 20];

    public ClientWebSocket Socket => _socket;

    public static async Task<TestClient> Connect(Uri uri, string? certificatePin = null)
    {
        var client = new TestClient();
        if (certificatePin != null)
            client._socket.Options.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
                errors == System.Net.Security.SslPolicyErrors.None
                || (cert != null && Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(cert.GetRawCertData())) == certificatePin);
        using var cts = new CancellationTokenSource(Bound);
        await client._socket.ConnectAsync(uri, cts.Token);
        return client;
    }

    public async Task<IAckBase> Call(IMsgBase request)
    {
        await Send(request);
        return await ReceiveAck();
    }

    /// <summary>Sends a request without waiting for its answer.</summary>
    public Task Send(IMsgBase request) => SendFrame(_packet.Encode(request));

    public async Task SendFrame(ArraySegment<byte> frame)
    {
        using var cts = new CancellationTokenSource(Bound);
        await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, cts.Token);
    }

    /// <summary>The next whole message as raw bytes, or null when the server closed the socket.</summary>
    public async Task<byte[]?> ReceiveRaw()
    {
        using var cts = new CancellationTokenSource(Bound);
        int count = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(new ArraySegment<byte>(_buffer, count, _buffer.Length - count), cts.Token);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            count += result.Count;
            if (result.EndOfMessage) return _buffer.AsSpan(0, count).ToArray();
        }
    }

    public async Task<IAckBase> ReceiveAck()
    {
        byte[] raw = await ReceiveRaw() ?? throw new InvalidOperationException("the server closed the socket");
        return (IAckBase)(_packet.Decode(raw, raw.Length) ?? throw new InvalidOperationException("the answer does not decode"));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        _socket.Dispose();
    }
}

/// <summary>
/// The device's side of one account: local actions run with the shared action code on its own copy of the
/// document, each giving the upload the game would send.
/// </summary>
public sealed class LocalPlayer
{
    public LocalPlayer(Data.Account doc, string tableVersion = "tbl-0001")
    {
        var data = ServerFixture.Shipped.Value;
        User = new Game.ServerUser(doc.UID, doc, data.Seeds, data.Tables(tableVersion));
    }

    public Game.ServerUser User { get; }
    public Data.Account Doc => User.Doc;
    public long Time { get; set; } = 1_760_000_000;

    /// <summary>Runs <paramref name="request"/> as the next transaction; fails the test when the action fails.</summary>
    public SyncApi.Req Act(IReqBase request)
    {
        long tid = Doc.LastTID + 1;
        long time = Time += 5;
        User.Now = TimeLib.ConvertTo(time);
        var doc = Doc;
        var outcome = global::Net.Impl.LocalAction.Run(ApiMap.Inst, request, User, () =>
        {
            doc.LastAccess = time;
            doc.LastTID = tid;
        });
        Assert.True(outcome.IsSuccess, $"{((IMsgBase)request).MsgID} failed on the device: {outcome.Error?.Message}");
        return new SyncApi.Req
        {
            TID = tid, Time = time, ReqID = ((IMsgBase)request).MsgID,
            Send = JsonLib.Encode(request), Recv = JsonLib.Encode(outcome.Ack), Logs = outcome.Logs,
        };
    }

    /// <summary>An upload that claims a change no action made: <paramref name="change"/> committed under <paramref name="reqId"/>.</summary>
    public static SyncApi.Req Forged(Data.Account doc, long tid, Action<Data.Account> change, MsgID reqId = MsgID.HeroDeckSave) =>
        Uploads.Commit(doc, tid, change, reqId);
}

/// <summary>Hand-made uploads, for refusals: a change to a copy of the document and the upload carrying its log.</summary>
public static class Uploads
{
    public static SyncApi.Req Commit(Data.Account doc, long tid, Action<Data.Account> change, MsgID reqId = MsgID.HeroDeckSave)
    {
        doc.IsEditMode = true;
        change(doc);
        doc.LastTID = tid;
        DocLogs logs = doc.Commit();
        return new SyncApi.Req { TID = tid, ReqID = reqId, Time = 1_750_000_000, Send = "{}", Recv = "{}", Logs = logs };
    }

    public static SyncApi.Req AddGold(Data.Account doc, long tid, long amount) => Commit(doc, tid, d =>
    {
        d.Assets ??= new Data.Account.CAssets();
        if (!d.Assets.ContainsKey(1)) d.Assets.Add(1, new Data.Account._C.CAsset { Idx = 1 });
        d.Assets[1].Value += amount;
    });

    public static byte[] Pack(Data.Account doc) => Packer.Pack(doc);
}
