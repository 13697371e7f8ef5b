using Net.Api;
using Vordex.Server;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// The session road against the local server over loopback, with the shipped tables on both sides: a
/// request repeated after a dropped connection, an upload refused for good, a switch of player with an
/// unconfirmed action, and a second device on the same account.
/// </summary>
public sealed class SessionRoadLoopbackTests : ShippedLoopback
{
    private const int StarChest = 201;
    private const long StarsInChest = 50;

    /// <summary>Sets up what the request needs, plans the drop after it is applied and sends it; gives the change it made and its size.</summary>
    public delegate (Func<long> Change, long Expected) Dropped(SessionRoadLoopbackTests t);

    public static TheoryData<string, Dropped> DroppedAfterApplying => new()
    {
        {
            "mail accepted", t =>
            {
                long before = Gold();
                t.Faults.Plan(new Fault(FaultKind.DropAfterApply, MsgID.InboxAccept));
                return (() => Gold() - before, t.AcceptGoldChecked(100));
            }
        },
        {
            "purchase verified", t =>
            {
                long before = Stars();
                var tx = t.OpenChest();
                t.Faults.Plan(new Fault(FaultKind.DropAfterApply, MsgID.InAppVerify));
                Assert.Equal(RESULT.OK, t.Act<InAppVerify.Ack>(new InAppVerify.Req { TxID = tx, Receipt = t.ChestReceipt("GPA.V1") }).Result);
                Assert.Equal((int)INAPP_STATE.VERIFY, t.ChestState());
                Assert.Equal(RESULT.OK, t.Act<InAppReward.Ack>(new InAppReward.Req { TxID = tx }).Result);
                return (() => Stars() - before, StarsInChest);
            }
        },
        {
            "purchase rewarded", t =>
            {
                long before = Stars();
                var tx = t.OpenChest();
                Assert.Equal(RESULT.OK, t.Act<InAppVerify.Ack>(new InAppVerify.Req { TxID = tx, Receipt = t.ChestReceipt("GPA.R1") }).Result);
                t.Faults.Plan(new Fault(FaultKind.DropAfterApply, MsgID.InAppReward));
                Assert.Equal(RESULT.OK, t.Act<InAppReward.Ack>(new InAppReward.Req { TxID = tx }).Result);
                Assert.Equal((int)INAPP_STATE.REWARD, t.ChestState());
                return (() => Stars() - before, StarsInChest);
            }
        },
        {
            "upload", t =>
            {
                t.AcceptGoldChecked(100_000);
                long before = Gold();
                t.Faults.Plan(new Fault(FaultKind.DropAfterApply, MsgID.SyncApi));
                Assert.True(t.Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);
                long spent = before - Gold();
                Assert.True(spent > 0, "the draw cost nothing");
                return (() => before - Gold(), spent);
            }
        },
    };

    [Theory]
    [MemberData(nameof(DroppedAfterApplying))]
    public void A_request_whose_acknowledgement_was_lost_is_applied_once_without_a_popup(string what, Dropped dropped)
    {
        Assert.Equal(RESULT.OK, Login("61001"));
        var (change, expected) = dropped(this);
        Quiesce();

        Assert.Single(Faults.Used);
        Assert.Empty(Popups);
        Assert.Equal(expected, change());
        Assert.Equal(Applied.Select(a => (a.Uid, a.Tid)).Distinct().Count(), Applied.Count);
        // The server's copy, recomputed and kept once, is the client's byte for byte.
        AssertStoredEqualsClient();
    }

