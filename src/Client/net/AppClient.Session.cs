using GameEngine;
using Libs.Engine;
using Libs.Network;
using Net.Api;

namespace Net
{
    /// <summary>Connection, login, reconnection, heartbeat, the count of consecutive closes and the client reset.</summary>
    public partial class AppClient
    {
        public const int CloseLimit = 12;
        public const double ClosedHeartBeatDelay = 100 * 24 * 3600.0;

        /// <summary>
        /// Opens a new connection; <paramref name="next"/> receives OK after a successful login, the
        /// failure code of a refused login, or SERVER_NOT_CONNECTED when the connection closes first.
        /// </summary>
        public void ConnectReq(Action<RESULT>? next)
        {
            DropClient();
            var socket = GameObject!.AddComponent<WebSocketClient>();
            socket.OnConnected += Client_OnConnected;
            socket.OnClosed += Client_OnClosed;
            socket.OnUploadRefused += Client_OnUploadRefused;
            socket.ReconnectOnFault = () => Session != null;
            socket.URL = $"{URL}?market={MarketCode}&buildNo={BuildNo}";
            client = socket;
            OnConnectEvent = next;
            socket.Connect();
        }

        private void DropClient()
        {
            var old = client;
            client = null;
            if (old == null) return;
            // A dropped socket's late notices (a close racing the stop) must not reach the next connection.
            old.OnConnected -= Client_OnConnected;
            old.OnClosed -= Client_OnClosed;
            old.OnUploadRefused -= Client_OnUploadRefused;
            try { old.Close(); }
            catch (Exception ex) { Log.Warning($"AppClient.DropClient. Ex:{ex.Message}"); }
            try { EngineObject.Destroy(old); }
            catch (Exception ex) { Log.Warning($"AppClient.DropClient. Ex:{ex.Message}"); }
        }

        public void Client_OnConnected()
        {
            closeCnt = 0;
            var next = OnConnectEvent;
            OnConnectEvent = null;
            if (Session != null) ReconnectReq();
            else UserLoginReq(next);
        }

        public void Client_OnClosed()
        {
            int before = closeCnt++;
            if (before >= CloseLimit - 1)
            {
                closeCnt = -10;
                OnErrorHandler(MsgID.ClientInit, RESULT.SERVER_NOT_CONNECTED);
                return;
            }
            if (Session == null)
            {
                DropClient();
                Log.Info("<color=red>WebSocket will terminate.</color>");
            }
            var next = OnConnectEvent;
            OnConnectEvent = null;
            if (next != null)
            {
                try { next(RESULT.SERVER_NOT_CONNECTED); }
                catch (Exception ex) { Log.Error($"AppClient.Client_OnClosed. Ex:{ex.Message}"); }
            }
            NextHeatBeat = DeviceNow + ClosedHeartBeatDelay;
        }

        /// <summary>
        /// An upload refused until its budget was spent never reaches the server: it leaves the history at
        /// once, with every later upload (each was computed on top of it, so none can apply to the server's
        /// document), and the client takes the reload road once to continue from the server's copy. A refused
        /// session is no verdict on the upload, which stays for the next login.
        /// </summary>
        private void Client_OnUploadRefused(IMsgBase upload, IAckBase ack)
        {
            if (ack.Result is RESULT.EXPIRED_SESSION or RESULT.CRITICAL_RELOAD)
            {
                // The session was refused, not the upload: it replays after the next login of its account.
                Log.Error($"AppClient.Upload not taken. TID:{upload.TID}, Code:{ack.Result}");
                OnErrorHandler(MsgID.SyncApi, ack.Result);
                return;
            }
            var dropped = History.Keys.Where(t => t >= upload.TID).ToList();
            foreach (var tid in dropped) History.Remove(tid);
            client?.RemoveQueuedUploads(dropped.ToHashSet());
            var reqId = upload is SyncApi.Req refused ? refused.ReqID : upload.MsgID;
            Log.Error($"AppClient.Upload refused. TID:{upload.TID}, ReqID:{reqId}, Code:{ack.Result}, dropped with later uploads:{dropped.Count}");
            var code = ErrorPopup.For(ack.Result, key => key, _ => false).ResetsClient ? ack.Result : RESULT.SYNC_NOT_EQUAL;
            OnErrorHandler(MsgID.SyncApi, code);
        }

        private void UserLoginReq(Action<RESULT>? next)
        {
            UserLogin.Req req;
            try
            {
                var user = User.Inst;
                req = new UserLogin.Req
                {
                    AppKey = AppKey,
                    IsHack = 0,
                    SData = "",
                    Device = Device,
                    Location = Location,
                    UserID = user.UserID,
                    PlayerInfo = user.PlayerInfo,
                    TableVersion = TBL,
                    Market = GameParts.Current.Market(),
                    Lang = Language,
                };
            }
            catch (Exception ex)
            {
                Log.Error($"AppClient.UserLoginReq. Ex:{ex.Message}");
                CallOnce(next, RESULT.INTERNAL_ERROR);
                return;
            }
            _ = SendReq<UserLogin.Ack>(req, ack => OnUserLogin(ack, next));
        }

