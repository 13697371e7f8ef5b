/*
 * Defines the messages of a stage's life: start, end, restart, the sub-mission and gold bonuses
 * tied to adverts, gauge rewards and buffs. StageStart and StageEnd inherit their Req and Ack from
 * GameStart and GameEnd, so part of what they carry is declared in the base classes. The other
 * messages derive directly from ReqBase and AckBase. HandlerCalls.Run casts each request by its id
 * and passes it to IGameImpl, except for the two base messages, which it refuses.
 */
using Libs.Data;

namespace Net.Api
{
    /// <summary>Base of <see cref="StageStart"/>; never sent itself.</summary>
    public class GameStart
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.GameStart;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.GameStart;

            /// <summary>
            /// Reaches callers through StageStart.Ack, which inherits it. GameEnd.Req has a member
            /// of the same name, through which a stage's end can send the key back.
            /// </summary>
            public string? GameKey { get; set; }
        }
    }

    /// <summary>Base of <see cref="StageEnd"/>; never sent itself.</summary>
    public class GameEnd
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.GameEnd;

            public string? GameKey { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.GameEnd;

            /// <summary>
            /// Inherited by StageEnd.Ack. Null when the end was refused through FailedAck, so check
            /// the result before looping.
            /// </summary>
            public RewardGains? Rewards { get; set; }
        }
    }

    public class StageStart
    {
        [PackObject]
        public class Req : GameStart.Req
        {
            /// <summary>
            /// Overrides the id a second time, so the object reports StageStart even through a
            /// GameStart.Req reference. Without this line it would report GameStart, an id that Run
            /// refuses.
            /// </summary>
            public override MsgID MsgID => MsgID.StageStart;

            /// <summary>Stage index.</summary>
            public int Idx { get; set; }
        }

        [PackObject]
        public class Ack : GameStart.Ack
        {
            public override MsgID MsgID => MsgID.StageStart;
        }
    }

    public class StageEnd
    {
        /// <summary>
        /// Also carries the GameKey inherited from GameEnd.Req. The list and both dictionaries may
        /// be null, which is not the same as empty, so a reader has to allow for both. The
        /// dictionaries map an index to a count: DestroyMonsters with 7 mapped to 3 reports monster
        /// 7 killed three times. GainObj is a list and can hold the same index more than once.
        /// </summary>
        [PackObject]
        public class Req : GameEnd.Req
        {
            public override MsgID MsgID => MsgID.StageEnd;

            public int Idx { get; set; }

            public bool StageSuccess { get; set; }

            public int AliveFollowers { get; set; }

            /// <summary>The sub-mission's measured count, not a flag.</summary>
            public int SubmissionClear { get; set; }

            /// <summary>Object indices picked up.</summary>
            public List<int>? GainObj { get; set; }

            /// <summary>Structure index to number destroyed.</summary>
            public Dictionary<int, int>? DestroyObjects { get; set; }

            /// <summary>Monster index to number killed.</summary>
            public Dictionary<int, int>? DestroyMonsters { get; set; }

            public int AliveHeroCount { get; set; }

            public bool SpeedTutorialUse { get; set; }
        }

        /// <summary>
        /// SubmissionClear here and in the request share a name but not a meaning: the request
        /// sends a count, the answer a classification. Copying one into the other would be wrong.
        /// </summary>
        [PackObject]
        public class Ack : GameEnd.Ack
        {
            public override MsgID MsgID => MsgID.StageEnd;

            /// <summary>How the sub-mission ended, as the stage action classifies it.</summary>
            public int SubmissionClear { get; set; }

            public int PrevGaugeValue { get; set; }
        }
    }

    public class GoldADBonus
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.GoldADBonus;

            /// <summary>The gold amount the result screen holds for the stage.</summary>
            public int AddGoldCount { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.GoldADBonus;

            /// <summary>
            /// Comes back as 0 in a failed acknowledgement, so 0 alone does not tell a refusal from
            /// a bonus of nothing; Result does.
            /// </summary>
            public int TotalBonusAdd { get; set; }
        }
    }

    public class GetGaugeRewardBase
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.GetGaugeRewardBase;

            [Newtonsoft.Json.JsonIgnore]
            public int Tags { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.GetGaugeRewardBase;

            /// <summary>
            /// Kept apart from RandomRewards, and either may be null, so a reader has to go through
            /// both.
            /// </summary>
            public RewardGains? Rewards { get; set; }

            public RewardGains? RandomRewards { get; set; }
        }
    }

    public class GetGaugeRandomReward
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.GetGaugeRandomReward;

            /// <summary>
            /// False when left unset, so a caller who wants true must set it explicitly.
            /// </summary>
            public bool GetReward { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.GetGaugeRandomReward;

            /// <summary>
            /// A single gain, unlike the RewardGains of GetGaugeRewardBase, and null in an
            /// acknowledgement made by FailedAck.
            /// </summary>
            public RewardGain? Reward { get; set; }
        }
    }

    public class SubMissionClearAD
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.SubMissionClearAD;

            /// <summary>Stage index.</summary>
            public int Idx { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.SubMissionClearAD;
        }
    }

    public class ApplyBuff
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.ApplyBuff;

            /// <summary>Row of the buff sheet.</summary>
            public int buffIdx { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.ApplyBuff;
        }
    }

    /// <summary>
    /// The reward travels in the request here, whereas the other game messages return rewards in
    /// the acknowledgement. It may be null, which the handler has to allow for.
    /// </summary>
    public class StageReStart
    {
        [PackObject]
        public class Req : ReqBase
        {
            public override MsgID MsgID => MsgID.StageReStart;

            public int Idx { get; set; }

            /// <summary>The stage gold reward being taken back.</summary>
            public RewardGain? Reward { get; set; }
        }

        [PackObject]
        public class Ack : AckBase
        {
            public override MsgID MsgID => MsgID.StageReStart;
        }
    }
}