    [Fact]
    public void A_request_sent_again_after_a_drop_waits_for_the_reconnect_however_late_the_connection_is_reported()
    {
        var sockets = new List<LateReportSocket>();
        var report = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The login's connection is reported at once; the reconnect's only when the test says so.
        global::Libs.Engine.WebSocketBridge.SocketFactory = () =>
        {
            var socket = new LateReportSocket(sockets.Count == 0 ? Task.CompletedTask : report.Task);
            sockets.Add(socket);
            return socket;
        };
        Assert.Equal(RESULT.OK, Login("65001"));
        long before = Gold();
        var claim = GoldMail(100);
        Faults.Plan(new Fault(FaultKind.DropAfterApply, MsgID.InboxAccept));
        var answers = new List<InboxAccept.Ack>();
        global::Net.AppImpl.Parse<InboxAccept.Ack>(claim, answers.Add);

        Pump(() => sockets.Count == 2 && sockets[1].State == System.Net.WebSockets.WebSocketState.Open, what: "the reconnect's handshake");
        Run(1);
        // Open but not yet reported: the claim waiting to be sent again stays queued.
        Assert.Empty(sockets[1].Sent);
        report.SetResult();
        Pump(() => answers.Count > 0, what: "the answer to the claim");
        Quiesce();

        Assert.Equal(RESULT.OK, Assert.Single(answers).Result);
        Assert.Equal([MsgID.Reconnect, MsgID.InboxAccept], sockets[1].Sent.Take(2));
        Assert.Empty(Popups);
        Assert.Equal(100, Gold() - before);
        Assert.Single(Applied, a => a.Id == MsgID.InboxAccept);
        AssertStoredEqualsClient();
    }

    [Fact]
    public void An_upload_refused_for_good_resets_once_and_the_game_goes_on()
    {
        Assert.Equal(RESULT.OK, Login("62001"));
        AcceptGoldChecked(100_000);
        Assert.True(Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);
        Quiesce();
        long refused = Client.TID + 1;
        Faults.Plan(new Fault(FaultKind.Refuse, MsgID.SyncApi, RESULT.SYNC_NOT_EQUAL, Tid: refused), times: 100);
        Assert.True(Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);
        // Computed on top of the refused draw: it cannot apply to the server's copy either.
        Assert.True(Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);

        Pump(() => User.Inst.Doc == null, 20000, "the reset");
        Assert.Empty(Client.History);
        Assert.Equal(global::Net.AppClient.UploadBudget, Faults.Used.Count);
        Faults.Clear();
        Assert.Contains(Errors, e => e.StartsWith($"AppClient.Upload refused. TID:{refused}, ReqID:HeroGacha, Code:SYNC_NOT_EQUAL, dropped with later uploads:2", StringComparison.Ordinal));

        // The restart: the same player logs in again, nothing of the refused draw is applied or sent again.
        Assert.Equal(RESULT.OK, Login("62001"));
        Assert.Empty(Client.History);
        long lastAtLogin = Doc.LastTID;
        Assert.True(Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);
        Assert.True(Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);
        Quiesce();
        Run(10);

        Assert.Equal(["AppClient.OnErrorHandler. MsgID:SyncApi, Code:SYNC_NOT_EQUAL"], Popups);
        Assert.Equal(1, Count("AppClient.Reset()"));
        Assert.Equal(0, Count("AppClient.InsertAtFirst."));
        // The two draws after the restart are kept.
        Assert.Equal([lastAtLogin + 1, lastAtLogin + 2], Applied.Where(a => a.Id == MsgID.SyncApi).Select(a => a.Tid).TakeLast(2));
        AssertStoredEqualsClient();
    }

    public static TheoryData<string, Action> PlayerChanges => new()
    {
        // What the sign-in facade does on a sign-out or a switch of player.
        { "signed out", () => global::Platform.AppClientRoad.Instance.Reset() },
        // A reset by an error keeps the uploads for the same player; the next login is someone else's.
        { "reset by an error", () => global::Net.AppClient.Inst.Reset() },
    };

