using Libs.Network;

namespace Net.Api
{
    /// <summary>
    /// A failure answered without a computed acknowledgement (a refused action, a request that could not
    /// be sent, a fault of the connection): a new acknowledgement of the request's class that carries only
    /// its result; every other member keeps its zero value.
    /// </summary>
    public static class FailedAck
    {
        /// <summary>An acknowledgement of <paramref name="id"/>'s class, or a free-standing one for an id the registry does not know.</summary>
        public static IAckBase Of(MsgID id, RESULT code)
        {
            IAckBase ack;
            try
            {
                ack = ApiMap.Inst.GetAck((int)id);
            }
            catch (PacketException)
            {
                ack = new AckResult { MsgID = id };
            }
            ack.Result = code;
            return ack;
        }

        /// <summary>An acknowledgement of the class the caller expects.</summary>
        public static T Of<T>(RESULT code) where T : class, IAckBase, new() => new() { Result = code };
    }
}
