using System.Net.WebSockets;
using Data;
using Libs.Data;
using Libs.Network;
using Net.Api;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// A game server in the test process that speaks the client's frames: login, reconnect, heartbeat and
/// idempotent uploads against its own copy of the document, with switches for the faults under test.
/// </summary>
public enum SendFault { None, Hang, Fail }

internal sealed class FakeGameServer
{
    private readonly Packet packet = new();

    public FakeGameServer()
    {
        Doc = new Account { UID = 1001, LastTID = 1, AccountLv = 1, UserName = "player", Tutorial = 0 };
    }

    /// <summary>The server's document; every applied upload is laid over it.</summary>
    public Account Doc { get; set; }

    public FakeSocket? Socket { get; private set; }
    public int Connections { get; private set; }
    public bool RefuseConnections { get; set; }
    public string SessionKey { get; set; } = "session-key-1";
    public List<int> SyncApi { get; set; } = [];
    public string? Notice { get; set; }
    public int Inbox { get; set; }

    /// <summary>Every request decoded, in arrival order.</summary>
    public List<IMsgBase> Requests { get; } = [];

    /// <summary>Upload transaction ids applied to <see cref="Doc"/>, in order.</summary>
    public List<long> Applied { get; } = [];

    /// <summary>When set, answers in place of the built-in handling (null = use the built-in answer).</summary>
    public Func<IMsgBase, IAckBase?>? Answer { get; set; }

    /// <summary>Acknowledgements kept back (sent by <see cref="Release"/>), instead of being sent at once.</summary>
    public bool Hold { get; set; }

    public Queue<byte[]> Held { get; } = new();

    /// <summary>How the client's sockets take its frames: at once, never (the send stays pending), or failing.</summary>
    public SendFault Sends { get; set; }

    /// <summary>Faults for the next uploads: refuse with a code, drop before or after applying.</summary>
    public int RefuseUploads { get; set; }
    public RESULT RefuseCode { get; set; } = RESULT.SYNC_NOT_EQUAL;
    public int DropBeforeApply { get; set; }
    public int DropAfterApply { get; set; }

    public int Count<T>() => Requests.Count(r => r is T);

    public bool Accept(FakeSocket socket)
    {
        if (RefuseConnections) return false;
        Socket = socket;
        Connections++;
        return true;
    }

    public void Closed(FakeSocket socket)
    {
        if (ReferenceEquals(Socket, socket)) Socket = null;
    }

    public void Receive(FakeSocket socket, byte[] frame)
    {
        var msg = packet.Decode(frame, frame.Length) ?? throw new InvalidOperationException("the client sent a frame that does not decode");
        Requests.Add(msg);
        var ack = Answer?.Invoke(msg) ?? BuiltIn(socket, msg);
        if (ack == null) return;
        ((IMsgBase)ack).TID = msg.TID;
        var bytes = Encode(ack);
        if (Hold) Held.Enqueue(bytes);
        else socket.Push(bytes);
    }

    public void Release()
    {
        while (Held.Count > 0)
        {
            var bytes = Held.Dequeue();
            Socket?.Push(bytes);
        }
    }

    public byte[] Encode(IAckBase ack) => packet.Encode((IMsgBase)ack).ToArray();

    public void Drop() => Socket?.Drop();

    private IAckBase? BuiltIn(FakeSocket socket, IMsgBase msg)
    {
        long now = TimeLib.Seconds;
        switch (msg)
        {
            case UserLogin.Req:
                return new UserLogin.Ack
                {
                    Session = new Session { Key = SessionKey, UID = Doc.UID, TTL = DateTime.UtcNow.AddDays(1) },
                    Account = Packer.Unpack<Account>(Packer.Pack(Doc)),
                    SyncApi = [.. SyncApi],
                    Env = new GlobalEnv { Notice = Notice },
                    ServerTime = now,
                };
            case Reconnect.Req r:
                if (r.Key != SessionKey || r.UID != Doc.UID) return new Reconnect.Ack { Result = RESULT.CRITICAL_RELOAD };
                return new Reconnect.Ack { LastTID = Doc.LastTID, SyncApi = [.. SyncApi], Env = new GlobalEnv { Notice = Notice }, ServerTime = now };
            case HeartBeat.Req:
                return new HeartBeat.Ack { LastTID = Doc.LastTID, Inbox = Inbox, SyncApi = [.. SyncApi], Env = new GlobalEnv { Notice = Notice }, ServerTime = now };
            case SyncApi.Req upload:
                return Upload(socket, upload);
            default:
                return (IAckBase)ApiMap.Inst.GetAck((int)msg.MsgID);
        }
    }

    private IAckBase? Upload(FakeSocket socket, SyncApi.Req upload)
    {
        if (DropBeforeApply > 0)
        {
            DropBeforeApply--;
            socket.Drop();
            return null;
        }
        if (RefuseUploads > 0)
        {
            RefuseUploads--;
            return new SyncApi.Ack { Result = RefuseCode };
        }
        if (upload.TID > Doc.LastTID)
        {
            if (upload.Logs == null || upload.Logs.Any(item => item.Value == null && item.Flag != (int)DirtyFlag.DELETE && item.Flag != (int)DirtyFlag.DEL_ITEM))
                return new SyncApi.Ack { Result = RESULT.SYNC_NOT_EQUAL };
            Doc.SyncFrom(upload.Logs);
            Applied.Add(upload.TID);
        }
        if (DropAfterApply > 0)
        {
            DropAfterApply--;
            socket.Drop();
            return null;
        }
        return new SyncApi.Ack();
    }

    /// <summary>A server notice frame (type 3) with the given transaction id.</summary>
    public void PushNotice(long tid)
    {
        var ack = new HeartBeat.Ack { TID = tid };
        var bytes = Encode(ack);
        bytes[0] = 3;
        Socket?.Push(bytes);
    }

    public void PushText(string text) => Socket?.Push(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);
}
