/*
 * Checks the socket layer with hand-made frames and the fixture's fault hooks with planned faults.
 * A fault is planned first and then met by a following request, so the order of Plan and send
 * matters. Where an answer is missing, doubled or unreadable, the tests use SendFrame with
 * ReceiveRaw or ReceiveAck, because Call expects one answer for its request. The delay test
 * replaces the hook's wait, so no real time passes.
 */
using System.Net.WebSockets;
using Net.Api;

namespace Vordex.Server.Tests;

public class SocketAndFaultTests
{
    [Fact]
    public async Task Frames_that_are_no_request_are_ignored_and_the_next_request_is_still_answered()
    {
        await using var server = await ServerFixture.Start();
        var (client, _) = await server.LoggedIn(60);
        await using var __ = client;
        // One byte short of the 13-byte header.
        await client.SendFrame(new byte[12]);
        // A full header, but its first byte is 2, the kind of an answer, where a request has 1.
        await client.SendFrame(new byte[] { 2, 0xEC, 3, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0x10, 0x90 });
        await client.Socket.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        // A request whose body does not decode gets a format error under its own id and transaction id.
        await client.SendFrame(new byte[] { 1, 0xEC, 3, 0, 0, 8, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF });
        var bad = await client.ReceiveAck();
        Assert.Equal(RESULT.INVALID_PACKET_FORMAT, bad.Result);
        // This is the first answer to arrive, and its id 8 shows that the three frames before it
        // got none.
        Assert.Equal(8, ((IMsgBase)bad).TID);
        var beat = await client.Call(new HeartBeat.Req { TID = 9 });
        Assert.Equal(RESULT.OK, beat.Result);
        Assert.Equal(9, ((IMsgBase)beat).TID);
    }

    /// <summary>
    /// The last size, 1 &lt;&lt; 20 or 1,048,576 bytes, is the limit itself and must still be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(20_000)]
    [InlineData(300_000)]
    [InlineData(1 << 20)]
    public async Task A_message_up_to_one_mebibyte_is_read_whole_and_answered(int size)
    {
        await using var server = await ServerFixture.Start();
        var (client, _) = await server.LoggedIn(62);
        await using var __ = client;
        // A request header (heartbeat, transaction id 5) with a body that does not decode, padded to the size.
        var frame = new byte[size];
        Array.Fill(frame, (byte)0xFF);
        // Copied after the fill, which would otherwise overwrite the header.
        new byte[] { 1, 0xEC, 3, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0 }.CopyTo(frame, 0);
        await client.SendFrame(frame);
        var bad = await client.ReceiveAck();
        Assert.Equal(RESULT.INVALID_PACKET_FORMAT, bad.Result);
        Assert.Equal(5, ((IMsgBase)bad).TID);
        Assert.Equal(RESULT.OK, (await client.Call(new HeartBeat.Req { TID = 6 })).Result);
    }

