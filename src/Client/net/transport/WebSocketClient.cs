using GameEngine;
using Libs.Network;
using Libs.Utils;
using Net.Api;

namespace Libs.Engine
{
    /// <summary>
    /// Receives the acknowledgement of a queued request: <paramref name="abandoned"/> is true when the
    /// request was dropped unanswered because the client closed the connection itself, and
    /// <paramref name="ack"/> then carries <see cref="RESULT.SERVER_NOT_CONNECTED"/>.
    /// </summary>
    public delegate void AckCallback(IAckBase ack, bool abandoned);

    /// <summary>
    /// The bridge plus the request queue: sends the head of the queue last in a frame when nothing is
    /// in flight, matches each acknowledgement to the request in flight by transaction id, resends a
    /// refused request after 3 s while its budget lasts, and gives up on an acknowledgement more than
    /// 20 s late.
    /// </summary>
    public class WebSocketClient : WebSocketBridge
    {
        public const int AckTimeoutSeconds = 20;
        public const double ResendSeconds = 3.0;
        public const int MaxSends = 5;
        public const int ReplayBudget = 3;

        public readonly CMsgQueue MsgQueue = new();

        /// <summary>The item in flight, or null.</summary>
        public CMsgQueue.Item? WaitMsg;

        /// <summary>Server notices (frame type 3).</summary>
        public event Action<IAckBase>? OnReceiveNotify;

        /// <summary>An upload (no callback) that the server refused until its budget was spent.</summary>
        public event Action<IMsgBase, IAckBase>? OnUploadRefused;

        /// <summary>While true the send step does nothing.</summary>
        public bool IsSync;

        /// <summary>
        /// Whether a time-out or a request sent too often should drop the connection and let the loop
        /// reconnect (true while the server client holds a session) instead of closing it for good.
        /// </summary>
        public Func<bool> ReconnectOnFault { get; set; } = () => false;

        /// <summary>Device real time in seconds, for the resend wait.</summary>
        private static double RealSeconds => Time.RealtimeSinceStartup;

        public bool IsWaiting => WaitMsg != null;

        /// <summary>Queues a server request with a budget of one send.</summary>
        public CMsgQueue.Item AddItem(IReqBase req, long tid, AckCallback next) => AddItem(req, tid, 1, next);

        /// <summary>Queues an upload: no callback.</summary>
        public CMsgQueue.Item AddItem(IReqBase req, long tid, int retry) => AddItem(req, tid, retry, null);

        /// <summary>Queues a request: authentication requests go to the head, the rest to the tail.</summary>
        public CMsgQueue.Item AddItem(IReqBase req, long tid, int retry, AckCallback? next)
        {
            var msg = (IMsgBase)req;
            var domain = ApiMap.Inst.GetDomain((int)msg.MsgID);
            var item = MsgQueue.GetItem(msg, tid, retry, next);
            if (domain == Domain.Auth) MsgQueue.Insert(0, item);
            else MsgQueue.Add(item);
            return item;
        }

        /// <summary>Queues a replayed upload at the head, with budget 3 and no callback.</summary>
        public CMsgQueue.Item InsertAtFirst(SyncApi.Req upload)
        {
            var item = MsgQueue.GetItem(upload, upload.TID, ReplayBudget, null);
            MsgQueue.Insert(0, item);
            return item;
        }

        /// <summary>Drops queued uploads (not the one in flight) whose transaction id is in <paramref name="tids"/>.</summary>
        public int RemoveQueuedUploads(ISet<long> tids) => RemoveQueuedUploads(tids.Contains);

        /// <summary>Drops queued uploads (not the one in flight) up to and including <paramref name="lastTid"/>.</summary>
        public int RemoveQueuedUploads(long lastTid) => RemoveQueuedUploads(tid => tid <= lastTid);

        private int RemoveQueuedUploads(Func<long, bool> match)
        {
            int removed = 0;
            for (int i = MsgQueue.Count - 1; i >= 0; i--)
            {
                var item = MsgQueue[i];
                if (ReferenceEquals(item, WaitMsg) || item.Msg is not SyncApi.Req upload || !match(upload.TID)) continue;
                MsgQueue.Free(item);
                removed++;
            }
            return removed;
        }

