using Libs.Data;
using Libs.Network;
using Net.Api;

namespace Net.Impl;

/// <summary>
/// The one local transaction road, shared by the device's request road and the game server: an action
/// runs inside an edit transaction on the session's document; a success commits and gives the change log;
/// any failure (the handler's refusal, an acknowledgement that is not OK, the caller's own step before the
/// commit, or the commit itself) rolls every change back and answers a new acknowledgement that carries
/// only the failure's code.
/// </summary>
public static class LocalAction
{
    public sealed record Outcome(IAckBase Ack, DocLogs? Logs, Exception? Error)
    {
        public bool IsSuccess => Error is null;
    }

    /// <summary>Runs the registry's handler for the request.</summary>
    /// <param name="beforeCommit">Runs after the handler inside the transaction, for stamps the caller adds (its failure rolls back too).</param>
    public static Outcome Run(ApiMap map, IReqBase request, IUserBase user, Action? beforeCommit = null) =>
        Run(request, user, () => map.Parse(request, user), beforeCommit == null ? null : _ => beforeCommit());

    /// <param name="handler">Computes the acknowledgement with the transaction open.</param>
    /// <param name="beforeCommit">Runs with the handler's successful acknowledgement before the commit; its failure rolls back too.</param>
    public static Outcome Run(IReqBase request, IUserBase user, Func<IAckBase> handler, Action<IAckBase>? beforeCommit = null)
    {
        Data.Account doc = user.Doc;
        if (doc.IsEditMode) throw new InvalidOperationException("LocalAction.Run. An edit transaction is already open.");
        doc.IsEditMode = true;
        try
        {
            IAckBase ack = handler();
            if (!ack.IsSuccess) throw new PacketException(ack.Result);
            beforeCommit?.Invoke(ack);
            return new Outcome(ack, doc.Commit(), null);
        }
        catch (Exception ex)
        {
            if (doc.IsEditMode) doc.Rollback();
            return new Outcome(FailedAck.Of(((IMsgBase)request).MsgID, CodeOf(ex)), null, ex);
        }
    }

    /// <summary>
    /// The result code an action's failure answers with: a <see cref="PacketException"/>'s own, a document
    /// left corrupted by a failed commit SYNC_NOT_EQUAL (the caller must reload it), anything else INTERNAL_ERROR.
    /// </summary>
    public static RESULT CodeOf(Exception ex) => ex switch
    {
        PacketException packet => packet.Code,
        DocCorruptedException => RESULT.SYNC_NOT_EQUAL,
        _ => RESULT.INTERNAL_ERROR,
    };
}
