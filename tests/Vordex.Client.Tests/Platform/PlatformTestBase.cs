extern alias device;
using GameEngine;
using Libs.Network;
using Net.Api;
using Newtonsoft.Json.Linq;
using Platform;
using quor;
using device::Vordex.Device;
using static Data.Account;

namespace Vordex.Client.Tests.Platform;

/// <summary>
/// A scripted game server for the facades: opens, verifies and rewards store transactions into the player
/// document as the real server's change logs would, granting at most once per transaction.
/// </summary>
public sealed class ScriptedServer : IServerRoad
{
    /// <summary>
    /// The server's own record of a transaction, moving from REQ to VERIFY to REWARD; Key is where
    /// its state is mirrored in the player document.
    /// </summary>
    public sealed class Tx
    {
        public long TxID;
        public int Idx;
        public string Key = "";
        public INAPP_STATE State;
    }

    public string? Branch { get; set; } = "live";
    public string Language { get; set; } = "EN";
    public string? URL { get; set; } = "ws://127.0.0.1:1/app";
    public int Resets { get; private set; }
    public List<IReqBase> Sent { get; } = new();
    public Dictionary<long, Tx> Txs { get; } = new();
    /// <summary>
    /// Order IDs that were already accepted. One order can verify one transaction, so a payment
    /// cannot be turned into two rewards.
    /// </summary>
    public HashSet<string> UsedOrders { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Grows by 50 with each granted reward and is not reset by a Restart, so it counts payments
    /// rewarded over the whole test.
    /// </summary>
    public long Stars { get; private set; }
    /// <summary>
    /// How many of the next otherwise valid reward requests are to fail; it counts down to zero.
    /// </summary>
    public int FailRewards { get; set; }

    /// <summary>Requests are taken but never answered, as by a server that went away.</summary>
    public bool Silent { get; set; }

    public void Reset() => Resets++;

    /// <summary>
    /// Answers any request with a default ack and leaves the transactions untouched.
    /// </summary>
    public void SendReq<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new()
    {
        Sent.Add(request);
        MainThread.Post(() => callback?.Invoke(new T()));
    }

    public void Parse<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new()
    {
        Sent.Add(request);
        // Returns after recording the request, so a test can still see that it was sent, but
        // before any transaction changes.
        if (Silent) return;
        var result = request switch
        {
            InAppGetTx.Req open => Open(open),
            InAppVerify.Req verify => Verify(verify),
            InAppReward.Req reward => Reward(reward),
            _ => RESULT.INTERNAL_ERROR,
        };
        // The state has already changed when the answer is posted, so a client that stops in
        // between finds the new state at its next start.
        MainThread.Post(() => callback?.Invoke(new T { Result = result }));
    }

    private static CInApp InApp => User.Inst.Doc!.InApp!;

    /// <summary>
    /// Replaces the whole entry, so a market and row pair shows only its newest transaction.
    /// </summary>
    private void Write(Tx tx)
    {
        InApp.Remove(tx.Key);
        InApp.Add(tx.Key, new CInApp.CItem { State = (int)tx.State, TxID = tx.TxID });
    }

    private RESULT Open(InAppGetTx.Req req)
    {
        // Transactions are not removed, so the count gives unique IDs: 1000, then 1001.
        var tx = new Tx { TxID = 1000 + Txs.Count, Idx = req.Idx, Key = DataHelper.Utils.GetInAppKey(req.Market.ToString(), req.Idx), State = INAPP_STATE.REQ };
        Txs[tx.TxID] = tx;
        Write(tx);
        return RESULT.OK;
    }

    private RESULT Verify(InAppVerify.Req req)
    {
        if (!Txs.TryGetValue(req.TxID, out var tx)) return RESULT.INAPP_INVALID_TXID;
        if (tx.State != INAPP_STATE.REQ) return RESULT.INAPP_INVALID_STATE;
        // A null receipt is read as an empty object, has no order ID and is refused below.
        var receipt = JObject.Parse(req.Receipt ?? "{}");
        var order = receipt.Value<string>("bypassInfo") ?? "";
        // Add both tests and records the ID. The empty check comes first, so an empty ID is not
        // stored.
        if (order.Length == 0 || !UsedOrders.Add(order)) return RESULT.INAPP_INVALID_RECEIPT;
        tx.State = INAPP_STATE.VERIFY;
        Write(tx);
        return RESULT.OK;
    }

    private RESULT Reward(InAppReward.Req req)
    {
        // Only VERIFY may be rewarded. Success moves the state on to REWARD, so repeating the
        // request for the same transaction is refused.
        if (!Txs.TryGetValue(req.TxID, out var tx) || tx.State != INAPP_STATE.VERIFY) return RESULT.INAPP_INVALID_STATE;
        if (FailRewards > 0)
        {
            // The state stays at VERIFY, so the same transaction can be rewarded by a retry.
            FailRewards--;
            return RESULT.INTERNAL_ERROR;
        }
        tx.State = INAPP_STATE.REWARD;
        Write(tx);
        Stars += 50;
        return RESULT.OK;
    }
}

/// <summary>The shop rows of the tests: two goods and the subscription.</summary>
public sealed class TestShopRows : IShopRows
{
    private static readonly ShopRow[] Rows =
    [
        new(101, "gold_101", "ios.gold_101", 1),
        new(201, "star_201", "ios.star_201", 1),
        new(3001, "sub_3001", "ios.sub_3001", ShopRow.Subscription),
    ];