        /// <summary>Clears the queue and forgets the item in flight, without answering anything.</summary>
        public void Reset()
        {
            MsgQueue.Clear();
            WaitMsg = null;
        }

        /// <summary>Closes for good; every request still waiting for an answer is answered as not connected.</summary>
        public override void Close()
        {
            base.Close();
            AbandonPending();
        }

        /// <summary>The send step, last in each frame.</summary>
        public void SendStep()
        {
            if (IsSync || webSocket == null || !IsConnected) return;
            long now = TimeLib.Seconds;
            if (WaitMsg != null)
            {
                if (WaitMsg.SendTime < now - AckTimeoutSeconds)
                    Fault($"no acknowledgement for {(int)WaitMsg.Msg!.MsgID} TID:{WaitMsg.Msg.TID} within {AckTimeoutSeconds} s");
                return;
            }
            if (MsgQueue.Count == 0) return;
            var item = MsgQueue[0];
            if (item.WaitTime > 0 && RealSeconds < item.WaitTime) return;

            ArraySegment<byte> frame;
            try
            {
                frame = item.To();
            }
            catch (Exception ex)
            {
                // A request that cannot be framed would block the queue for ever: drop it and answer it.
                Log.Error($"WebSocketClient.SendStep. MsgID:{item.Msg!.MsgID}, TID:{item.Msg.TID}, Ex:{ex.Message}");
                var callback = item.TakeCallback();
                var request = item.Msg;
                MsgQueue.Free(item);
                Answer(callback, request, RESULT.INVALID_PACKET_FORMAT, abandoned: false);
                return;
            }
            item.SendTime = now;
            item.SendCount++;
            item.SendAvaiable--;
            WaitMsg = item;
            SendFrame(frame);
        }

        protected override void OnRecvEvent(byte[] buffer, int count)
        {
            if (count < Packet.HeaderSize)
            {
                Log.Error($"WebSocketClient.OnRecvEvent. frame of {count} bytes is shorter than its header");
                return;
            }
            var temp = MsgQueue.Pool.Get();
            try
            {
                var msg = temp.From(buffer, count);
                if (msg == null) return;
                if (buffer[0] == 3)
                {
                    try { OnReceiveNotify?.Invoke((IAckBase)msg); }
                    catch (Exception ex) { Log.Warning($"WebSocketClient.OnReceiveNotify. Ex:{ex.Message}"); }
                    return;
                }
                var item = WaitMsg ?? throw new InvalidOperationException("WaitItem is null.");
                if (msg.TID != item.Msg!.TID) throw new InvalidOperationException("WaitItem.TID is not equal.");
                if (msg is not IAckBase ack) throw new InvalidOperationException("WebSocketClient.OnRecvEvent. a request frame answers nothing.");
                Answer(item, ack);
            }
            finally
            {
                MsgQueue.Pool.Free(temp);
            }
        }

        private void Answer(CMsgQueue.Item item, IAckBase ack)
        {
            try
            {
                if (ack.IsSuccess)
                {
                    item.SendAvaiable = 0;
                    Answer(item.TakeCallback(), item.Msg!, ack);
                }
                else if (item.SendAvaiable >= 1)
                {
                    if (item.SendCount > MaxSends)
                    {
                        item.SendCount = 0;
                        Fault($"MsgID:{item.Msg!.MsgID} TID:{item.Msg.TID} was sent more than {MaxSends} times");
                    }
                    else
                    {
                        item.WaitTime = (long)(RealSeconds + ResendSeconds);
                    }
                }
                else
                {
                    var callback = item.TakeCallback();
                    if (callback != null) Answer(callback, item.Msg!, ack);
                    else
                    {
                        try { OnUploadRefused?.Invoke(item.Msg!, ack); }
                        catch (Exception ex) { Log.Error($"WebSocketClient.OnUploadRefused. Ex:{ex.Message}"); }
                    }
                }
            }
            finally
            {
                if (item.SendAvaiable <= 0) MsgQueue.Free(item);
                if (ReferenceEquals(WaitMsg, item)) WaitMsg = null;
            }
        }

