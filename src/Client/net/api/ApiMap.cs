/*
 * Ties each message id to what is needed to create, pack, read and dispatch that message. The
 * constructor fills the id-keyed tables from MessageTable, User.InstallHandlers sets the handler
 * properties, and the first Init or HasParser call freezes those into pParser. LocalAction reaches
 * a handler through Parse, which checks the argument types and passes the call to HandlerCalls.
 * Looking up a type, domain or serializer by an unknown id throws UNKNOWN_MSG_ID, whereas
 * HasParser just answers false.
 */
using Libs.Data;
using Libs.Network;
using Libs.Utils;

namespace Net.Api
{
    /// <summary>
    /// The message registry: for each of the 36 ids its request and acknowledgement classes, their
    /// body serializers, its domain and the local handler that serves it.
    /// </summary>
    public class ApiMap : Singleton<ApiMap>
    {
        public readonly Dictionary<int, IMsgSerializer> ReqSerializer = new();
        public readonly Dictionary<int, IMsgSerializer> AckSerializer = new();
        public readonly Dictionary<int, Type> ReqType = new();
        public readonly Dictionary<int, Type> AckType = new();

        /// <summary>
        /// Set the handlers before the first Init or HasParser call: the table is built once, so a
        /// property that is null at that moment stays without a handler there even if it is set
        /// later.
        /// </summary>
        public IAccountImpl? AccountImpl { get; set; }
        public IAuthImpl? AuthImpl { get; set; }
        public IAuthEtcImpl? AuthEtcImpl { get; set; }
        public IGameImpl? GameImpl { get; set; }
        public IInAppImpl? InAppImpl { get; set; }
        public IInboxImpl? InboxImpl { get; set; }
        public IRanksImpl? RanksImpl { get; set; }
        public IShopImpl? ShopImpl { get; set; }
        public ISyncListImpl? SyncListImpl { get; set; }

        /// <summary>
        /// Volatile because Init reads it outside the lock; a thread that sees a non-null table
        /// must also see its finished contents.
        /// </summary>
        private volatile Dictionary<int, IBaseImpl?>? pParser;
        private readonly Dictionary<int, Domain> pDomain = new();
        private readonly object parserLock = new();

        public ApiMap()
        {
            // Dictionary.Add throws on a repeated key, so an id listed twice in MessageTable fails
            // at construction instead of silently replacing the first entry.
            foreach (var entry in MessageTable.Entries)
            {
                int id = (int)entry.Id;
                pDomain.Add(id, entry.Domain);
                ReqType.Add(id, entry.Req);
                AckType.Add(id, entry.Ack);
                ReqSerializer.Add(id, Get(entry.Req));
                AckSerializer.Add(id, Get(entry.Ack));
            }
            MessageTable.PrepareRecords();
        }

        /// <summary>The serializer of message class T.</summary>
        public static IMsgSerializer Get<T>() where T : class, IMsgBase => new MsgSerializer<T>();

        /// <summary>The serializer of a message class.</summary>
        public static IMsgSerializer Get(Type messageType) =>
            (IMsgSerializer)Activator.CreateInstance(typeof(MsgSerializer<>).MakeGenericType(messageType))!;

        /// <summary>Builds the id-to-handler table from the handler properties, once.</summary>
        public void Init()
        {
            if (pParser != null) return;
            lock (parserLock)
            {
                // Another thread may have built the table while this one waited for the lock.
                if (pParser != null) return;
                var parser = new Dictionary<int, IBaseImpl?>();
                foreach (var (id, domain) in pDomain)
                    parser.Add(id, HandlerOf(domain));
                // Assigned only after the loop, so no reader can meet a half-filled table.
                pParser = parser;
            }
        }

        /// <summary>
        /// True only for a known id whose domain had a handler when the table was built. With the
        /// handlers User installs, that means the Account, Game and Shop domains.
        /// </summary>
        public bool HasParser(int msgID)
        {
            Init();
            return pParser!.TryGetValue(msgID, out var handler) && handler != null;
        }

        public Domain GetDomain(int msgID) =>
            pDomain.TryGetValue(msgID, out var domain) ? domain : throw new PacketException(RESULT.UNKNOWN_MSG_ID);

