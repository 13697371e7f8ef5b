using System.Buffers.Binary;
using System.Net.WebSockets;
using GameEngine;
using Libs.Network;
using Net.Api;
using Vordex.Server.Game;

namespace Vordex.Server.Sockets;

/// <summary>
/// Serves one WebSocket: reads whole binary messages, answers each request in arrival order with one
/// acknowledgement of the same id and transaction id, and never sends notice frames of its own. A socket that has
/// not logged in (or reconnected) within <paramref name="loginDeadline"/> is dropped.
/// </summary>
public sealed class GameSocket(GameService service, FaultHooks? faults, TimeSpan loginDeadline, TimeProvider timers)
{
    private readonly PacketPool _packets = new();

    public const int MaxMessageBytes = 1 << 20;

    public async Task Serve(WebSocket socket, CancellationToken stopping)
    {
        // A stopping server closes the socket with a close frame (the client then reconnects elsewhere or later);
        // cancelling the receive instead would drop it without one.
        using var aborted = new CancellationTokenSource();
        using var onStop = stopping.Register(() => _ = CloseForStop(socket));
        var connection = new Connection(() =>
        {
            // Called from another connection's request: never let this socket's teardown fail that request.
            _ = Task.Run(() =>
            {
                try
                {
                    aborted.Cancel();
                    socket.Abort();
                }
                catch (Exception ex) when (ex is ObjectDisposedException or AggregateException or WebSocketException)
                {
                }
            });
        });
        using var buffer = new MessageBuffer(MaxMessageBytes);
        // Until the login, a receive also ends at the deadline, which aborts the socket.
        using var loginDue = new CancellationTokenSource(loginDeadline, timers);
        using var beforeLogin = CancellationTokenSource.CreateLinkedTokenSource(aborted.Token, loginDue.Token);
        try
        {
            while (socket.State == WebSocketState.Open && !aborted.IsCancellationRequested)
            {
                var (count, type) = await Receive(socket, buffer, connection.IsBound ? aborted.Token : beforeLogin.Token);
                if (type == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, aborted.Token);
                    return;
                }
                if (count < 0)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message over 1 MiB", aborted.Token);
                    return;
                }
                if (type != WebSocketMessageType.Binary) continue;
                if (!await Answer(socket, connection, buffer.Bytes, count, aborted.Token)) return;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
        {
            // The peer went away, the server is stopping or the login did not come; nothing is pending for this socket.
            if (loginDue.IsCancellationRequested && !connection.IsBound)
            {
                Log.Warning($"GameSocket.Serve. no login within {loginDeadline.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s; the socket is closed");
                socket.Abort();
            }
        }

    }

    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    private static async Task CloseForStop(WebSocket socket)
    {
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping", CancellationToken.None);
            // A peer that does not answer the close within the grace would hold the stop until the host's
            // shutdown time-out; it is cut off instead.
            await Task.Delay(StopGrace);
            if (socket.State != WebSocketState.Closed) socket.Abort();
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or InvalidOperationException or IOException)
        {
        }
    }

    /// <summary>One whole message: its length (−1 when it grew past the limit) and kind.</summary>
    private static async Task<(int Count, WebSocketMessageType Type)> Receive(WebSocket socket, MessageBuffer buffer, CancellationToken ct)
    {
        int count = 0;
        while (true)
        {
            if (count == buffer.Capacity && !buffer.Grow(count))
            {
                // Read one more byte: a message of exactly the limit still fits.
                var probe = new byte[1];
                var extra = await socket.ReceiveAsync(probe, ct);
                if (extra.MessageType == WebSocketMessageType.Close) return (0, WebSocketMessageType.Close);
                if (extra.Count == 0 && extra.EndOfMessage) return (count, extra.MessageType);
                return (-1, extra.MessageType);
            }
            var result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer.Bytes, count, buffer.Capacity - count), ct);
            if (result.MessageType == WebSocketMessageType.Close) return (0, WebSocketMessageType.Close);
            count += result.Count;
            if (result.EndOfMessage) return (count, result.MessageType);
        }
    }

    /// <summary>Computes and sends the answer to one message; false when the connection is to be dropped.</summary>
    private async Task<bool> Answer(WebSocket socket, Connection connection, byte[] buffer, int count, CancellationToken ct)
    {
        if (count < Packet.HeaderSize)
        {
            Log.Warning($"GameSocket.Answer. a frame of {count} bytes is shorter than its header; ignored");
            return true;
        }
        byte type = buffer[0];
        int msgId = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(1, 4));
        long tid = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(5, 8));
        if (type != 1)
        {
            Log.Warning($"GameSocket.Answer. a frame of type {type} is no request; ignored. MsgID:{msgId}, TID:{tid}");
            return true;
        }
        if (!ApiMap.Inst.ReqType.ContainsKey(msgId))
        {
            await Send(socket, UnknownIdFrame(msgId, tid), ct);
            return true;
        }

        Fault? fault = faults?.Take((MsgID)msgId, tid);
        if (fault?.Kind == FaultKind.DropBeforeApply)
        {
            connection.Abort();
            return false;
        }

        IAckBase ack;
        if (fault?.Kind == FaultKind.Refuse)
        {
            ack = FailedAck.Of((MsgID)msgId, fault.Code);
            ((IMsgBase)ack).TID = tid;
        }
        else if (_packets.Decode(buffer, count) is { } request)
        {
            ack = await service.HandleAsync(connection, request);
        }
        else
        {
            ack = FailedAck.Of((MsgID)msgId, RESULT.INVALID_PACKET_FORMAT);
            ((IMsgBase)ack).TID = tid;
        }

        switch (fault?.Kind)
        {
            case FaultKind.DropAfterApply:
                connection.Abort();
                return false;
            case FaultKind.DelayAck:
                await faults!.Delay(fault.Delay, ct);
                break;
            case FaultKind.WrongTid:
                ((IMsgBase)ack).TID = tid + 1;
                break;
            case FaultKind.Garbage:
                await Send(socket, new byte[] { 0xDE, 0xAD, 0xBE, 0xEF, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, 0x09, 0x0A, 0x0B, 0x0C }, ct);
                return true;
            case FaultKind.Oversized:
                await Send(socket, new byte[MaxMessageBytes + 1], ct);
                return true;
            case FaultKind.Notice:
                await Send(socket, NoticeFrame(), ct);
                break;
        }

        ArraySegment<byte> frame;
        try
        {
            frame = _packets.Encode((IMsgBase)ack);
        }
        catch (Exception ex)
        {
            Log.Error($"GameSocket.Answer. the acknowledgement of {(MsgID)msgId} cannot be framed: {ex.Message}");
            var failure = FailedAck.Of((MsgID)msgId, RESULT.INTERNAL_ERROR);
            ((IMsgBase)failure).TID = tid;
            frame = _packets.Encode((IMsgBase)failure);
        }

        if (fault?.Kind == FaultKind.Fragment)
        {
            int third = Math.Max(1, frame.Count / 3);
            await socket.SendAsync(frame.Slice(0, third), WebSocketMessageType.Binary, false, ct);
            await socket.SendAsync(frame.Slice(third, third), WebSocketMessageType.Binary, false, ct);
            await socket.SendAsync(frame.Slice(2 * third), WebSocketMessageType.Binary, true, ct);
            return true;
        }
        await Send(socket, frame, ct);
        if (fault?.Kind == FaultKind.DuplicateAck) await Send(socket, frame, ct);
        return true;
    }

    private static Task Send(WebSocket socket, ArraySegment<byte> frame, CancellationToken ct) =>
        socket.SendAsync(frame, WebSocketMessageType.Binary, true, ct);

    /// <summary>The answer to an id outside the catalogue: an acknowledgement frame holding only its result.</summary>
    internal static byte[] UnknownIdFrame(int msgId, long tid) =>
        RawFrame(2, msgId, tid, Libs.Data.Packer.Pack(new AckResult { Result = RESULT.UNKNOWN_MSG_ID, MsgID = (MsgID)msgId }));

    private static byte[] NoticeFrame() => RawFrame(3, (int)MsgID.HeartBeat, 0, [0x90]);

    private static byte[] RawFrame(byte type, int msgId, long tid, byte[] body)
    {
        var compressed = new byte[K4os.Compression.LZ4.LZ4Codec.MaximumOutputSize(body.Length)];
        int length = K4os.Compression.LZ4.LZ4Codec.Encode(body, compressed);
        var frame = new byte[Packet.HeaderSize + length];
        frame[0] = type;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1, 4), msgId);
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(5, 8), tid);
        compressed.AsSpan(0, length).CopyTo(frame.AsSpan(Packet.HeaderSize));
        return frame;
    }
}
