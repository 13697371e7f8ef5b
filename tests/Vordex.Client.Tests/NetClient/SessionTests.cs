/*
 * Checks the life of a client session: login, reconnect, heartbeat, repeated closes and reset.
 * Tests script the fixture's Server to refuse, drop or answer in a set way, move time on with Run,
 * and read the outcome from Client, Server.Requests and the logged lines. The waits follow the
 * client's timers: a reconnect comes about 3 s after a close, so Run(3.5) covers one, and a
 * heartbeat comes every 30 s. A reset clears the session and the document, so a test that goes on
 * afterwards must log in again.
 */
using Net.Api;

namespace Vordex.Client.Tests.NetClient;

public sealed class SessionTests : NetClientFixture
{
    [Fact]
    public void First_connection_logs_in_with_transaction_id_0_and_a_drop_reconnects()
    {
        Login();
        var login = Assert.IsType<UserLogin.Req>(Server.Requests[0]);
        Assert.Equal(0, login.TID);
        Assert.Equal("appkey", login.AppKey);
        Assert.Equal("123", login.UserID);
        Assert.Equal(new Uri("ws://game.test/myapp?market=1&buildNo=27"), Socket!.Uri);
        Assert.Equal(1, Client.TID);

        Server.Drop();
        // Long enough for one reconnect; the last request is then Reconnect and not a second
        // UserLogin, and the successful reconnect leaves the close count at 0.
        Run(3.5);
        Assert.IsType<Reconnect.Req>(Server.Requests[^1]);
        Assert.Equal(2, Server.Connections);
        Assert.Equal(0, Client.closeCnt);
    }

    /// <summary>
    /// The first half shows a ws address from the login being used for the reconnect. The second
    /// half resets and logs in again: the earlier address is forgotten, and an http address is
    /// ignored, so URL stays at the configured one.
    /// </summary>
    [Fact]
    public void Login_next_address_serves_reconnections_of_that_component_only_when_it_is_ws()
    {
        Server.Answer = msg => msg is UserLogin.Req
            ? new UserLogin.Ack
            {
                Session = new Session { Key = Server.SessionKey, UID = Server.Doc.UID },
                Account = Server.Doc, Next = "ws://other.test/x", ServerTime = 10,
            }
            : null;
        Login();
        Server.Drop();
        Run(3.5);
        Assert.Equal(new Uri("ws://other.test/x"), Socket!.Uri);

        Client.Reset();
        User.Inst.Doc = null;
        Server.Answer = msg => msg is UserLogin.Req
            ? new UserLogin.Ack { Session = new Session { Key = "k", UID = Server.Doc.UID }, Account = Server.Doc, Next = "http://evil.test/x" }
            : null;
        Assert.Equal(RESULT.OK, Connect());
        Assert.Equal(new Uri("ws://game.test/myapp?market=1&buildNo=27"), Socket!.Uri);
        Assert.Equal("ws://game.test/myapp?market=1&buildNo=27", Client.client!.URL);
    }

    [Fact]
    public void Refused_login_closes_and_calls_back_once_with_its_code()
    {
        Server.Answer = msg => msg is UserLogin.Req ? new UserLogin.Ack { Result = RESULT.INVALID_APP_VERSION } : null;
        var codes = new List<RESULT>();
        Client.ConnectReq(codes.Add);
        Run(2);
        // The list has exactly one entry, so a refused login must not call back a second time when
        // its connection closes.
        Assert.Equal([RESULT.INVALID_APP_VERSION], codes);
        Assert.Null(Client.Session);
        Assert.True(Client.client is null or { IsStopped: true });
    }

    /// <summary>
    /// Neither account carries the UID that the session names; the second, for example, has UID 7.
    /// The login must be refused before such an account becomes the user's document.
    /// </summary>
    public static TheoryData<string, byte[]> ForeignAccounts => new()
    {
        { "an empty member array", [0x90] },
        { "another player's account", Libs.Data.Packer.Pack(new Data.Account { UID = 7, AccountLv = 3 }) },
    };

