using System.Collections.Concurrent;
using System.Reflection;
using Net.Api;

/// <summary>
/// The stage's and the screens' game actions through the server client's request road: computed on the device
/// where a local handler exists and uploaded with the history, or answered by the server.
/// </summary>
public sealed class ServerRoadGateway : IStageActionGateway
{
    private static readonly MethodInfo SendMethod = typeof(ServerRoadGateway).GetMethod(nameof(Send), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly ConcurrentDictionary<Type, Action<ReqBase, Action<AckBase>>> Senders = new();

    public void Parse(ReqBase request, Action<AckBase> callback)
    {
        // The road is typed by the acknowledgement, which the message table names for each request.
        var ackType = ApiMap.Inst.GetAck((int)request.MsgID).GetType();
        Senders.GetOrAdd(ackType, MakeSender)(request, callback);
    }

    private static Action<ReqBase, Action<AckBase>> MakeSender(Type ackType) =>
        SendMethod.MakeGenericMethod(ackType).CreateDelegate<Action<ReqBase, Action<AckBase>>>();

    private static void Send<T>(ReqBase request, Action<AckBase> callback) where T : AckBase, new() =>
        Net.AppImpl.Parse<T>(request, ack => callback(ack));
}