        private static void Answer(AckCallback? callback, IMsgBase request, IAckBase ack)
        {
            if (callback == null) return;
            try { callback(ack, false); }
            catch (Exception ex) { Log.Error($"WebSocketClient.Callback. MsgID:{request.MsgID}, Ex:{ex.Message}\n{ex.StackTrace}"); }
        }

        private static void Answer(AckCallback? callback, IMsgBase request, RESULT code, bool abandoned)
        {
            if (callback == null) return;
            var ack = FailedAck.Of(request.MsgID, code);
            try { callback(ack, abandoned); }
            catch (Exception ex) { Log.Error($"WebSocketClient.Callback. MsgID:{request.MsgID}, Ex:{ex.Message}\n{ex.StackTrace}"); }
        }

        /// <summary>A late acknowledgement or a request sent too often: reconnect while a session is held, else close for good.</summary>
        private void Fault(string reason)
        {
            if (ReconnectOnFault())
            {
                Log.Warning($"WebSocketClient. {reason}; dropping the connection to reconnect");
                AbortConnection();
            }
            else
            {
                Log.Warning($"WebSocketClient. {reason}; closing the connection");
                Close();
            }
        }

        /// <summary>Answers every queued request that still has a callback with SERVER_NOT_CONNECTED, once.</summary>
        private void AbandonPending()
        {
            var pending = new List<(AckCallback callback, IMsgBase msg)>();
            for (int i = MsgQueue.Count - 1; i >= 0; i--)
            {
                var item = MsgQueue[i];
                var callback = item.TakeCallback();
                if (callback == null) continue;
                pending.Add((callback, item.Msg!));
                if (!ReferenceEquals(item, WaitMsg)) MsgQueue.Free(item);
            }
            pending.Reverse();
            foreach (var (callback, msg) in pending) Answer(callback, msg, RESULT.SERVER_NOT_CONNECTED, abandoned: true);
        }

        protected override void OnCloseEvent()
        {
            if (WaitMsg == null) return;
            WaitMsg.SendAvaiable++;
            WaitMsg = null;
        }

        /// <summary>The queue: index 0 is the head; items come from a locked pool.</summary>
        public sealed class CMsgQueue
        {
            private readonly List<Item> items = new();

            public readonly ObjectPool<Item> Pool = new(5, null, item => item.Clear());

            public int Count => items.Count;

            [System.Runtime.CompilerServices.IndexerName("At")]
            public Item this[int index] => items[index];

            public IReadOnlyList<Item> Items => items;

            internal Item GetItem(IMsgBase msg, long tid, int retry, AckCallback? next)
            {
                var item = Pool.Get();
                msg.TID = tid;
                item.Msg = msg;
                item.Next = next;
                item.WaitTime = 0;
                item.SendAvaiable = retry;
                return item;
            }

            internal void Insert(int index, Item item) => items.Insert(index, item);

            internal void Add(Item item) => items.Add(item);

            /// <summary>Takes the item out of the queue and returns it to the pool.</summary>
            public void Free(Item item)
            {
                items.Remove(item);
                Pool.Free(item);
            }

            public void Clear()
            {
                while (items.Count > 0) Free(items[0]);
            }

            public sealed class Item
            {
                public readonly Packet Packet = new();
                public IMsgBase? Msg;
                public AckCallback? Next;
                public long SendTime;
                public int SendCount;
                public int SendAvaiable;
                public long WaitTime;

                /// <summary>The object the callback is called on.</summary>
                public object? Target => Next?.Target;

                public ArraySegment<byte> To() => Packet.Encode(Msg!, false);

                public IMsgBase? From(byte[] buffer, int count) => Msg = Packet.Decode(buffer, count, false);

                /// <summary>The callback, handed out once.</summary>
                internal AckCallback? TakeCallback()
                {
                    var next = Next;
                    Next = null;
                    return next;
                }

                public void Clear()
                {
                    Msg = null;
                    Next = null;
                    SendTime = 0;
                    SendCount = 0;
                    SendAvaiable = 0;
                    WaitTime = 0;
                }
            }
        }
    }
}
