using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Libs.Network;
using Libs.Utils;
using Net.Api;
using Vordex.Server;
using Vordex.Server.Game;

namespace Vordex.Bench;

/// <summary>
/// Load on one local server over loopback, every upload checked against the shipped tables: 200 clients log in
/// and each uploads 50 real actions its own device computed (stage starts and clears, and a hero or flag draw
/// whenever the gold allows), with a heartbeat after every tenth; the uploads start together once every device has
/// computed its actions, and uploads per second count from then. Bounded by count and by a deadline.
/// With <see cref="KillPartWay"/> the server runs as its own process and is killed with SIGKILL part-way, then
/// started again on the same data: clients reconnect and resend what was not acknowledged. At the end of the run
/// every account's stored document must equal its device's (each upload applied exactly once, no acknowledged one
/// lost), or the run fails; it prints uploads per second and the 99th-percentile acknowledgement time.
/// </summary>
[Config(typeof(LoadJob))]
public class ServerLoadBenchmark
{
    /// <summary>One run, collecting garbage as the standalone server does (server collector, threads on any core).</summary>
    private sealed class LoadJob : ManualConfig
    {
        public LoadJob() => AddJob(Job.Default
            .WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1)
            .WithGcServer(true)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_GCNoAffinitize", "1")));
    }

    public const int Clients = 200;
    public const int ActionsPerClient = 50;
    private const string Version = "tbl-0001";
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(3);

    [Params(false, true)]
    public bool KillPartWay { get; set; }

    private string _folder = "";
    private string _dataFolder = "";
    private string _repo = "";
    private GameData _data = null!;
    private quor.PlatformKeyStore _keys = null!;
    private string _appKey = "";
    private LocalServer? _server;
    private ServerProcess? _process;
    private int _port;
    private readonly ConcurrentBag<double> _ackMillis = new();
    private readonly ConcurrentDictionary<long, Data.Account> _devices = new();
    private int _acked;
    private int _lost;
    private int _kills;
    private double _seconds;
    private int _waiting;
    private TaskCompletionSource _allReady = new();
    private long _uploadsStarted;

