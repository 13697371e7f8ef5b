/*
 * Defines the request and acknowledgement of the nine account messages: account start, hero and
 * flag draws and saves, collection rewards and cheats. Each outer class is only a scope for its
 * Req and Ack, which both report the same MsgID. MessageTable registers the pair under that id,
 * and HandlerCalls.Run uses the id to cast the request and call the matching IAccountImpl
 * operation.
 */
using Libs.Data;

namespace Net.Api
{
    public class AccountInit
    {
        [PackObject]
        public class Req : ReqBase
        {
            /// <summary>
            /// Property and enumeration share the name MsgID; the right-hand side is the
            /// enumeration's member. Being read-only and fixed per class, the id cannot drift from
            /// the class that Run casts to.
            /// </summary>
            public override MsgID MsgID => MsgID.AccountInit;

            /// <summary>
            /// Newtonsoft.Json skips this property when it writes or reads the request as JSON.
            /// </summary>
            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.AccountInit;
        }
    }

    public class HeroGacha
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.HeroGacha;

            /// <summary>Hero group of the hero sheet, from 1.</summary>
            public int GroupIndex { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.HeroGacha;

            /// <summary>
            /// Null in an acknowledgement made by FailedAck, which sets only the result, so check
            /// IsSuccess or Result before reading it.
            /// </summary>
            public RewardGain? Reward { get; set; }
        }
    }

    public class HeroDeckSave
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.HeroDeckSave;

            /// <summary>The deck slot (a hero type).</summary>
            public int HeroType { get; set; }

            public int HeroIndex { get; set; }
        }

        /// <summary>
        /// Adds no member of its own, so the caller learns the outcome from inherited ones such as
        /// Result.
        /// </summary>
        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.HeroDeckSave;
        }
    }

    public class FlagGacha
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.FlagGacha;

            /// <summary>Flag group, from 1.</summary>
            public int GroupIndex { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.FlagGacha;

            public RewardGain? Reward { get; set; }
        }
    }

    public class FlagSave
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.FlagSave;

            public int FlagIndex { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.FlagSave;
        }
    }

    public class CollectionReward
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.CollectionReward;

            /// <summary>A structure or monster index of the collection book.</summary>
            public int CollectionIndex { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.CollectionReward;

            /// <summary>
            /// Null on a refused claim answered through FailedAck, as with the gacha rewards.
            /// </summary>
            public RewardGain? Reward { get; set; }
        }
    }

    public class CheatInit
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.CheatInit;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.CheatInit;
        }
    }

    public class CheatAsset
    {
        /// <summary>
        /// AssetType is a plain int, so nothing here stops a number that ASSETS does not name; its
        /// values run from 1 to 9, and an unset 0 is outside them. For example, AssetType 3 with
        /// AddCount -50 asks for 50 of ASSET_STAR to be taken away.
        /// </summary>
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.CheatAsset;

            /// <summary>An <see cref="Net.ASSETS"/> value.</summary>
            public int AssetType { get; set; }

            /// <summary>Negative takes away.</summary>
            public int AddCount { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.CheatAsset;
        }
    }

    public class CheatSubscribe
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.CheatSubscribe;

            public bool Speed { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.CheatSubscribe;
        }
    }
}
