/*
 * Defines the messages that open, resume and keep up a session: client start, login, reconnect,
 * kickout, identity update, heartbeat and name change. MessageTable splits them over two domains,
 * with HeartBeat and UserNameModify under AuthEtc and the others under Auth, so they are served by
 * two separate handlers. Login, reconnect and heartbeat acknowledgements repeat some members, such
 * as SyncApi and Env, so code that applies these has three sources to cover.
 */
using Libs.Data;

namespace Net.Api
{
    public class ClientInit
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.ClientInit;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.ClientInit;
        }
    }

    public class UserLogin
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.UserLogin;

            public string? AppKey { get; set; }

            public string? SData { get; set; }

            public string? TableVersion { get; set; }

            public string? UserID { get; set; }

            public int ServerID { get; set; }

            public quor.AuthV4.PlayerInfo? PlayerInfo { get; set; }

            /// <summary>
            /// Holds a store kind, not a value of the MARKET enumeration, whose numbers differ: 2
            /// is GOOGLE_PLAYSTORE here but APPLE there. Left unset it is 0, which INAPP_TYPE does
            /// not name.
            /// </summary>
            public INAPP_TYPE Market { get; set; }

            public Device? Device { get; set; }

            public Location? Location { get; set; }

            public string? Lang { get; set; }

            /// <summary>
            /// An int rather than a bool, so it has to be compared with a number.
            /// </summary>
            public int IsHack { get; set; }

            public string? UUID { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.UserLogin;

            public Session? Session { get; set; }

            /// <summary>
            /// Null unless something filled it, so test it before looping; a failed login built by
            /// FailedAck leaves it null, like Session and Account.
            /// </summary>
            public List<CRefunds>? Refunds { get; set; }

            public string? Next { get; set; }

            public List<int>? SyncApi { get; set; }

            public Block? Block { get; set; }

            public Data.Account? Account { get; set; }

            public GlobalEnv? Env { get; set; }

            /// <summary>A store refund named in the login acknowledgement.</summary>
            [PackObject]
            public class CRefunds
            {
                public INAPP_TYPE Market { get; set; }

                public int Idx { get; set; }

                public long Date { get; set; }

                public string? OrderID { get; set; }
            }
        }
    }

    /// <summary>
    /// Identifies the player by Key and UID instead of the AppKey, UserID and PlayerInfo that login
    /// sends. Its acknowledgement has no Session or Account member, so a caller cannot refresh
    /// those from it as it can from UserLogin.Ack.
    /// </summary>
    public class Reconnect
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.Reconnect;

            public string? Key { get; set; }

            public long UID { get; set; }

            public string? TableVersion { get; set; }

            public Device? Device { get; set; }

            public Location? Location { get; set; }

            /// <summary>
            /// Sent as well as received: the acknowledgement has a list of the same name, and the
            /// two are separate values.
            /// </summary>
            public List<int>? SyncApi { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.Reconnect;

            public string? Next { get; set; }

            public long LastTID { get; set; }

            public List<int>? SyncApi { get; set; }

            public Block? Block { get; set; }

            public GlobalEnv? Env { get; set; }
        }
    }

    /// <summary>
    /// Registered in MessageTable, but HandlerCalls.Run has no arm for it and answers its id with
    /// UNKNOWN_MSG_ID.
    /// </summary>
    public class Kickout
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.Kickout;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.Kickout;

            public string? Code { get; set; }
        }
    }

    public class UpdateAuthList
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.UpdateAuthList;

            public quor.AuthV4.PlayerInfo? PlayerInfo { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.UpdateAuthList;
        }
    }

    public class HeartBeat
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.HeartBeat;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.HeartBeat;

            public long LastTID { get; set; }

            public string? Event { get; set; }

            /// <summary>The number of waiting mails.</summary>
            public int Inbox { get; set; }

            /// <summary>
            /// May be null, and so may Env, so a heartbeat that brings neither has to be accepted.
            /// </summary>
            public List<int>? SyncApi { get; set; }

            public GlobalEnv? Env { get; set; }
        }
    }

    /// <summary>
    /// Has no operation on IAuthEtcImpl although it shares that domain with HeartBeat, so Run
    /// refuses it.
    /// </summary>
    public class UserNameModify
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.UserNameModify;

            public string? Name { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.UserNameModify;
        }
    }
}