        /// <summary>Runs the local handler for <paramref name="request"/> on the given session.</summary>
        public IAckBase Parse(IReqBase request, IDataBase session)
        {
            // A request without a message id cannot be dispatched and is refused with a result
            // code; a session of the wrong kind is a caller's mistake and raises
            // ArgumentException.
            if (request is not IMsgBase message)
                throw new PacketException(RESULT.UNKNOWN_MSG_ID);
            if (session is not IUserBase user)
                throw new ArgumentException("ApiMap.Parse. the session is not a user session.", nameof(session));
            return HandlerCalls.Run(this, message.MsgID, request, user);
        }

        /// <summary>
        /// The id picks the class to decode into, so it must be known before the text is read.
        /// </summary>
        public IReqBase? ToReq(int msgID, string json) => (IReqBase?)JsonLib.Decode(json, ReqTypeOf(msgID));

        public IAckBase? ToAck(int msgID, string json) => (IAckBase?)JsonLib.Decode(json, AckTypeOf(msgID));

        /// <summary>
        /// Needs a parameterless constructor on the class. An AckBase subclass starts with Result
        /// OK, so a caller building a failure has to set the code itself.
        /// </summary>
        public IAckBase GetAck(int msgID) => (IAckBase)Activator.CreateInstance(AckTypeOf(msgID))!;

        /// <summary>The packed body of a message, as it travels inside its frame (header members left out).</summary>
        public byte[] PackBody(IMsgBase message)
        {
            var output = new System.Buffers.ArrayBufferWriter<byte>();
            SerializerOf(message).Serialize(output, message);
            // Copies just the bytes written, as the writer's buffer can be larger than the
            // message.
            return output.WrittenSpan.ToArray();
        }

        /// <summary>An acknowledgement of <paramref name="msgID"/> read back from its packed body.</summary>
        public IAckBase UnpackAck(int msgID, ReadOnlyMemory<byte> body) => (IAckBase)GetAckSerializer(msgID).Deserialize(body);

        internal IMsgSerializer GetReqSerializer(int msgID) =>
            ReqSerializer.TryGetValue(msgID, out var serializer) ? serializer : throw new PacketException(RESULT.UNKNOWN_MSG_ID, $"UNKNOWN_MSG_ID [request {msgID}]");

        internal IMsgSerializer GetAckSerializer(int msgID) =>
            AckSerializer.TryGetValue(msgID, out var serializer) ? serializer : throw new PacketException(RESULT.UNKNOWN_MSG_ID, $"UNKNOWN_MSG_ID [ack {msgID}]");

        /// <summary>
        /// The class must match the registered one exactly, and a subclass is refused too, because
        /// each serializer is built for a single message class. Anything that is not a request is
        /// looked up among the acknowledgements.
        /// </summary>
        internal IMsgSerializer SerializerOf(IMsgBase message)
        {
            var map = message is IReqBase ? ReqSerializer : AckSerializer;
            if (map.TryGetValue((int)message.MsgID, out var serializer) && serializer.Type == message.GetType())
                return serializer;
            throw new ArgumentException($"ApiMap. {message.GetType().FullName} is not the registered class of {message.MsgID}.");
        }

        private Type ReqTypeOf(int msgID) =>
            ReqType.TryGetValue(msgID, out var type) ? type : throw new PacketException(RESULT.UNKNOWN_MSG_ID);

        private Type AckTypeOf(int msgID) =>
            AckType.TryGetValue(msgID, out var type) ? type : throw new PacketException(RESULT.UNKNOWN_MSG_ID);

        /// <summary>
        /// Reads the properties as they are now, unlike pParser, and gives null for a domain whose
        /// handler is not set.
        /// </summary>
        internal IBaseImpl? HandlerOf(Domain domain) => domain switch
        {
            Domain.Account => AccountImpl,
            Domain.Auth => AuthImpl,
            Domain.AuthEtc => AuthEtcImpl,
            Domain.Game => GameImpl,
            Domain.InApp => InAppImpl,
            Domain.Inbox => InboxImpl,
            Domain.Ranks => RanksImpl,
            Domain.Shop => ShopImpl,
            Domain.SyncList => SyncListImpl,
            _ => null,
        };
    }
}