    [Fact]
    public async Task A_message_over_one_mebibyte_closes_the_socket_with_1009()
    {
        await using var server = await ServerFixture.Start();
        await using var client = await server.Connect();
        // One byte over the limit, sent without a login: the size alone closes the socket.
        await client.SendFrame(new byte[(1 << 20) + 1]);
        Assert.Null(await client.ReceiveRaw());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, client.Socket.CloseStatus);
    }

    /// <summary>
    /// The number is the server's last transaction id after the drop: 1 if the upload was lost
    /// before it was applied, 2 if only the answer was lost.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.DropBeforeApply, 1)]
    [InlineData(FaultKind.DropAfterApply, 2)]
    public async Task A_dropped_upload_is_replayed_after_reconnect_and_applied_exactly_once(FaultKind kind, long lastTidSeenOnReconnect)
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(61);
        var player = new LocalPlayer(login.Account!);
        var doc = player.Doc;
        // The local document changes here, before anything is sent, so it is already ahead when
        // the upload is dropped.
        var upload = player.Act(new AccountInit.Req());
        server.Faults.Plan(new Fault(kind, MsgID.SyncApi));

        await client.SendFrame(new Libs.Network.Packet().Encode(upload));
        await Assert.ThrowsAnyAsync<Exception>(async () => await client.ReceiveAck());
        await client.DisposeAsync();

        await using var resumed = await server.Connect();
        var ack = (Reconnect.Ack)await resumed.Call(new Reconnect.Req { Key = login.Session!.Key, UID = login.Session.UID });
        Assert.Equal(lastTidSeenOnReconnect, ack.LastTID);
        // The same upload succeeds in both cases: it is applied now, or recognised as applied
        // already.
        Assert.Equal(RESULT.OK, (await resumed.Call(upload)).Result);
        // Accepted only if the replay left the server one step behind this action, so a second
        // application would show here.
        Assert.Equal(RESULT.OK, (await resumed.Call(player.Act(new StageStart.Req { Idx = 1 }))).Result);

        var (again, relogin) = await server.LoggedIn(61);
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(relogin.Account!));
        Assert.Equal(1, relogin.Account!.CurrentStage!.Idx);
    }

    [Fact]
    public async Task Shaping_faults_change_only_how_the_acknowledgement_travels()
    {
        await using var server = await ServerFixture.Start();
        var (client, _) = await server.LoggedIn(62);
        await using var __ = client;
        var packet = new Libs.Network.Packet();

        server.Faults.Plan(new Fault(FaultKind.WrongTid));
        // The fault adds one to the id in the answer: 10 comes back as 11.
        Assert.Equal(11, ((IMsgBase)await client.Call(new HeartBeat.Req { TID = 10 })).TID);

        server.Faults.Plan(new Fault(FaultKind.Fragment));
        // The answer arrives in pieces, and the client has to join them before decoding.
        Assert.Equal(RESULT.OK, (await client.Call(new HeartBeat.Req { TID = 12 })).Result);

        server.Faults.Plan(new Fault(FaultKind.Notice));
        await client.SendFrame(packet.Encode(new HeartBeat.Req { TID = 13 }));
        // Kind 3 is a notice; it arrives ahead of the real answer, which follows unchanged.
        Assert.Equal(3, (await client.ReceiveRaw())![0]);
        Assert.Equal(13, ((IMsgBase)await client.ReceiveAck()).TID);

        server.Faults.Plan(new Fault(FaultKind.DuplicateAck));
        await client.SendFrame(packet.Encode(new HeartBeat.Req { TID = 14 }));
        Assert.Equal(14, ((IMsgBase)await client.ReceiveAck()).TID);
        Assert.Equal(14, ((IMsgBase)await client.ReceiveAck()).TID);

        // Planned for two requests, so the third with the same id goes through.
        server.Faults.Plan(new Fault(FaultKind.Refuse, Code: RESULT.SERVER_NOT_READY), times: 2);
        Assert.Equal(RESULT.SERVER_NOT_READY, (await client.Call(new HeartBeat.Req { TID = 15 })).Result);
        Assert.Equal(RESULT.SERVER_NOT_READY, (await client.Call(new HeartBeat.Req { TID = 15 })).Result);
        Assert.Equal(RESULT.OK, (await client.Call(new HeartBeat.Req { TID = 15 })).Result);

        server.Faults.Plan(new Fault(FaultKind.Garbage));
        await client.SendFrame(packet.Encode(new HeartBeat.Req { TID = 16 }));
        // Decode gives null for bytes it cannot read. A closed socket would give null here as
        // well, which is turned into an empty array.
        Assert.Null(packet.Decode(await client.ReceiveRaw() is { } g ? g : [], 16));

        server.Faults.Plan(new Fault(FaultKind.Oversized));
        await client.SendFrame(packet.Encode(new HeartBeat.Req { TID = 17 }));
        Assert.True((await client.ReceiveRaw())!.Length > 1 << 20);
    }

    [Fact]
    public async Task A_late_acknowledgement_waits_on_the_hooks_clock()
    {
        await using var server = await ServerFixture.Start();
        var released = new TaskCompletionSource();
        // Carries the requested delay from the server's hook to the test.
        var asked = new TaskCompletionSource<TimeSpan>();
        server.Faults.Delay = (delay, ct) =>
        {
            // SetResult throws on a second call, so the hook may be asked for a delay only once
            // here.
            asked.SetResult(delay);
            // The answer is held until the test releases it or the server cancels the wait.
            return released.Task.WaitAsync(ct);
        };
        var (client, _) = await server.LoggedIn(63);
        await using var __ = client;
        server.Faults.Plan(new Fault(FaultKind.DelayAck, Delay: TimeSpan.FromSeconds(21)));

        Task<IAckBase> pending = client.Call(new HeartBeat.Req { TID = 20 });
        // Once the hook has been asked, the request has reached the delay, so the check below
        // cannot pass merely because the server was slow. The 10 seconds are real time and only
        // bound a hang.
        Assert.Equal(TimeSpan.FromSeconds(21), await asked.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(pending.IsCompleted);
        released.SetResult();
        Assert.Equal(RESULT.OK, (await pending).Result);
    }
}
