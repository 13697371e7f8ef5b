using GameEngine;
using Libs.Network;
using Net.Api;
using Net.Impl;

/// <summary>
/// The stage's actions computed on the device without a server:
/// each runs as one local action (one document transaction) and answers at once, exactly once.
/// </summary>
public sealed class LocalActionGateway(User user) : IStageActionGateway
{
    /// <summary>The requests sent, in order.</summary>
    public readonly List<ReqBase> Sent = new();

    public void Parse(ReqBase request, Action<AckBase> callback)
    {
        Sent.Add(request);
        AckBase ack;
        if (user.Doc is null)
        {
            Log.Error("LocalActionGateway.Parse. no player document is loaded");
            ack = Failed(request, RESULT.INVALID_PARAM);
        }
        else
        {
            user.Now = TimeLib.Now;
            var outcome = LocalAction.Run(ApiMap.Inst, request, user);
            if (outcome.Error is { } error && error is not PacketException)
                Log.Exception(error, "LocalActionGateway.Parse. action failed");
            ack = outcome.Ack as AckBase ?? Failed(request, RESULT.INTERNAL_ERROR);
        }
        callback(ack);
    }

    private static AckBase Failed(ReqBase request, RESULT code)
    {
        var ack = (AckBase)ApiMap.Inst.GetAck((int)request.MsgID);
        ack.Result = code;
        return ack;
    }
}
