/*
 * Takes a game request and either runs it on the device or sends it to the server, then hands the
 * caller one acknowledgement. AppImpl.Parse leads to SendReq, which checks the connection and
 * picks the road. Server answers come back later through OnServerAck, which applies their change
 * log to the player document. Local actions run in LazyReq, which answers at once and queues an
 * upload of what was done. Both roads number requests from the same TID counter, and failures get
 * a popup or log line plus a failed acknowledgement for the callback.
 */
using GameEngine;
using Libs.Data;
using Libs.Engine;
using Libs.Network;
using Net.Api;
using Net.Impl;

namespace Net
{
    /// <summary>The request road: local actions computed on the device and uploaded, server requests sent and applied.</summary>
    public partial class AppClient
    {
        /// <summary>
        /// Counts the first try as well, so a request that keeps failing waits twice, about 4
        /// seconds in total, before it is reported.
        /// </summary>
        public const int SendAttempts = 3;
        public const int SendRetryMilliseconds = 2000;
        public const int UploadBudget = 5;

        /// <summary>Whether an id is computed on the device (the registry holds a handler for it).</summary>
        public static Func<int, bool> HasLocalHandler { get; set; } = id => ApiMap.Inst.HasParser(id);

        /// <summary>Runs a local action (the registry's handler for the request's id) on the session.</summary>
        public static Func<IReqBase, IDataBase, IAckBase> LocalHandler { get; set; } = (request, session) => ApiMap.Inst.Parse(request, session);

        /// <summary>
        /// The hooks are static, so a replacement stays in force for all requests until this puts
        /// the registry versions back. Keep these bodies the same as the property initialisers.
        /// </summary>
        static void ResetRoadHooks()
        {
            HasLocalHandler = id => ApiMap.Inst.HasParser(id);
            LocalHandler = (request, session) => ApiMap.Inst.Parse(request, session);
        }

        /// <summary>
        /// Sends a request on the road its id takes; <paramref name="callback"/> receives the
        /// acknowledgement exactly once (within the call for a local action).
        /// </summary>
        public async Task SendReq<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new()
        {
            var msg = (IMsgBase)request;
            // Counts down 3, 2, 1, so the number in the warning is the tries left including the
            // failed one. The loop ends only by a return.
            for (int attempt = SendAttempts; ; attempt--)
            {
                try
                {
                    // Raising sends a missing or dropped connection through the same wait and
                    // retry as other failures, which gives it time to come back.
                    if (client == null) throw new PacketException(RESULT.SERVER_NOT_CONNECTED, "SERVER_NOT_CONNECTED [client is null.]");
                    if (!client.IsConnected) throw new PacketException(RESULT.SERVER_NOT_CONNECTED);
                    int id = (int)msg.MsgID;
                    var domain = ApiMap.Inst.GetDomain(id);
                    // Zero means no transaction number has been set yet; until then only requests
                    // of the Auth domain may pass.
                    if (TID == 0 && domain != Domain.Auth) throw new InvalidOperationException("TID is not ready.");

                    // An id in SyncApiList goes to the server even when a local handler exists.
                    if (!HasLocalHandler(id) || SyncApiList.Contains(id))
                    {
                        // Heartbeats don't raise the cover. OnServerAck makes the same exception
                        // when it lowers it, so change both together.
                        if (msg.MsgID != MsgID.HeartBeat) ShowConnectingPanel(true);
                        // Auth requests travel with 0 and leave the counter alone. Others take the
                        // next number: a TID of 7 becomes 8 and 8 is sent.
                        long tid = domain == Domain.Auth ? 0 : ++TID;
                        // This only queues the request; the answer reaches the callback later
                        // through OnServerAck.
                        client.AddItem(request, tid, 1, (ack, abandoned) => OnServerAck(msg, ack, abandoned, callback));
                        return;
                    }
                    LazyReq(request, ++TID, callback);
                    return;
                }
                catch (Exception ex)
                {
                    Log.Warning($"SendReq[{attempt}]. Ex:{ex.Message}");
                    if (attempt > 1)
                    {
                        ShowConnectingPanel(true);
                        await NetDelay.Delay(SendRetryMilliseconds);
                        continue;
                    }
                    ShowConnectingPanel(false);
                    // Only a PacketException carries a result code of its own; other exceptions
                    // are reported as INTERNAL_ERROR.
                    var code = ex is PacketException p ? p.Code : RESULT.INTERNAL_ERROR;
                    OnErrorHandler(msg.MsgID, code);
                    Deliver(callback, FailedAck.Of<T>(code), msg.MsgID);
                    return;
                }
            }
        }

        /// <summary>The acknowledgement of a server request: its change log is applied before the callback.</summary>
        private void OnServerAck<T>(IMsgBase request, IAckBase ack, bool abandoned, Action<T>? callback) where T : class, IAckBase, new()
        {
            // The finally block lowers the cover on each way out, including the early returns.
            try
            {
                if (abandoned)
                {
                    // The client closed the connection itself; whoever did so reports it.
                    Deliver(callback, FailedAck.Of<T>(RESULT.SERVER_NOT_CONNECTED), request.MsgID);
                    return;
                }
                // An answer of the wrong type is logged and returned as a failed acknowledgement,
                // without a popup.
                if (ack is not T typed)
                {
                    Log.Error($"SendReq.Exception. ex:{request.MsgID} was answered by {ack.GetType().FullName}\n");
                    Deliver(callback, FailedAck.Of<T>(RESULT.INVALID_PACKET_FORMAT), request.MsgID);
                    return;
                }
                if (typed.IsSuccess)
                {
                    var doc = User.Inst.Doc;
                    if (doc != null && typed.ApiLogs is { Count: > 0 } logs)
                    {
                        try
                        {
                            // Must come before the callback, which may read the document and
                            // expect the new state.
                            doc.SyncFrom(logs);
                        }
                        catch (Exception ex)
                        {
                            var cause = ex.InnerException ?? ex;
                            Log.Error($"SendReq.Exception. ex:{cause.Message}\n{cause.StackTrace}");
                            // The server accepted the request but the device could not follow it,
                            // so the caller gets a failure. The popup for this code resets the
                            // client and its button reloads the start scene.
                            OnErrorHandler(request.MsgID, RESULT.SYNC_NOT_EQUAL);
                            Deliver(callback, FailedAck.Of<T>(RESULT.SYNC_NOT_EQUAL), request.MsgID);
                            return;
                        }
                    }
                }
                else
                {
                    // The popup is extra: the caller still receives the server's own
                    // acknowledgement with its result below.
                    OnErrorHandler(request.MsgID, typed.Result);
                }
                Deliver(callback, typed, request.MsgID);
            }
            finally
            {
                if (request.MsgID != MsgID.HeartBeat) ShowConnectingPanel(false);
            }
        }