    [GlobalSetup]
    public void Setup()
    {
        string settingsPath = LocalSettings.FindDefaultPath();
        var settings = LocalSettings.Load(settingsPath);
        string content = Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!;
        _repo = Path.GetDirectoryName(content)!;
        var key = settings.Table!;
        // The devices run the shared action code; in this process nothing else installs it when the server runs apart.
        ApiMap.Inst.AccountImpl ??= global::Net.Impl.AccountImpl.Inst;
        ApiMap.Inst.GameImpl ??= global::Net.Impl.GameImpl.Inst;
        ApiMap.Inst.ShopImpl ??= global::Net.Impl.ShopImpl.Inst;
        _data = GameData.Load(Path.Combine(content, "host", settings.Branch ?? "dev", "tbl"), Path.Combine(content, "Resources", "Seeds"), new Aes128Info(key.Key, key.IV), Version);
        _folder = Path.Combine(Path.GetTempPath(), "vordex-load-" + Guid.NewGuid().ToString("N"));
        _dataFolder = Path.Combine(_folder, "data");
        var options = ServerSetup.FromSettings(settings, _dataFolder, Path.Combine(content, "host"), seedFolder: Path.Combine(content, "Resources", "Seeds"));
        _keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(_dataFolder, new quor.PlatformSettings().KeyFolder));
        _appKey = options.AppKey;
        if (KillPartWay)
        {
            _port = FreePort();
            StartProcess();
        }
        else
        {
            _server = LocalServer.StartAsync(options).GetAwaiter().GetResult();
            _port = new Uri(_server.GameUrl).Port;
        }
    }

    [Benchmark]
    public void TwoHundredClientsFiftyActions()
    {
        using var deadline = new CancellationTokenSource(Deadline);
        // The harness may run the workload more than once; the figures are those of the last run.
        _ackMillis.Clear();
        Volatile.Write(ref _acked, 0);
        _waiting = Clients;
        _allReady = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var killer = KillPartWay ? Task.Run(() => KillAndRestart(deadline.Token)) : Task.CompletedTask;
        var runs = Enumerable.Range(1, Clients).Select(i => RunClient(i, deadline.Token)).ToArray();
        Task.WaitAll(runs);
        killer.GetAwaiter().GetResult();
        _seconds = Stopwatch.GetElapsedTime(_uploadsStarted).TotalSeconds;
        // A lost or twice-applied upload fails the run, so it never reports a figure.
        if (Volatile.Read(ref _lost) > 0) throw new InvalidOperationException($"ServerLoad: {_lost} acknowledged uploads were lost");
        VerifyAppliedOnce().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            var times = _ackMillis.ToList();
            times.Sort();
            double p99 = times.Count == 0 ? 0 : times[(int)Math.Ceiling(times.Count * 0.99) - 1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ServerLoad{(KillPartWay ? " (SIGKILL part-way)" : "")}: {times.Count} uploads in {_seconds:F2} s = {times.Count / _seconds:F0} uploads/s, p99 acknowledgement {p99:F2} ms, server kills {_kills}, acknowledged uploads lost {_lost}"));
        }
        finally
        {
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _process?.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    private Uri GameUri => new($"ws://127.0.0.1:{_port}/vordex?market=1&buildNo=21");

    private UserLogin.Req Login(long player) => new()
    {
        AppKey = _appKey,
        UserID = player.ToString(CultureInfo.InvariantCulture),
        PlayerInfo = new quor.AuthV4.PlayerInfo { playerId = player, playerToken = quor.PlatformCredentials.IssueToken(_keys.TokenKey(), player, "load", DateTimeOffset.UtcNow.ToUnixTimeSeconds()) },
        Market = INAPP_TYPE.TEST_STORE,
        TableVersion = Version,
    };

    /// <summary>
    /// The next action this device can run: a draw when it affords one, else the next stage request as the game sends it. A draw
    /// the device refused is not tried again until a clear pays more gold (the refusal costs the device a thrown
    /// error, and this process's time belongs to the server).
    /// </summary>
    private static IEnumerable<IReqBase> Candidates(Data.Account doc, HashSet<MsgID> refused, int lastStage)
    {
        if (doc.AccountLv <= 0)
        {
            yield return new AccountInit.Req();
            yield break;
        }
        if (!refused.Contains(MsgID.HeroGacha)) yield return new HeroGacha.Req { GroupIndex = 1 };
        if (!refused.Contains(MsgID.FlagGacha)) yield return new FlagGacha.Req { GroupIndex = 1 };
        yield return StagePlay.Next(doc, lastStage);
    }

    private static SyncApi.Req NextUpload(ServerUser device, HashSet<MsgID> refused, ref long time)
    {
        var doc = device.Doc;
        long tid = doc.LastTID + 1;
        long now = ++time;
        device.Now = TimeLib.ConvertTo(now);
        foreach (var action in Candidates(doc, refused, StageEntry.LastStage(device.TBL)))
        {
            var id = ((IMsgBase)action).MsgID;
            var outcome = global::Net.Impl.LocalAction.Run(ApiMap.Inst, action, device, () =>
            {
                doc.LastAccess = now;
                doc.LastTID = tid;
            });
            if (!outcome.IsSuccess)
            {
                refused.Add(id);
                continue;
            }
            if (id == MsgID.StageEnd) refused.Clear();
            return new SyncApi.Req
            {
                TID = tid, Time = now, ReqID = ((IMsgBase)action).MsgID,
                Send = JsonLib.Encode(action), Recv = JsonLib.Encode(outcome.Ack), Logs = outcome.Logs,
            };
        }
        throw new InvalidOperationException("no action runs on this device");
    }

    private async Task RunClient(long player, CancellationToken ct)
    {
        var buffer = new byte[AnswerBytes];
        var socket = await ConnectRetrying(ct);
        var login = (UserLogin.Ack)await Call(socket, buffer, Login(player), ct);
        if (!login.IsSuccess) throw new InvalidOperationException($"login {player}: {login.Result}");
        var session = login.Session!;
        var device = new ServerUser(session.UID, login.Account!, _data.Seeds, _data.Tables(Version));
        _devices[player] = device.Doc;
        long time = 1_767_000_000;
        long acknowledged = device.Doc.LastTID;
        var refused = new HashSet<MsgID>();
        // A device computes its actions itself; here all 200 share the server's machine, so each computes its 50
        // before the uploads start, and the measured time is the server's, not the simulated devices'.
        var uploads = new List<SyncApi.Req>(ActionsPerClient);
        for (int i = 0; i < ActionsPerClient; i++) uploads.Add(NextUpload(device, refused, ref time));
        if (Interlocked.Decrement(ref _waiting) == 0)
        {
            _uploadsStarted = Stopwatch.GetTimestamp();
            _allReady.SetResult();
        }
        await _allReady.Task.WaitAsync(ct);
        for (int i = 0; i < ActionsPerClient; i++)
        {
            var upload = uploads[i];
            while (true)
            {
                try
                {
                    var watch = Stopwatch.StartNew();
                    var ack = await Call(socket, buffer, upload, ct);
                    if (!ack.IsSuccess) throw new InvalidOperationException($"upload {player}/{upload.TID} {upload.ReqID}: {ack.Result}");
                    _ackMillis.Add(watch.Elapsed.TotalMilliseconds);
                    Interlocked.Increment(ref _acked);
                    acknowledged = upload.TID;
                    if (i % 10 == 9 && ((HeartBeat.Ack)await Call(socket, buffer, new HeartBeat.Req { TID = upload.TID }, ct)).LastTID != upload.TID)
                        throw new InvalidOperationException($"heartbeat {player}: the server is behind {upload.TID}");
                    break;
                }
                catch (Exception ex) when (KillPartWay && ex is WebSocketException or IOException or ClosedException && !ct.IsCancellationRequested)
                {
                    // The server went away: reconnect with the session and see what it kept.
                    socket.Dispose();
                    (socket, long kept) = await Resume(session, buffer, ct);
                    if (kept < acknowledged) Interlocked.Increment(ref _lost);
                    if (kept >= upload.TID) break;
                }
            }
        }
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, ct);
        socket.Dispose();
    }

    private async Task<(ClientWebSocket Socket, long LastTID)> Resume(Session session, byte[] buffer, CancellationToken ct)
    {
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            try
            {
                var socket = await ConnectRetrying(ct);
                var ack = (Reconnect.Ack)await Call(socket, buffer, new Reconnect.Req { Key = session.Key, UID = session.UID, TableVersion = Version }, ct);
                if (!ack.IsSuccess) throw new InvalidOperationException($"reconnect {session.UID}: {ack.Result}");
                return (socket, ack.LastTID);
            }
            catch (Exception ex) when (ex is WebSocketException or IOException or ClosedException)
            {
                await Task.Delay(50, ct);
            }
        }
    }

    /// <summary>A connection, trying again while the server refuses (it may be starting up or taking many connections at once).</summary>
    private async Task<ClientWebSocket> ConnectRetrying(CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await Connect(ct);
            }
            catch (WebSocketException) when (attempt < 100)
            {
                await Task.Delay(50, ct);
            }
        }
    }

    private async Task<ClientWebSocket> Connect(CancellationToken ct)
    {
        var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(GameUri, ct);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private sealed class ClosedException() : Exception("closed by the server");

    /// <summary>
    /// Room for one answer: this workload's answers are a few kilobytes. Each client keeps its own buffer, and 200 of
    /// the server's 1 MiB message limit would put the harness's own garbage collection into the measured times.
    /// </summary>
    private const int AnswerBytes = 64 * 1024;

    /// <summary>
    /// Frame codecs the simulated devices share. A device has one of its own, but each holds a few hundred
    /// kilobytes, and 200 of them in this one process would put their garbage collection into the measured times.
    /// </summary>
    private static readonly ConcurrentBag<Packet> Packets = new();

    private static T WithPacket<T>(Func<Packet, T> use)
    {
        var packet = Packets.TryTake(out var idle) ? idle : new Packet();
        try
        {
            return use(packet);
        }
        finally
        {
            Packets.Add(packet);
        }
    }

    private static async Task<IAckBase> Call(ClientWebSocket socket, byte[] buffer, IMsgBase request, CancellationToken ct)
    {
        await socket.SendAsync(WithPacket(packet => packet.Encode(request).ToArray()), WebSocketMessageType.Binary, true, ct);
        int count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), ct);
            if (result.MessageType == WebSocketMessageType.Close) throw new ClosedException();
            count += result.Count;
            if (result.EndOfMessage) break;
            if (count == buffer.Length) throw new InvalidOperationException($"an answer over {buffer.Length} bytes");
        }
        return (IAckBase)(WithPacket(packet => packet.Decode(buffer, count)) ?? throw new InvalidOperationException("undecodable answer"));
    }

    /// <summary>Kills the server with SIGKILL once a third of the uploads are acknowledged, then starts it again on the same data.</summary>
    private async Task KillAndRestart(CancellationToken ct)
    {
        while (Volatile.Read(ref _acked) < Clients * ActionsPerClient / 3) await Task.Delay(5, ct);
        _process!.Process.Kill();
        await _process.Process.WaitForExitAsync(ct);
        _process.Dispose();
        _kills++;
        StartProcess();
    }

    private void StartProcess()
    {
        _process = ServerProcess.Start(typeof(LocalServer).Assembly.Location, _repo, _dataFolder, _port, Path.Combine(_folder, $"server-{_kills}.out"));
        _process.WaitUntilServing(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Every account's stored document is its device's document, byte for byte.</summary>
    private async Task VerifyAppliedOnce()
    {
        int mismatched = 0;
        foreach (var (player, device) in _devices)
        {
            using var socket = await Connect(CancellationToken.None);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var ack = (UserLogin.Ack)await Call(socket, new byte[AnswerBytes], Login(player), cts.Token);
            if (!Libs.Data.Packer.Pack(ack.Account!).AsSpan().SequenceEqual(Libs.Data.Packer.Pack(device)))
            {
                mismatched++;
                Console.WriteLine($"ServerLoad: account of player {player} differs from its device: LastTID {ack.Account!.LastTID} against {device.LastTID}");
            }
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
        }
        if (mismatched > 0 || _devices.Count != Clients) throw new InvalidOperationException($"ServerLoad: {mismatched} of {_devices.Count} accounts differ from their devices");
        Console.WriteLine($"ServerLoad: all {Clients} accounts hold each of their {ActionsPerClient} uploads exactly once");
    }
}