        private void OnUserLogin(UserLogin.Ack ack, Action<RESULT>? next)
        {
            try
            {
                if (!ack.IsSuccess) throw new PacketException(ack.Result);
                var session = ack.Session ?? throw new PacketException(RESULT.INVALID_PACKET_FORMAT, "AppClient.UserLoginReq. the acknowledgement has no session");
                var doc = ack.Account ?? throw new PacketException(RESULT.INVALID_PACKET_FORMAT, "AppClient.UserLoginReq. the acknowledgement has no account");
                // A document reads shorter member arrays, so an empty or cut account would otherwise pass as a new player.
                if (doc.UID != session.UID)
                    throw new PacketException(RESULT.INVALID_PACKET_FORMAT, $"AppClient.UserLoginReq. the account {doc.UID} is not the session's {session.UID}");
                Session = session;
                SyncApiList = ack.SyncApi ?? new List<int>();
                DropHistoryOfOtherAccounts(doc.UID);
                User.Inst.Doc = doc;
                TID = doc.LastTID;
                ReplayAfterLogin(doc);
                if (!string.IsNullOrEmpty(ack.Next))
                {
                    if (IsSocketAddress(ack.Next))
                    {
                        if (client != null) client.URL = ack.Next;
                        Log.Info($"UserLoginReq. Next:{ack.Next}");
                    }
                    else
                    {
                        Log.Warning("UserLoginReq. Next is not a ws or wss address and is ignored");
                    }
                }
                NextHeatBeat = DeviceNow + NEXT_HB_SEC;
                TimeLib.ServerTime = ack.ServerTime;
            }
            catch (Exception ex)
            {
                Session = null;
                try { client?.Close(); }
                catch (Exception closeEx) { Log.Warning($"AppClient.UserLoginReq. Ex:{closeEx.Message}"); }
                Log.Error($"AppClient.UserLoginReq. Ex:{ex.Message}");
                CallOnce(next, ex is PacketException p ? p.Code : RESULT.INTERNAL_ERROR);
                return;
            }
            CallOnce(next, RESULT.OK);
            ReloadNotice(ack.Env);
        }

        private static void CallOnce(Action<RESULT>? next, RESULT code)
        {
            if (next == null) return;
            try { next(code); }
            catch (Exception ex) { Log.Error($"AppClient.UserLoginReq. next failed, Ex:{ex.Message}\n{ex.StackTrace}"); }
        }

        /// <summary>Unconfirmed uploads of another account can never be applied: they are dropped, with an error log.</summary>
        private void DropHistoryOfOtherAccounts(long uid)
        {
            var foreign = History.Where(e => e.Value.Uid != uid).Select(e => e.Key).ToList();
            if (foreign.Count == 0) return;
            foreach (var tid in foreign) History.Remove(tid);
            Log.Error($"AppClient. unconfirmed uploads of another account dropped:{foreign.Count}");
        }

        /// <summary>
        /// Uploads committed before a reset that the new session's document does not hold yet: applied to
        /// it in order and queued again; those the server already has are dropped.
        /// </summary>
        private void ReplayAfterLogin(Data.Account doc)
        {
            if (History.Count == 0) return;
            long serverLast = doc.LastTID;
            foreach (var tid in History.Keys.Where(t => t <= serverLast).ToList()) History.Remove(tid);
            if (History.Count == 0) return;
            var replays = new List<SyncApi.Req>();
            foreach (var (tid, entry) in History.ToList())
            {
                var upload = entry.Upload;
                try
                {
                    if (upload.Logs is { Count: > 0 } logs) doc.SyncFrom(logs);
                    replays.Add(upload);
                    TID = Math.Max(TID, tid);
                }
                catch (Exception ex)
                {
                    // The server's document moved on: what is left cannot be laid over it.
                    Log.Error($"AppClient.ReplayAfterLogin. TID:{tid}, left:{History.Count - replays.Count}, Ex:{ex.Message}");
                    foreach (var dropped in History.Keys.Where(t => t >= tid).ToList()) History.Remove(dropped);
                    break;
                }
            }
            Log.Warning($"AppClient.ReplayAfterLogin. unconfirmed uploads replayed:{replays.Count}");
            QueueReplays(replays);
        }

        private void QueueReplays(List<SyncApi.Req> replays)
        {
            if (client == null || replays.Count == 0) return;
            client.RemoveQueuedUploads(replays.Select(r => r.TID).ToHashSet());
            for (int i = replays.Count - 1; i >= 0; i--) client.InsertAtFirst(replays[i]);
            foreach (var upload in replays) Log.Info($"AppClient.InsertAtFirst. TID:{upload.TID}, Body:{JsonLib.Encode(upload)}");
        }

