/*
 * Defines the request and acknowledgement bodies for in-app purchases, the inbox, rankings, shop
 * purchases and account sync. Each outer class only pairs a nested Req and Ack that return the
 * same MsgID. Packet.Encode writes that id with the message type and TID into the frame header,
 * and Packet.Decode uses the type byte to choose between the two classes. The purchase messages
 * are linked by TxID: InAppGetTx returns it, and the InAppVerify and InAppReward requests carry it
 * back.
 */
using Libs.Data;

namespace Net.Api
{
    public class InAppGetTx
    {
        [PackObject]
        public class Req : ReqBase
        {
            /// <summary>
            /// Packet.Encode casts this to int for bytes 1 to 4 of the header, so 1022 here. The
            /// Ack must return the same id, since only the type byte tells the two apart.
            /// </summary>
            public override MsgID MsgID => MsgID.InAppGetTx;

            /// <summary>Row of the in-app shop sheet.</summary>
            public int Idx { get; set; }

            public INAPP_TYPE Market { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.InAppGetTx;

            public long TxID { get; set; }
        }
    }

    public class InAppVerify
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.InAppVerify;

            public long TxID { get; set; }

            /// <summary>The store receipt as JSON. Never logged.</summary>
            public string? Receipt { get; set; }
        }

        /// <summary>
        /// Adds no members of its own; the granted items are reported by the InAppReward
        /// acknowledgement.
        /// </summary>
        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.InAppVerify;
        }
    }

    public class InAppReward
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.InAppReward;

            public long TxID { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.InAppReward;

            /// <summary>
            /// Nullable, so a reader must allow for no list at all as well as an empty one.
            /// </summary>
            public RewardGains? Rewards { get; set; }
        }
    }

    public class InboxGet
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.InboxGet;

            /// <summary>
            /// Without PackIgnore beside it, JsonIgnore drops Tags from the JSON text only: the
            /// MessagePack body still carries it, while a request decoded from JSON has 0 here.
            /// </summary>
            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.InboxGet;

            public InboxList? List { get; set; }
        }
    }

    public class InboxAccept
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.InboxAccept;

            /// <summary>Mail id.</summary>
            public string? GID { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.InboxAccept;

            /// <summary>
            /// Separate from Gains: this holds mails, while Gains maps each mail id to a list, so
            /// one mail can grant several rewards.
            /// </summary>
            public InboxList? List { get; set; }

            /// <summary>Mail id to the rewards granted.</summary>
            public Dictionary<string, RewardGains>? Gains { get; set; }
        }
    }

    public class InboxNotify
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.InboxNotify;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.InboxNotify;
        }
    }

    public class RankGet
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.RankGet;

            public int Mode { get; set; }

            public int Type { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.RankGet;

            /// <summary>
            /// A string, not the TopList class of the same name, so unpacking this body does not
            /// turn it into TopRanker entries.
            /// </summary>
            public string? TopList { get; set; }

            public int Ranking { get; set; }

            public int Total { get; set; }
        }
    }

    public class ShopBuyGoods
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.ShopBuyGoods;

            public int Idx { get; set; }
        }

        /// <summary>
        /// Has no reward list, unlike the InAppReward acknowledgement, so the goods bought cannot
        /// be read from it.
        /// </summary>
        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.ShopBuyGoods;
        }
    }

    public class SyncGet
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.SyncGet;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.SyncGet;

            public Data.Account? Account { get; set; }
        }
    }

    /// <summary>The upload of one committed local action.</summary>
    public class SyncApi
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.SyncApi;

            /// <summary>The action's time stamp in seconds.</summary>
            public long Time { get; set; }

            /// <summary>
            /// Id of the wrapped action, not of this message. For an uploaded HeroGacha the frame
            /// header holds 1013 (SyncApi), while the body holds the name HeroGacha here, so
            /// renaming an enum member changes what is sent.
            /// </summary>
            public MsgID ReqID { get; set; }

            /// <summary>The action's request as JSON.</summary>
            public string? Send { get; set; }

            /// <summary>The action's acknowledgement as JSON.</summary>
            public string? Recv { get; set; }

            public DocLogs? Logs { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.SyncApi;

            /// <summary>
            /// Same type as the request's Logs, so log data can travel in both directions.
            /// </summary>
            public DocLogs? Logs { get; set; }

            public int Idx { get; set; }
        }
    }
}