    public ShopRow? ByIdx(int idx) => Rows.FirstOrDefault(r => r.Idx == idx);
    /// <summary>
    /// Accepts the code of either store, so one row is found on both platforms; an unknown code
    /// gives null.
    /// </summary>
    public ShopRow? ByCode(string productCode) => Rows.FirstOrDefault(r => r.GooglePlay == productCode || r.AppStore == productCode);
}

/// <summary>A headless engine with the bridge, the desktop stand-ins and the scripted server over a fresh data folder.</summary>
public abstract class PlatformTestBase : IDisposable
{
    protected static readonly PlatformSettings Settings = new()
    {
        EntryClassName = "test.native.Entry", BridgeObjectName = "QuorBridge", EnginePlatform = "test-engine",
        AnalyticsClassName = "test.native.AdAnalytics", AdNetworkName = "test-ads", AdAppId = "test-app",
        AdUnitIds = AdMob.Placements.ToDictionary(k => k, k => "unit-" + k, StringComparer.Ordinal),
        AdTestDeviceIds = ["0123456789abcdef0123456789abcdef"],
    };

    protected PlatformTestBase()
    {
        // A new GUID keeps a test away from folders of other runs. Start reads the folder, so it
        // is set first.
        DataDir = Path.Combine(Path.GetTempPath(), "platform-tests-" + Guid.NewGuid().ToString("N"));
        Start();
    }

    protected string DataDir { get; }
    protected EngineHost Host { get; private set; } = null!;
    protected DesktopDevice Device { get; private set; } = null!;
    protected MemoryLogSink Logs { get; private set; } = null!;
    /// <summary>
    /// Created once with the test and not in Start, which is why transactions and stars outlive a
    /// Restart.
    /// </summary>
    protected ScriptedServer Server { get; private set; } = new();

    /// <summary>
    /// Host, Logs and Device are new objects after each call, so references taken before a Restart
    /// point to the stopped ones. The sink is added before the device is installed, so messages
    /// from the installation are caught too.
    /// </summary>
    protected void Start()
    {
        Host = EngineHost.Start(new EngineOptions { DataPath = DataDir });
        TestSeams.Install();
        Logs = new MemoryLogSink(5000);
        Log.AddSink(Logs);
        PlatformSettings.Current = Settings;
        Device = DesktopDevice.Install(DataDir, Settings);
        ServerRoad.Current = Server;
        QUOREnginePlugin.InitPlugin();
    }

    /// <summary>
    /// These registrations are static and would otherwise leak into the next start. The engine is
    /// reset last, after the parts that ran on it.
    /// </summary>
    protected void Stop()
    {
        NativeClasses.Unregister(Settings.EntryClassName);
        NativeClasses.Unregister(Settings.AnalyticsClassName);
        AdPlatform.Network = null;
        AdPlatform.Consent = null;
        AdPlatform.AdEventLogFactory = null;
        Device.Ads.Dispose();
        EngineHost.ResetForTests();
    }

    /// <summary>Stops everything but the data folder and the server, as a killed app would, and starts again.</summary>
    protected void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>Runs frames until the task ends; answers and continuations arrive only between frames.</summary>
    protected T Await<T>(Task<T> task, int maxFrames = 200)
    {
        Await((Task)task, maxFrames);
        return task.Result;
    }

    protected void Await(Task task, int maxFrames = 200)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, maxFrames, TimeSpan.FromMilliseconds(50)), "task not done in " + maxFrames + " frames");
        // Rethrows the task's own exception, without the AggregateException that Result or Wait
        // would wrap around it.
        task.GetAwaiter().GetResult();
    }

    protected void PumpUntil(Func<bool> condition, int maxFrames = 200) =>
        Assert.True(Host.RunUntil(condition, maxFrames, TimeSpan.FromMilliseconds(50)), "condition not reached in " + maxFrames + " frames");

    /// <summary>
    /// Evaluated lazily against the current Device: a stored result reads the transcript again when
    /// enumerated, so take Count at once to compare before and after.
    /// </summary>
    protected IEnumerable<JObject> Calls(string method) =>
        Device.Plugin.Transcript.Calls.Select(e => e.Message).Where(j => j.Value<string>("method") == method);

    /// <summary>Every text the game logged and the stand-ins wrote.</summary>
    protected string AllWrittenText()
    {
        // The folder may not exist yet, in which case only the log entries are returned.
        var folder = Path.Combine(DataDir, "quor-standin");
        var files = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(File.ReadAllText) : [];
        return string.Join("\n", files.Concat(Logs.Entries.Select(e => e.Message)));
    }

    protected string LogText => string.Join("\n", Logs.Entries.Select(e => e.Message));

    public virtual void Dispose()
    {
        Stop();
        // A file that is still held open must not fail a test that has passed, so the folder may
        // be left behind.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