        /// <summary>
        /// The local road: the action runs on the shared local transaction road, and everything the upload
        /// needs is encoded before the commit, so once committed the action is never reported as failed.
        /// </summary>
        public void LazyReq<T>(IReqBase request, long tid, Action<T>? callback) where T : class, IAckBase, new()
        {
            var id = ((IMsgBase)request).MsgID;
            var user = User.Inst;
            var doc = user.Doc;
            // Both are filled by the second delegate of the run, so they can be relied on only
            // after a successful outcome.
            T? ack = null;
            SyncApi.Req? upload = null;
            LocalAction.Outcome outcome;
            if (doc == null)
            {
                var missing = new InvalidOperationException("AppClient.LazyReq. no player document is loaded");
                // Building a failed outcome by hand lets a missing document share the error branch
                // below.
                outcome = new LocalAction.Outcome(FailedAck.Of(id, RESULT.INTERNAL_ERROR), null, missing);
            }
            else
            {
                outcome = LocalAction.Run(request, user, () =>
                {
                    user.StampAction();
                    return LocalHandler(request, user);
                }, result =>
                {
                    // Raising inside the run makes a wrongly typed answer fail the action, instead
                    // of surfacing once it is committed.
                    ack = result as T ?? throw new InvalidCastException($"AppClient.LazyReq. {id} answered {result.GetType().FullName}, not {typeof(T).FullName}");
                    doc.LastTID = tid;
                    upload = new SyncApi.Req
                    {
                        TID = tid,
                        Time = doc.LastAccess,
                        ReqID = id,
                        Send = JsonLib.Encode(request),
                        Recv = JsonLib.Encode(ack),
                    };
                });
            }
            if (!outcome.IsSuccess)
            {
                var ex = outcome.Error!;
                Log.Error($"AppClient.LazyReq. req:{id}, ex:{ex.Message}\n{ex.StackTrace}");
                var code = LocalAction.CodeOf(ex);
                OnErrorHandler(id, code);
                Deliver(callback, FailedAck.Of<T>(code), id);
                return;
            }

            // The action is committed by now, so a failure in this block is reported as a sync
            // error of SyncApi while the caller still gets the successful acknowledgement.
            try
            {
                // The change logs come from the finished run, so they are the one part of the
                // upload that is added afterwards.
                upload!.Logs = new DocLogs(outcome.Logs!);
                // Recorded before queuing, so the entry is there even when queuing raises.
                History[tid] = new HistoryEntry(doc!.UID, upload);
                client!.AddItem(upload, tid, UploadBudget);
            }
            catch (Exception ex)
            {
                Log.Error($"AppClient.LazyReq. req:{id}, TID:{tid}, the upload was not queued, ex:{ex.Message}");
                OnErrorHandler(MsgID.SyncApi, RESULT.SYNC_NOT_EQUAL);
            }
            Deliver(callback, ack!, id);
        }

        /// <summary>
        /// Exceptions from the callback must stop here. If one escaped from a local action, the
        /// catch in SendReq would take it for a failed send, run the action again and call back a
        /// second time.
        /// </summary>
        private static void Deliver<T>(Action<T>? callback, T ack, MsgID id) where T : class, IAckBase
        {
            if (callback == null) return;
            try { callback(ack); }
            catch (Exception ex) { Log.Error($"SendReq.Exception. ex:{id} callback failed, {ex.Message}\n{ex.StackTrace}"); }
        }

        /// <summary>Shows or hides the connecting cover; in the start scene there is none, which is fine.</summary>
        public static void ShowConnectingPanel(bool show)
        {
            // Does nothing when there is no manager or no screen framework. Errors are only
            // logged, so a broken cover can't fail the request around it.
            try { GlobalManager.Instance?.ui?.ShowConnectingPanel(show); }
            catch (Exception ex) { Log.Error($"AppClient.ShowConnectingPanel. show:{show}, Ex:{ex.Message}"); }
        }
    }

    /// <summary>The one entry for running a game action.</summary>
    public static class AppImpl
    {
        public interface IParser
        {
            void Parser<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new();
        }

        /// <summary>Forwards to the server client.</summary>
        public sealed class Remote : IParser
        {
            /// <summary>
            /// The task is not awaited, so the outcome arrives only through the callback. SendReq
            /// runs synchronously up to its first wait, so a local action that succeeds at the
            /// first try has called back before this returns.
            /// </summary>
            public void Parser<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new() =>
                _ = AppClient.Inst.SendReq(request, callback);
        }

        public static IParser Actor { get; } = new Remote();

        public static void Parse<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new() =>
            Actor.Parser(request, callback);
    }
}
