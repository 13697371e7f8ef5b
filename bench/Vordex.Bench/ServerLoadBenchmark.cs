using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Libs.Network;
using Net.Api;
using Vordex.Server;

namespace Vordex.Bench;

/// <summary>
/// Load on one local server over loopback: 200 clients log in and each commits 50 local actions,
/// uploading each one and sending a heartbeat after every tenth. Bounded by count and by a two-minute
/// deadline. At the end it checks that every account's document shows each upload applied exactly once
/// and prints uploads per second and the 99th-percentile acknowledgement time.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ServerLoadBenchmark
{
    public const int Clients = 200;
    public const int ActionsPerClient = 50;
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    private string _folder = "";
    private quor.PlatformKeyStore _keys = null!;
    private LocalServer _server = null!;
    private readonly List<double> _ackMillis = new();
    private double _seconds;
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vordex-load-" + Guid.NewGuid().ToString("N"));
        _keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(_folder, "keys"));
        _server = LocalServer.StartAsync(new ServerOptions
        {
            DataFolder = _folder,
            AppKey = "load-app-key",
            DeployKey = new Libs.Utils.Aes128Info(new string('1', 32), new string('2', 32)),
            NoticeKey = new Libs.Utils.Aes128Info(new string('3', 32), new string('4', 32)),
            TokenKey = _keys.TokenKey(),
        }).GetAwaiter().GetResult();
    }

    [Benchmark]
    public void TwoHundredClientsFiftyActions()
    {
        using var deadline = new CancellationTokenSource(Deadline);
        var watch = Stopwatch.StartNew();
        var runs = Enumerable.Range(1, Clients).Select(i => RunClient(i, deadline.Token)).ToArray();
        Task.WaitAll(runs);
        _seconds = watch.Elapsed.TotalSeconds;
        // The harness may run the workload more than once; the figures are those of the last run.
        _runs++;
        _ackMillis.Clear();
        foreach (var run in runs) _ackMillis.AddRange(run.Result);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VerifyAppliedOnce().GetAwaiter().GetResult();
        _ackMillis.Sort();
        double p99 = _ackMillis.Count == 0 ? 0 : _ackMillis[(int)Math.Ceiling(_ackMillis.Count * 0.99) - 1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ServerLoad: {_ackMillis.Count} uploads in {_seconds:F2} s = {_ackMillis.Count / _seconds:F0} uploads/s, p99 acknowledgement {p99:F2} ms"));
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    private UserLogin.Req Login(long player) => new()
    {
        AppKey = "load-app-key",
        UserID = player.ToString(CultureInfo.InvariantCulture),
        PlayerInfo = new quor.AuthV4.PlayerInfo { playerId = player, playerToken = quor.PlatformCredentials.IssueToken(_keys.TokenKey(), player, "load", 1) },
        Market = INAPP_TYPE.TEST_STORE,
    };

    private async Task<List<double>> RunClient(long player, CancellationToken ct)
    {
        var times = new List<double>(ActionsPerClient);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"{_server.GameUrl}/{_server.Options.AppId}?market=1&buildNo=21"), ct);
        var packet = new Packet();
        var buffer = new byte[1 << 20];
        var login = (UserLogin.Ack)await Call(socket, packet, buffer, Login(player), ct);
        if (!login.IsSuccess) throw new InvalidOperationException($"login {player}: {login.Result}");
        var doc = login.Account!;
        for (int i = 0; i < ActionsPerClient; i++)
        {
            long tid = doc.LastTID + 1;
            doc.IsEditMode = true;
            doc.Assets ??= new Data.Account.CAssets();
            if (!doc.Assets.ContainsKey(1)) doc.Assets.Add(1, new Data.Account._C.CAsset { Idx = 1 });
            doc.Assets[1].Value += 1;
            doc.LastTID = tid;
            var upload = new SyncApi.Req { TID = tid, ReqID = MsgID.HeroDeckSave, Time = 1_767_000_000 + i, Send = "{}", Recv = "{}", Logs = doc.Commit() };
            var watch = Stopwatch.StartNew();
            var ack = await Call(socket, packet, buffer, upload, ct);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (!ack.IsSuccess) throw new InvalidOperationException($"upload {player}/{tid}: {ack.Result}");
            if (i % 10 == 9 && ((HeartBeat.Ack)await Call(socket, packet, buffer, new HeartBeat.Req { TID = tid }, ct)).LastTID != tid)
                throw new InvalidOperationException($"heartbeat {player}: the server is behind {tid}");
        }
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, ct);
        return times;
    }

    private static async Task<IAckBase> Call(ClientWebSocket socket, Packet packet, byte[] buffer, IMsgBase request, CancellationToken ct)
    {
        await socket.SendAsync(packet.Encode(request), WebSocketMessageType.Binary, true, ct);
        int count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), ct);
            if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("closed by the server");
            count += result.Count;
            if (result.EndOfMessage) break;
        }
        return (IAckBase)(packet.Decode(buffer, count) ?? throw new InvalidOperationException("undecodable answer"));
    }

    /// <summary>Every account's stored document holds exactly one gold per upload and the last transaction id.</summary>
    private async Task VerifyAppliedOnce()
    {
        for (long player = 1; player <= Clients; player++)
        {
            using var socket = new ClientWebSocket();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(new Uri($"{_server.GameUrl}/{_server.Options.AppId}"), cts.Token);
            var ack = (UserLogin.Ack)await Call(socket, new Packet(), new byte[1 << 20], Login(player), cts.Token);
            var doc = ack.Account!;
            if (doc.LastTID != 1 + _runs * ActionsPerClient || doc.Assets![1].Value != _runs * ActionsPerClient)
                throw new InvalidOperationException($"account of player {player}: LastTID {doc.LastTID}, gold {doc.Assets?[1].Value}");
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
        }
        Console.WriteLine($"ServerLoad: all {Clients} accounts hold each of their {_runs * ActionsPerClient} uploads exactly once");
    }
}