    [Theory]
    [MemberData(nameof(PlayerChanges))]
    public void An_unconfirmed_action_of_one_player_never_reaches_the_next(string what, Action change)
    {
        Assert.Equal(RESULT.OK, Login("63001"));
        long first = Doc.UID;
        AcceptGoldChecked(100_000);
        Quiesce();
        byte[] firstStored = Server.Store.LoadDocument(first)!;
        // Answered within the call and queued; no frame runs before the change of player.
        var answers = new List<HeroGacha.Ack>();
        global::Net.AppImpl.Parse<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }, answers.Add);
        Assert.True(Assert.Single(answers).IsSuccess);
        Assert.Single(Client.History);
        change();

        Assert.Equal(RESULT.OK, Login("63002"));
        long second = Doc.UID;
        Assert.NotEqual(first, second);
        var fresh = Libs.Data.Packer.Pack(Doc);
        Quiesce();

        Assert.Equal(Convert.ToHexString(fresh), Convert.ToHexString(Libs.Data.Packer.Pack(Doc)));
        AssertStoredEqualsClient();
        // The second player's only upload is its own first-time set-up.
        Assert.Equal(MsgID.SyncApi, Assert.Single(Applied, a => a.Uid == second).Id);
        Assert.Single(Errors, e => e.EndsWith(" dropped:1", StringComparison.Ordinal));
        // The first player's copy did not take the draw either: it was never sent.
        Assert.Equal(firstStored, Server.Store.LoadDocument(first));
    }

    [Fact]
    public void A_newer_device_takes_the_account_and_the_older_one_stops_at_expired_session()
    {
        Assert.Equal(RESULT.OK, Login("64001"));
        AcceptGoldChecked(100_000);
        Assert.True(Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);
        Quiesce();
        // The older device's next draw is lost with the connection before the server sees it...
        Faults.Plan(new Fault(FaultKind.DropBeforeApply, MsgID.SyncApi));
        Assert.True(Act<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }).IsSuccess);

        // ...and before it reconnects, the player logs in on a newer device and draws there.
        var (tables, seeds) = DeviceTables;
        int appliedBefore = Applied.Count;
        using var newer = BareDevice.Login(Server, "64001", tables, seeds);
        long time = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(RESULT.OK, newer.Upload(new HeroGacha.Req { GroupIndex = 1 }, time));
        long firstOfNewer = newer.Doc.LastTID;

        Pump(() => Client.Session == null, 6000, "the older device's stop");
        int connects = Count("<color=cyan>WebSocket connecting.");
        Run(20);

        Assert.Equal(["AppClient.OnErrorHandler. MsgID:Reconnect, Code:EXPIRED_SESSION"], Popups);
        Assert.Null(Client.client);
        Assert.Equal(connects, Count("<color=cyan>WebSocket connecting."));
        // The newer device goes on; what the server applied since its login is its own uploads, each once.
        Assert.Equal(RESULT.OK, newer.Upload(new HeroGacha.Req { GroupIndex = 1 }, time + 5));
        Assert.Equal([firstOfNewer, newer.Doc.LastTID], Applied.Skip(appliedBefore).Select(a => a.Tid));
        Assert.Equal(Convert.ToHexString(Libs.Data.Packer.Pack(newer.Doc)), Convert.ToHexString(Server.Store.LoadDocument(newer.Doc.UID)!));
    }

    private static long Stars() => Doc.Assets is { } assets && assets.ContainsKey((int)global::Net.ASSETS.ASSET_STAR)
        ? assets[(int)global::Net.ASSETS.ASSET_STAR].Value
        : 0;

    private long AcceptGoldChecked(long amount)
    {
        var ack = AcceptGold(amount);
        Assert.Equal(RESULT.OK, ack.Result);
        return amount;
    }

    private long OpenChest()
    {
        var tx = Act<InAppGetTx.Ack>(new InAppGetTx.Req { Idx = StarChest, Market = INAPP_TYPE.TEST_STORE });
        Assert.Equal(RESULT.OK, tx.Result);
        return tx.TxID;
    }

    private string ChestReceipt(string orderId) => Receipt(DeviceTables.Reader.InAppShop![StarChest].GooglePlay!, orderId);

    private int ChestState() => Doc.InApp![DataHelper.Utils.GetInAppKey(INAPP_TYPE.TEST_STORE.ToString(), StarChest)].State;
}
