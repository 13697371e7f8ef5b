/*
 * Drives logins, reconnects, session lifetimes and the login deadline through real client sockets
 * against a server from ServerFixture. A login yields the session key and UID, and a Reconnect
 * presents that pair on a new socket to resume the session. Tests about time pass in a manual
 * clock or fake timers and advance them, so no real waiting is needed. Two tests look at the store
 * directly: one at a saved player record, one at a database with an older sessions table.
 */
using System.Net.WebSockets;
using Libs.Network;
using Microsoft.Extensions.Time.Testing;
using Net.Api;

namespace Vordex.Server.Tests;

public class SessionTests
{
    [Fact]
    public async Task A_new_login_makes_an_account_ready_for_its_first_actions_and_a_second_login_finds_it()
    {
        await using var server = await ServerFixture.Start();
        var (client, ack) = await server.LoggedIn(77);
        await using (client)
        {
            Assert.Equal(1001, ack.Session!.UID);
            Assert.Equal(32, ack.Session.Key!.Length);
            // A fresh account starts at transaction id 1, so its first action carries 2.
            Assert.Equal(1, ack.Account!.LastTID);
            Assert.Equal(0, ack.Account.AccountLv);
            Assert.True(ack.Account.Seeds!.ContainsKey("__next__"));
            Assert.NotNull(ack.SyncApi);
            Assert.NotNull(ack.Env);
            Assert.Null(ack.Next);
            Assert.InRange(ack.ServerTime, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        }

        var (again, second) = await server.LoggedIn(77);
        await using (again)
        {
            // The UID belongs to the account and stays the same, while the session key is new for
            // the second login.
            Assert.Equal(1001, second.Session!.UID);
            Assert.NotEqual(ack.Session.Key, second.Session.Key);
        }
    }

    /// <summary>
    /// The requests are functions because a token can be issued only by the server of the running
    /// test, which does not exist yet when the rows are built. The text in front is there to name
    /// the case.
    /// </summary>
    public static TheoryData<string, Func<ServerFixture, UserLogin.Req>, RESULT> RefusedLogins => new()
    {
        { "wrong application key", s => s.Login(5, appKey: "other"), RESULT.INVALID_APP_VERSION },
        { "token with a forged MAC", s => s.Login(5, token: s.TokenFor(5)[..^2] + "xx"), RESULT.INVALID_AUTH_TOKEN },
        { "no token", s => s.Login(5, token: ""), RESULT.INVALID_AUTH_TOKEN },
        { "token of another player", s => s.Login(5, token: s.TokenFor(6)), RESULT.INVALID_AUTH_TOKEN },
        { "a player record of another player than its token", s => Changed(s.Login(6), r => r.PlayerInfo!.playerId = 5), RESULT.INVALID_AUTH_TOKEN },
        { "token past its lifetime", s => s.Login(5, token: s.TokenFor(5, age: TimeSpan.FromDays(8))), RESULT.INVALID_AUTH_TOKEN },
        { "token issued in the future", s => s.Login(5, token: s.TokenFor(5, age: TimeSpan.FromHours(-1))), RESULT.INVALID_AUTH_TOKEN },
        { "a table version the server does not hold", s => Changed(s.Login(5), r => r.TableVersion = "tbl-9999"), RESULT.INVALID_TBL_VERSION },
        { "no table version", s => Changed(s.Login(5), r => r.TableVersion = null), RESULT.INVALID_TBL_VERSION },
    };

    /// <summary>
    /// Changes the request in place and returns the same instance, so that a row can be written as
    /// one expression.
    /// </summary>
    private static UserLogin.Req Changed(UserLogin.Req req, Action<UserLogin.Req> change)
    {
        change(req);
        return req;
    }

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task A_login_that_does_not_check_out_is_refused(string what, Func<ServerFixture, UserLogin.Req> login, RESULT expected)
    {
        await using var server = await ServerFixture.Start();
        await using var client = await server.Connect();
        // The login is built here, against the server just started, so that all parts but the one
        // under test match it.
        Assert.Equal(expected, (await client.Call(login(server))).Result);
        // Refused logins leave the connection unbound.
        Assert.Equal(RESULT.EXPIRED_SESSION, (await client.Call(new HeartBeat.Req { TID = 1 })).Result);
    }

    [Fact]
    public async Task Requests_before_a_login_and_ids_the_server_never_receives_get_their_codes()
    {
        await using var server = await ServerFixture.Start();
        await using var client = await server.Connect();
        var first = await client.Call(new HeartBeat.Req { TID = 3 });
        Assert.Equal(RESULT.EXPIRED_SESSION, first.Result);
        // The refusal still carries the transaction id of the request, which lets a client match
        // it to its call.
        Assert.Equal(3, ((IMsgBase)first).TID);

        // Logged in first, so that the answers below are about the message ids and not about a
        // missing session.
        await client.Call(server.Login(9));
        foreach (IMsgBase never in new IMsgBase[] { new Kickout.Req { TID = 4 }, new RankGet.Req { TID = 5 }, new ShopBuyGoods.Req { TID = 6 } })
        {
            var ack = await client.Call(never);
            Assert.Equal(RESULT.UNKNOWN_MSG_ID, ack.Result);
            Assert.Equal(never.TID, ((IMsgBase)ack).TID);
        }

        // An id outside the catalogue: header-only answer with the same id and transaction id.
        var frame = new byte[] { 1, 0x10, 0x27, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0, 0x10, 0x90 };
        await client.SendFrame(frame);
        byte[] raw = (await client.ReceiveRaw())!;
        // The header is 13 bytes: one for the kind, four for the id and eight for the transaction
        // id, low byte first. Here 0x10 0x27 is id 10000, followed by transaction id 7. The kind
        // turns from 1 (request) to 2 (answer) and the rest comes back as sent.
        Assert.Equal(new byte[] { 2, 0x10, 0x27, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0 }, raw[..13]);
    }

    [Fact]
    public async Task Reconnect_needs_a_live_key_of_the_same_account_and_takes_the_session_over()
    {
        await using var server = await ServerFixture.Start();
        var (first, login) = await server.LoggedIn(10);
        var (other, otherLogin) = await server.LoggedIn(11);
        await using (other)
        {
            await using var wrongKey = await server.Connect();
            // A made-up key with a real UID.
            Assert.Equal(RESULT.CRITICAL_RELOAD, (await wrongKey.Call(new Reconnect.Req { Key = "00ff", UID = login.Session!.UID })).Result);
            await using var wrongUid = await server.Connect();
            // This key is live but belongs to account 11, so the pair does not match and is
            // refused like an unknown key.
            Assert.Equal(RESULT.CRITICAL_RELOAD, (await wrongUid.Call(new Reconnect.Req { Key = otherLogin.Session!.Key, UID = login.Session.UID })).Result);

            await using var resumed = await server.Connect();
            var ack = (Reconnect.Ack)await resumed.Call(new Reconnect.Req { Key = login.Session.Key, UID = login.Session.UID });
            Assert.Equal(RESULT.OK, ack.Result);
            // Resuming hands back the last applied transaction id, still 1 because nothing but the
            // login has happened.
            Assert.Equal(1, ack.LastTID);
            Assert.NotNull(ack.SyncApi);
            Assert.NotNull(ack.Env);
            Assert.Equal(RESULT.OK, (await resumed.Call(new HeartBeat.Req { TID = 2 })).Result);
        }
        // The older socket of that account was dropped.
        await Assert.ThrowsAnyAsync<Exception>(async () => await first.Call(new HeartBeat.Req { TID = 2 }));
        // No using block covers this client, as it has to stay open until the takeover has been
        // seen.
        await first.DisposeAsync();
    }

    [Fact]
    public async Task A_session_in_use_outlives_its_lifetime_and_one_left_idle_expires()
    {
        // The server takes its time from this clock, so the session ages only through Advance.
        var clock = new ManualServerClock(DateTimeOffset.UtcNow);
        await using var server = await ServerFixture.Start(b => b.Clock = clock);
        var (client, login) = await server.LoggedIn(13);
        await using (client)
        {
            // A heartbeat every few hours for two days keeps the one-day session alive.
            for (int i = 0; i < 8; i++)
            {
                // Eight steps of 6 hours make 48 hours, twice the lifetime, but no gap between
                // requests is longer than 6. Without renewal on use, the heartbeats after the
                // first day would fail.
                clock.Advance(TimeSpan.FromHours(6));
                Assert.Equal(RESULT.OK, (await client.Call(new HeartBeat.Req { TID = 1 })).Result);
            }
        }
        // The key from the login still works two days later, so use extends the session without
        // changing its key.
        await using (var resumed = await server.Connect())
            Assert.Equal(RESULT.OK, (await resumed.Call(new Reconnect.Req { Key = login.Session!.Key, UID = login.Session.UID })).Result);

        // Now the gap itself is longer than the lifetime, with no request in between to renew it.
        clock.Advance(TimeSpan.FromDays(2));
        await using var late = await server.Connect();
        Assert.Equal(RESULT.EXPIRED_SESSION, (await late.Call(new Reconnect.Req { Key = login.Session.Key, UID = login.Session.UID })).Result);
    }

    [Fact]
    public async Task A_session_stores_its_own_player_record_only()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(14);
        await using var _ = client;
        var own = new quor.AuthV4.PlayerInfo { playerId = 14, playerName = "Own", playerToken = server.TokenFor(14) };
        // The token is genuine for player 15, so what gets this record refused is that the session
        // belongs to player 14.
        var foreign = new quor.AuthV4.PlayerInfo { playerId = 15, playerName = "Foreign", playerToken = server.TokenFor(15) };

        Assert.Equal(RESULT.OK, (await client.Call(new UpdateAuthList.Req { PlayerInfo = own })).Result);
        Assert.Equal(RESULT.INVALID_PARAM, (await client.Call(new UpdateAuthList.Req { PlayerInfo = foreign })).Result);

        // Read from the store and not from an answer, to show what was kept after the refused
        // update. The quotes in the next check match the name as a whole JSON string.
        string stored = server.Server.Store.PlayerInfoOf(login.Session!.UID)!;
        Assert.Contains("\"Own\"", stored, StringComparison.Ordinal);
        Assert.DoesNotContain("Foreign", stored, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_expired_session_gets_expired_session_not_a_reload()
    {
        var clock = new ManualServerClock(DateTimeOffset.UtcNow);
        await using var server = await ServerFixture.Start(b => b.Clock = clock);
        var (client, login) = await server.LoggedIn(12);
        // Closed before the clock moves, so that no request from this socket can renew the
        // session.
        await client.DisposeAsync();
        clock.Advance(TimeSpan.FromDays(2));
        await using var late = await server.Connect();
        // An unknown or mismatched key gets CRITICAL_RELOAD; a key that was valid and ran out must
        // stay distinguishable from it.
        Assert.Equal(RESULT.EXPIRED_SESSION, (await late.Call(new Reconnect.Req { Key = login.Session!.Key, UID = login.Session.UID })).Result);
    }

    [Fact]
    public async Task A_socket_that_does_not_log_in_within_the_deadline_is_closed_and_one_that_did_stays_open()
    {
        // The login deadline runs on this provider and moves only through Advance.
        var timers = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await ServerFixture.Start(b => { b.Timers = timers; b.LoginDeadline = TimeSpan.FromSeconds(30); });
        var (player, _) = await server.LoggedIn(31);
        await using var loggedIn = player;
        await using var idle = await server.Connect();
        await using var refused = await server.Connect();
        // Each socket has been served once, so its deadline runs; neither answer is a login.
        Assert.Equal(RESULT.EXPIRED_SESSION, (await idle.Call(new HeartBeat.Req { TID = 1 })).Result);
        // A refused login is an answer too, but it must not count as logging in.
        Assert.Equal(RESULT.INVALID_AUTH_TOKEN, (await refused.Call(server.Login(32, token: ""))).Result);

        timers.Advance(TimeSpan.FromSeconds(29));
        // At 29 of 30 seconds the socket is still served. This request must not restart the
        // deadline, or the socket would survive the next step.
        Assert.Equal(RESULT.EXPIRED_SESSION, (await idle.Call(new HeartBeat.Req { TID = 2 })).Result);

        // The total is now 31 seconds, one past the deadline.
        timers.Advance(TimeSpan.FromSeconds(2));
        Assert.True(await Dropped(idle));
        Assert.True(await Dropped(refused));
        Assert.Equal(RESULT.OK, (await loggedIn.Call(new HeartBeat.Req { TID = 2 })).Result);
    }

    /// <summary>Whether the server ended the socket; a socket still open fails the wait after the client's bound.</summary>
    private static async Task<bool> Dropped(TestClient client)
    {
        // A null message means that the server closed the socket; a WebSocketException means that
        // the connection broke without a clean close. A message that arrives instead gives false.
        try
        {
            return await client.ReceiveRaw() == null;
        }
        catch (WebSocketException)
        {
            return true;
        }
    }

    [Fact]
    public void A_database_of_a_server_that_kept_no_session_versions_keeps_its_sessions()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vordex-old-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The table holds the upper-case hex SHA-256 of the key, so FindSession can find this
            // row only if it hashes "old-key" the same way.
            string keyHash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData("old-key"u8));
            using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, Storage.GameStore.FileName)};Pooling=False"))
            {
                old.Open();
                using var create = old.CreateCommand();
                // The old layout has just the key hash, UID and expiry. The expiry lies decades
                // ahead, so the row counts as live.
                create.CommandText = $"CREATE TABLE sessions (key_hash TEXT PRIMARY KEY, uid INTEGER NOT NULL, ttl INTEGER NOT NULL); INSERT INTO sessions VALUES ('{keyHash}', 1001, 4102444800);";
                create.ExecuteNonQuery();
            }
            using var store = new Storage.GameStore(folder);
            // The two values the old table has no columns for come back as false and null.
            Assert.Equal(new Storage.SessionRow(1001, DateTimeOffset.FromUnixTimeSeconds(4102444800), false, null), store.FindSession("old-key"));
        }
        finally
        {
            // Pooled connections can keep the database file open, which would block the delete on
            // some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_restart_keeps_accounts_documents_and_sessions()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(20);
        var player = new LocalPlayer(login.Account!);
        // The same document object is changed by the action below, so at the end it holds the
        // state the server should have kept.
        var doc = player.Doc;
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(new AccountInit.Req()))).Result);
        await client.DisposeAsync();

        await server.Restart();

        await using var resumed = await server.Connect();
        var ack = (Reconnect.Ack)await resumed.Call(new Reconnect.Req { Key = login.Session!.Key, UID = login.Session.UID });
        Assert.Equal(RESULT.OK, ack.Result);
        // The login left 1 and the AccountInit upload took 2; both the session and this count had
        // to survive the restart.
        Assert.Equal(2, ack.LastTID);
        var (again, second) = await server.LoggedIn(20);
        // Compares the packed form of the documents, so a difference in any packed field shows.
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(second.Account!));
    }
}
