using Libs.Data;
using Libs.Network;
using Net.Api;

namespace Net.Impl;

/// <summary>
/// Runs one local action inside an edit transaction on the session's document: a success commits and
/// gives the change log; a failure rolls every change back and answers a new acknowledgement that
/// carries only the failure's code (a <see cref="PacketException"/>'s own, any other error's
/// <see cref="RESULT.INTERNAL_ERROR"/>). The device's request road and the game server share it.
/// </summary>
public static class LocalAction
{
    public sealed record Outcome(IAckBase Ack, DocLogs? Logs, Exception? Error)
    {
        public bool IsSuccess => Error is null;
    }

    /// <param name="beforeCommit">Runs after the handler inside the transaction, for stamps the caller adds (its failure rolls back too).</param>
    public static Outcome Run(ApiMap map, IReqBase request, IUserBase user, Action? beforeCommit = null)
    {
        Data.Account doc = user.Doc;
        if (doc.IsEditMode) throw new InvalidOperationException("LocalAction.Run. An edit transaction is already open.");
        doc.IsEditMode = true;
        IAckBase ack;
        try
        {
            ack = map.Parse(request, user);
            beforeCommit?.Invoke();
        }
        catch (Exception ex)
        {
            doc.Rollback();
            IAckBase failed = map.GetAck((int)((IMsgBase)request).MsgID);
            failed.Result = CodeOf(ex);
            return new Outcome(failed, null, ex);
        }
        return new Outcome(ack, doc.Commit(), null);
    }

    /// <summary>The result code an action's failure answers with.</summary>
    public static RESULT CodeOf(Exception ex) => ex is PacketException packet ? packet.Code : RESULT.INTERNAL_ERROR;
}