    [Theory]
    [MemberData(nameof(ForeignAccounts))]
    public void Login_with_an_account_that_is_not_the_sessions_is_refused(string what, byte[] account)
    {
        User.Inst.Doc = null;
        Server.Answer = msg => msg is UserLogin.Req
            ? new UserLogin.Ack { Session = new Session { Key = Server.SessionKey, UID = Server.Doc.UID }, Account = Libs.Data.Packer.Unpack<Data.Account>(account) }
            : null;
        var codes = new List<RESULT>();
        Client.ConnectReq(codes.Add);
        Run(2);
        Assert.Equal([RESULT.INVALID_PACKET_FORMAT], codes);
        Assert.Null(Client.Session);
        Assert.Null(User.Inst.Doc);
        Assert.Contains(Errors, e => e.Contains("is not the session's", StringComparison.Ordinal));
    }

    [Fact]
    public void Null_sync_list_and_env_count_as_empty_and_next_is_called_once()
    {
        // Both the login and the heartbeat leave the lists null, since each answer is read on its
        // own path and either could throw.
        Server.Answer = msg => msg is UserLogin.Req
            ? new UserLogin.Ack { Session = new Session { Key = Server.SessionKey, UID = 1001 }, Account = Server.Doc, SyncApi = null, Env = null }
            : msg is HeartBeat.Req ? new HeartBeat.Ack { LastTID = 1, SyncApi = null, Env = null } : null;
        var codes = new List<RESULT>();
        Client.ConnectReq(codes.Add);
        Run(1);
        Assert.Equal([RESULT.OK], codes);
        Assert.Empty(Client.SyncApiList);
        // Together with the first second this makes 32 s, enough for one heartbeat but not for
        // two.
        Run(31);
        Assert.Equal(1, Server.Count<HeartBeat.Req>());
        Assert.DoesNotContain(Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Connection_refused_before_login_ends_with_not_connected_and_no_retry()
    {
        Server.RefuseConnections = true;
        Assert.Equal(RESULT.SERVER_NOT_CONNECTED, Connect());
        Assert.Null(Client.client);
        // Longer than several reconnect delays, so a retry would have had time to show up.
        Run(10);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Eleven_closes_change_nothing_the_twelfth_reports_and_resets()
    {
        Login();
        // Set before the drop, so that the reconnects that follow fail and each adds a close.
        Server.RefuseConnections = true;
        Server.Drop();
        Run(1);
        // The drop is the first close and each of these ten passes adds one failed reconnect,
        // giving 1 + 10 = 11.
        for (int i = 1; i < 11; i++) Run(3.1);
        Assert.Equal(11, Client.closeCnt);
        Assert.NotNull(Client.Session);
        Run(3.1);
        // The twelfth close sets the count to -10; the reset of the report sets it to 0.
        Assert.Contains(Errors, e => e == "AppClient.OnErrorHandler. MsgID:ClientInit, Code:SERVER_NOT_CONNECTED");
        Run(0.1);
        Assert.Equal(0, Client.closeCnt);
        Assert.Null(Client.Session);
        Assert.Null(Doc);
    }

    [Fact]
    public void Heartbeat_every_30_s_prunes_confirmed_history_and_a_close_pushes_it_100_days_ahead()
    {
        Login();
        // The entries stand on both sides of the server's LastTID of 40: 38, 39 and 40 count as
        // confirmed and are removed, and only 41 stays.
        foreach (long tid in new long[] { 38, 39, 40, 41 }) Client.History[tid] = new global::Net.HistoryEntry(Doc!.UID, new SyncApi.Req { TID = tid });
        Server.Doc.LastTID = 40;
        Server.Inbox = 2;
        int inbox = 0;
        Client.OnInbox += n => inbox = n;
        Run(29);
        Assert.Equal(0, Server.Count<HeartBeat.Req>());
        Run(1.5);
        Assert.Equal(1, Server.Count<HeartBeat.Req>());
        Assert.Equal([41L], Client.History.Keys);
        Assert.Equal(2, inbox);
        Assert.Contains(Infos, i => i.StartsWith("HeartBeat. ReqTID:2, LastTID:40, History:1", StringComparison.Ordinal));

        var first = Server.Requests.OfType<HeartBeat.Req>().Single();
        Run(30);
        // Each heartbeat makes a new request object, so one that was already sent is not reused.
        Assert.NotSame(first, Client.HeartBeatReq);

        Server.RefuseConnections = true;
        Server.Drop();
        Run(0.5);
        // While disconnected, the next heartbeat is pushed far enough ahead that none falls due;
        // the bound of 99 days leaves room for the time that has passed since the close.
        Assert.True(Client.NextHeatBeat > AppClientNow + 99 * 24 * 3600);
        Server.RefuseConnections = false;
        Run(3.5);
        // The reconnect puts the heartbeat back on its 30 s period, less the moments since it
        // succeeded.
        Assert.InRange(Client.NextHeatBeat - AppClientNow, 25, 30);
    }

    [Fact]
    public void Reconnect_replays_unconfirmed_uploads_at_the_head_in_order_without_sending_queued_copies_twice()
    {
        Login();
        Server.Hold = true;
        for (int i = 0; i < 3; i++) Draw<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = i });
        Run(0.2);
        // the first upload is in flight and unanswered; the server drops the connection
        Server.Hold = false;
        // Throws away what the server was holding, so nothing from the old connection can confirm
        // the first upload and TID 2 has to come from the replay.
        Server.Held.Clear();
        Server.Drop();
        Run(3.5);
        Quiesce();
        var uploads = Server.Requests.OfType<SyncApi.Req>().Select(u => u.TID).ToList();
        // Ids 3 and 4 were both in the history and still in the queue; a replay that left the
        // queued copies in place would list them twice.
        Assert.Equal([2L, 3, 4], uploads);
        Assert.Equal([2L, 3, 4], Server.Applied);
        AssertDocumentsEqual();
    }

    [Fact]
    public void Reconnect_with_the_same_last_tid_replays_nothing()
    {
        Login();
        Draw<HeroGacha.Ack>(new HeroGacha.Req());
        // Gives the upload time to be applied before the drop, so client and server agree on the
        // last id when they reconnect.
        Run(0.5);
        Assert.Equal([2L], Server.Applied);
        Server.Drop();
        Run(3.5);
        Assert.DoesNotContain(Infos, i => i.StartsWith("AppClient.InsertAtFirst", StringComparison.Ordinal));
        Assert.Single(Server.Requests.OfType<SyncApi.Req>());
    }

    [Fact]
    public void Reconnect_with_a_foreign_key_is_reported_as_critical_reload_and_resets()
    {
        Login();
        // The server now expects a different key from the one the client got at login, so the
        // reconnect is refused.
        Server.SessionKey = "another";
        Server.Drop();
        Run(3.5);
        Assert.Contains(Errors, e => e == "AppClient.OnErrorHandler. MsgID:Reconnect, Code:CRITICAL_RELOAD");
        // The reset follows the report, so a little more time is run before the session is
        // checked.
        Run(0.1);
        Assert.Null(Client.Session);
    }

    [Fact]
    public void Reset_answers_every_waiting_callback_once_with_not_connected()
    {
        Login();
        Server.Hold = true;
        var codes = new List<RESULT>();
        global::Net.AppImpl.Parse<InAppVerify.Ack>(new InAppVerify.Req { TxID = 5 }, a => codes.Add(a.Result));
        global::Net.AppImpl.Parse<InboxGet.Ack>(new InboxGet.Req(), a => codes.Add(a.Result));
        // With answers held, the first request is in flight and the second waits behind it, so the
        // reset has to answer both kinds.
        Run(0.2);
        Client.Reset();
        // Lets the late answers go after the reset; exactly two codes show that they do not call
        // either callback again.
        Server.Release();
        Run(1);
        Assert.Equal([RESULT.SERVER_NOT_CONNECTED, RESULT.SERVER_NOT_CONNECTED], codes);
        Assert.Null(Doc);
        Assert.Null(Client.Session);
        Assert.Null(Client.Device);
    }

    /// <summary>
    /// The device clock in seconds, the same scale as NextHeatBeat, so the two can be subtracted.
    /// </summary>
    private static double AppClientNow => global::Net.AppClient.DeviceNow;
}
