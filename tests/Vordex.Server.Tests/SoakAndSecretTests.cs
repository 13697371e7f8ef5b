/*
 * Covers a long run of uploads under planned faults, a search for secrets in log and database, and
 * an id that the server claims for itself. The soak keeps one local document and resends the same
 * upload until it is acknowledged, then compares with a fresh login. The secrets test gathers log
 * lines through a static event, so it has to unsubscribe at the end.
 */
using System.Text;
using GameEngine;
using Net.Api;

namespace Vordex.Server.Tests;

public class SoakAndSecretTests
{
    private static readonly FaultKind[] SoakFaults =
        [FaultKind.DropBeforeApply, FaultKind.DropAfterApply, FaultKind.Refuse, FaultKind.WrongTid, FaultKind.DuplicateAck, FaultKind.Fragment];

    /// <summary>
    /// A seeded run of uploads with a fault at one boundary in ten. The client resends its current upload
    /// after any failure, reconnecting when the socket went away or an answer did not match; at the end the
    /// server holds every upload exactly once and the same document as the client.
    /// </summary>
    [Fact]
    public async Task A_seeded_soak_of_faulty_uploads_ends_with_each_applied_once_and_equal_documents()
    {
        await using var server = await ServerFixture.Start();
        // The fixed seed makes the choice of faults repeatable, so a failing run can be run again.
        var random = new Random(20251226);
        var (client, login) = await server.LoggedIn(90);
        var player = new LocalPlayer(login.Account!);
        var doc = player.Doc;
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(new AccountInit.Req()))).Result);
        var session = login.Session!;
        const int Actions = 200;
        int faults = 0;

        // The login left transaction id 1 and AccountInit took 2, so the first upload here is 3.
        for (long tid = 3; tid < 3 + Actions; tid++)
        {
            // The action changes the local document once; the attempts below resend this same
            // upload and never play it again.
            var upload = player.Act(StagePlay.Next(player.Doc, ServerFixture.LastStage));
            for (int attempt = 0; ; attempt++)
            {
                // Bounds the otherwise endless retry loop.
                Assert.True(attempt < 20, $"upload {tid} never went through");
                // Drawn for each attempt, so a resend can meet a fault as well.
                if (random.NextDouble() < 0.1)
                {
                    server.Faults.Plan(new Fault(SoakFaults[random.Next(SoakFaults.Length)], MsgID.SyncApi, RESULT.SERVER_NOT_READY));
                    faults++;
                }
                IAckBase? ack = null;
                try
                {
                    ack = await client.Call(upload);
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.Net.WebSockets.WebSocketException or OperationCanceledException)
                {
                }
                if (ack != null && ((IMsgBase)ack).TID == tid && ack.IsSuccess) break;
                // The answer belongs to this upload but refuses it. The socket is still in step,
                // so the resend needs no reconnect.
                if (ack != null && ((IMsgBase)ack).TID == tid) continue;
                // A dropped socket or an answer that does not match: start over on a new connection.
                await client.DisposeAsync();
                client = await server.Connect();
                var resumed = (Reconnect.Ack)await client.Call(new Reconnect.Req { Key = session.Key, UID = session.UID, TableVersion = "tbl-0001" });
                Assert.Equal(RESULT.OK, resumed.Result);
                // If the fault hit before the upload was applied, the server is at tid - 1,
                // otherwise at tid. For upload 10 that is 9 or 10; anything else means a lost or
                // doubled upload.
                Assert.InRange(resumed.LastTID, tid - 1, tid);
            }
            // A duplicated answer may still be waiting; drain it by a heartbeat until the answers line up.
            if (server.Faults.Used.LastOrDefault()?.Kind == FaultKind.DuplicateAck && server.Faults.Pending == 0)
            {
                // The second copy has to be read here, or the next upload would take it for its
                // own answer.
                var extra = await client.ReceiveAck();
                Assert.Equal(tid, ((IMsgBase)extra).TID);
                // Without this the same used fault would be seen again after the next upload, and
                // the read would wait for an answer that never comes.
                server.Faults.Used.Clear();
            }
        }
        await client.DisposeAsync();

        // With at least 200 draws at one in ten, about 20 faults are expected; this guards against
        // a run that tested almost none.
        Assert.True(faults > 10);
        var (again, relogin) = await server.LoggedIn(90);
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(relogin.Account!));
        // Two ids from before the loop plus 200 actions give 202, however often an upload was
        // resent.
        Assert.Equal(2 + Actions, relogin.Account!.LastTID);
    }

    [Fact]
    public async Task Tokens_and_session_keys_reach_neither_the_log_nor_the_database()
    {
        var lines = new List<string>();
        void Collect(string message, string stack, LogType type)
        {
            // Messages can come from several threads at once, and List does not allow concurrent
            // changes.
            lock (lines) lines.Add(message);
        }
        Log.MessageReceivedThreaded += Collect;
        try
        {
            await using var server = await ServerFixture.Start();
            string token = server.TokenFor(95);
            var (client, login) = await server.LoggedIn(95);
            await using (client)
            {
                await client.Call(new UpdateAuthList.Req { TID = 1, PlayerInfo = new quor.AuthV4.PlayerInfo { playerId = 95, playerToken = token } });
                await client.Call(new LocalPlayer(login.Account!).Act(new AccountInit.Req()));
                // Id 1013 (0xF5 0x03, low byte first) with transaction id 8 and a body of 0xFF
                // bytes, so that what is logged about an odd request is searched too.
                await client.SendFrame(new byte[] { 1, 0xF5, 3, 0, 0, 8, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF });
                await client.ReceiveAck();
            }
            // The wrong key is the real one plus a character, so logging even the refused key
            // would put the real one in the log.
            await using (var bad = await server.Connect())
                await bad.Call(new Reconnect.Req { Key = login.Session!.Key + "0", UID = login.Session.UID });
            // Stopped before the files are read, so that the search sees what the server leaves
            // behind.
            await server.Server.StopAsync();

            // The pattern also takes files that SQLite keeps beside the database, such as a
            // write-ahead log. Latin1 maps each byte to one character, so plain text stays
            // searchable inside binary data.
            string stored = string.Concat(Directory.GetFiles(server.Folder, "server.db*").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
            Assert.DoesNotContain(token, stored, StringComparison.Ordinal);
            Assert.DoesNotContain(login.Session.Key!, stored, StringComparison.Ordinal);
            lock (lines)
            {
                Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains(login.Session.Key!, StringComparison.Ordinal));
            }
        }
        finally
        {
            // The event is static and would otherwise keep calling Collect during later tests.
            Log.MessageReceivedThreaded -= Collect;
        }
    }

    [Fact]
    public async Task A_claimed_local_id_is_computed_by_the_server_and_its_uploads_are_refused()
    {
        await using var server = await ServerFixture.Start(b =>
        {
            b.DevelopmentMode = true;
            b.ClaimedIds = [(int)MsgID.CheatSubscribe];
        });
        var (client, login) = await server.LoggedIn(96);
        await using var _ = client;
        var doc = login.Account!;
        // The login tells the client which ids it must send as requests instead of computing them
        // itself.
        Assert.Equal([(int)MsgID.CheatSubscribe], login.SyncApi);

        var ack = (CheatSubscribe.Ack)await client.Call(new CheatSubscribe.Req { TID = 2, Speed = true });
        Assert.Equal(RESULT.OK, ack.Result);
        doc.SyncFrom(ack.ApiLogs!);
        Assert.True(doc.Cheat!.Speed);
        // The change log also carries the transaction id, as nothing else here sets it on the
        // local document.
        Assert.Equal(2, doc.LastTID);

        // The same id sent as a locally computed upload is refused, although 3 is the next
        // transaction id.
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(Uploads.Commit(doc, 3, d => d.Cheat!.Speed = false, MsgID.CheatSubscribe))).Result);
    }
}
