/*
 * Checks the client's transport: queue order, acknowledgement and send time-outs, the assembly of
 * incoming messages, and recovery after a dropped connection. Each test sets a condition on the
 * inherited Server, starts a request through Client or AppImpl.Parse, lets time pass with Run,
 * then reads the connection count, the recorded requests and the answers. Tests that expect a
 * reconnect call Login first, because a drop without a session ends the request instead. The order
 * of fault switches and Run calls is part of each scenario.
 */
using System.Net.WebSockets;
using GameEngine;
using Libs.Engine;
using Net.Api;
using AppImpl = global::Net.AppImpl;

namespace Vordex.Client.Tests.NetClient;

public sealed class TransportTests : NetClientFixture
{
    [Fact]
    public void Authentication_requests_go_to_the_head_of_the_queue()
    {
        var socket = new SceneObject("socket").AddComponent<WebSocketClient>();
        socket.AddItem(new StageStart.Req(), 1, 1, null);
        socket.AddItem(new StageEnd.Req(), 2, 1, null);
        // Added last but expected first, while the two stage requests keep the order in which they
        // were added.
        socket.AddItem(new UserLogin.Req(), 0, 1, null);
        Assert.Equal([MsgID.UserLogin, MsgID.StageStart, MsgID.StageEnd], socket.MsgQueue.Items.Select(i => i.Msg!.MsgID));
    }

    [Fact]
    public void A_late_acknowledgement_reconnects_at_21_s_not_at_20_s_and_the_request_is_sent_again()
    {
        Login();
        Server.Hold = true;
        var codes = new List<RESULT>();
        AppImpl.Parse<InboxGet.Ack>(new InboxGet.Req(), a => codes.Add(a.Result));
        Run(0.1);
        // Throws the held answer away, so the OK at the end can only come from the second send.
        Server.Held.Clear();
        // With the 0.1 s above this is 20.1 s after the request, still on the first connection;
        // the next 1.2 s pass the 21 s mark.
        Run(20);
        Assert.Equal(1, Server.Connections);
        Run(1.2);
        Server.Hold = false;
        Run(3.5);
        Assert.Equal(2, Server.Connections);
        Assert.Equal(2, Server.Count<InboxGet.Req>());
        Assert.Equal([RESULT.OK], codes);
    }

    [Fact]
    public void A_late_acknowledgement_without_a_session_closes_for_good_and_answers_the_waiting_request()
    {
        Server.Hold = true;
        var codes = new List<RESULT>();
        Client.ConnectReq(codes.Add);
        Run(20.5);
        Assert.Empty(codes);
        Run(1);
        Assert.Equal([RESULT.SERVER_NOT_CONNECTED], codes);
        // Long enough for a reconnect, which the other tests see within 4 s, so an unchanged count
        // shows that none was tried.
        Run(5);
        Assert.Equal(1, Server.Connections);
        Assert.Equal([RESULT.SERVER_NOT_CONNECTED], codes);
    }

    [Theory]
    [InlineData(SendFault.Hang, 10.0, "did not take a frame in 10 s")]
    [InlineData(SendFault.Fail, 0.0, "send failed, dropping the connection, Ex:the network is down")]
    public void A_send_the_socket_holds_or_fails_leaves_the_frames_running_and_drops_the_connection_and_the_request_goes_again(SendFault fault, double dropsAfter, string warning)
    {
        Login();
        var socket = Client.client!;
        Server.Sends = fault;
        var codes = new List<RESULT>();
        AppImpl.Parse<InboxGet.Ack>(new InboxGet.Req(), a => codes.Add(a.Result));
        // A hanging send is checked at 9.9 s, still connected, and again at 10.1 s, dropped. A
        // failing send skips this block and must drop within the 0.2 s below.
        if (dropsAfter > 0)
        {
            Run(dropsAfter - 0.1);
            // The frame handed the request over and went on: nothing was dropped while the socket held it.
            Assert.True(socket.IsConnected);
            Assert.Equal(1, Server.Connections);
            Assert.Equal(1, socket.PendingFrames);
        }
        Run(0.2);
        Assert.False(socket.IsConnected);
        Assert.Contains(Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        // Cleared before the reconnect, or the repeated request would meet the same fault.
        Server.Sends = SendFault.None;
        Run(4);
        Assert.Equal(2, Server.Connections);
        Assert.Equal([RESULT.OK], codes);
    }

    [Fact]
    public void Wrong_transaction_ids_notices_and_text_are_ignored_while_the_login_waits()
    {
        Server.Hold = true;
        RESULT? result = null;
        Client.ConnectReq(r => result = r);
        Run(0.2);
        // The waiting login has another transaction id, so this answer must be logged as an error
        // and not complete it.
        Server.Socket!.Push(Server.Encode(new UserLogin.Ack { TID = 7 }));
        Server.PushNotice(0);
        Server.PushText("hello");
        Run(0.2);
        Assert.Null(result);
        Assert.Contains(Errors, e => e.Contains("WaitItem.TID is not equal.", StringComparison.Ordinal));
        Server.Release();
        Run(0.2);
        Assert.Equal(RESULT.OK, result);
    }

    [Fact]
    public void A_message_in_fragments_is_handled_once_and_a_short_frame_is_refused()
    {
        Server.Hold = true;
        RESULT? result = null;
        Client.ConnectReq(r => result = r);
        Run(0.2);
        var frame = Server.Held.Dequeue();
        Server.Socket!.Push(new byte[5]);
        // Integer division: a frame of 100 bytes goes out as 33, 33 and 34, the last slice taking
        // the remainder.
        int third = frame.Length / 3;
        Server.Socket.Push(frame[..third], end: false);
        Server.Socket.Push(frame[third..(2 * third)], end: false);
        Server.Socket.Push(frame[(2 * third)..]);
        Run(0.2);
        Assert.Equal(RESULT.OK, result);
        Assert.Contains(Errors, e => e.Contains("shorter than its header", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_over_1_MiB_closes_with_1009_and_the_session_reconnects()
    {
        Login();
        var socket = Server.Socket!;
        socket.Push(new byte[WebSocketBridge.ReceiveBufferSize + 1]);
        Run(0.2);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, socket.ClientCloseStatus);
        Run(3.5);
        Assert.Equal(2, Server.Connections);
        // The new connection resumes the session with Reconnect instead of a fresh login.
        Assert.IsType<Reconnect.Req>(Server.Requests[^1]);
    }

    [Fact]
    public void A_request_that_cannot_be_framed_is_answered_and_the_queue_goes_on()
    {
        Login();
        var noise = new byte[200_000];
        // The fixed seed gives the same bytes in every run; as Base64 they become 266,668
        // characters.
        new Random(5).NextBytes(noise);
        var codes = new List<RESULT>();
        AppImpl.Parse<InAppVerify.Ack>(new InAppVerify.Req { Receipt = Convert.ToBase64String(noise) }, a => codes.Add(a.Result));
        AppImpl.Parse<InboxGet.Ack>(new InboxGet.Req(), a => codes.Add(a.Result));
        Run(0.3);
        Assert.Equal([RESULT.INVALID_PACKET_FORMAT, RESULT.OK], codes);
    }

    [Fact]
    public void A_malformed_address_still_ends_as_a_close()
    {
        Client.URL = "not an address";
        Assert.Equal(RESULT.SERVER_NOT_CONNECTED, Connect());
    }
}