        private void ReconnectReq()
        {
            try
            {
                var req = new Reconnect.Req
                {
                    Key = Session!.Key,
                    UID = User.Inst.Doc?.UID ?? Session.UID,
                    TableVersion = TBL,
                    Device = Device,
                    Location = Location,
                };
                _ = SendReq<Reconnect.Ack>(req, OnReconnect);
            }
            catch (Exception ex)
            {
                Log.Error($"AppClient.ReconnectReq. Ex:{ex.Message}");
            }
        }

        private void OnReconnect(Reconnect.Ack ack)
        {
            try
            {
                if (!ack.IsSuccess) throw new InvalidOperationException(ack.Result.ToString());
                var doc = User.Inst.Doc;
                long docLast = doc?.LastTID ?? 0;
                SyncApiList = ack.SyncApi ?? new List<int>();
                Log.Info($"AppClient.ReconnectReq. LastTID:{ack.LastTID}/{docLast}");
                NextHeatBeat = DeviceNow + NEXT_HB_SEC;
                TimeLib.ServerTime = ack.ServerTime;
                // Queued uploads the server already holds were applied before the connection dropped.
                client?.RemoveQueuedUploads(ack.LastTID);
                if (ack.LastTID != docLast)
                    QueueReplays(History.Where(e => e.Key > ack.LastTID).Select(e => e.Value.Upload).ToList());
                ReloadNotice(ack.Env);
                PlatformHooks.Run(GameParts.Current.CheckMaintenance, "CheckMaintenanceAsync");
            }
            catch (Exception ex)
            {
                Log.Error($"AppClient.ReconnectReq. Ex:{ex.Message}");
            }
        }

        /// <summary>The heartbeat check, first in the last-in-frame step.</summary>
        private void HeartBeatStep()
        {
            if (client == null || !client.IsConnected || User.Inst.Doc == null) return;
            double now = DeviceNow;
            if (now < NextHeatBeat) return;
            NextHeatBeat = now + NEXT_HB_SEC;
            var req = new HeartBeat.Req();
            HeartBeatReq = req;
            _ = SendReq<HeartBeat.Ack>(req, ack => OnHeartBeat(req, ack));
        }

        private void OnHeartBeat(HeartBeat.Req req, HeartBeat.Ack ack)
        {
            if (!ack.IsSuccess) return;
            foreach (var tid in History.Keys.Where(t => t <= ack.LastTID).ToList()) History.Remove(tid);
            SyncApiList = ack.SyncApi ?? new List<int>();
            TimeLib.ServerTime = ack.ServerTime;
            Log.Info($"HeartBeat. ReqTID:{req.TID}, LastTID:{ack.LastTID}, History:{History.Count}, Notice:{ack.Env?.Notice}");
            ReloadNotice(ack.Env);
            if (ack.Inbox > 0)
            {
                try { OnInbox?.Invoke(ack.Inbox); }
                catch (Exception ex) { Log.Warning($"AppClient.OnInbox. Ex:{ex.Message}"); }
            }
            PlatformHooks.Run(GameParts.Current.CheckBlockList, "CheckBlockListAsync");
        }

        private static void ReloadNotice(GlobalEnv? env)
        {
            try { _ = NoticeManager.Inst.Reload(env?.Notice); }
            catch (Exception ex) { Log.Error($"AppClient.ReloadNotice. Ex:{ex.Message}"); }
        }

        /// <summary>Last in each frame: the heartbeat check, then the send step.</summary>
        protected override void LateUpdate()
        {
            try { HeartBeatStep(); }
            catch (Exception ex) { Log.Error($"AppClient.HeartBeat. Ex:{ex.Message}"); }
            client?.SendStep();
        }

        /// <summary>
        /// The client reset of a sign-out or a switch to another player: as <see cref="Reset"/>, and the
        /// account's unconfirmed uploads are dropped too, since they can never be applied elsewhere.
        /// </summary>
        public void SignOutReset()
        {
            if (History.Count > 0) Log.Error($"AppClient.SignOutReset. unconfirmed uploads dropped:{History.Count}");
            History.Clear();
            Reset();
        }

        /// <summary>
        /// The client reset: closes the connection and drops the session, the device record and the
        /// document. The unconfirmed uploads stay for the next login of the same account.
        /// </summary>
        public void Reset()
        {
            Log.Warning("AppClient.Reset()");
            ShowConnectingPanel(false);
            try
            {
                DropClient();
                Device = null;
                Session = null;
                User.Inst.Doc = null;
            }
            catch (Exception ex)
            {
                Log.Warning($"AppClient.Reset. Ex:{ex.Message}");
            }
            finally
            {
                client = null;
                closeCnt = 0;
            }
        }
    }
}
