using Libs.Network;
using Net.Api;
using TBL.Sheet;
using Doc = Data.Account;

namespace Net.Impl;

/// <summary>The rewards that follow a stage and its rewarded ads, the reward gauge, and the in-stage buffs.</summary>
public sealed partial class GameImpl
{
    public const string RewardMultiplierKey = "CONST_REWARD_MULTIPLIER";

    /// <summary>The comp group of a gauge's reward box.</summary>
    private const int GaugeCompGroup = 2;

    private const int TutorialSteps = 4;

    /// <summary>Once per clear, the gold ad adds (multiplier − 1) times the stage gold; it never takes gold away.</summary>
    public GoldADBonus.Ack GoldADBonus(GoldADBonus.Req req, IUserBase user)
    {
        int bonus = 0;
        Doc.CCurrentStage? stage = user.Doc.CurrentStage;
        if (stage is { StageClear: 1, GetADBonus: false })
        {
            int multiplier = Base.GetConstValue(user, RewardMultiplierKey);
            bonus = (int)Math.Clamp((long)req.AddGoldCount * (multiplier - 1L), 0, int.MaxValue);
            Base.Calculate(user, (int)ASSETS.ASSET_FREE_GOLD, bonus);
            stage.GetADBonus = true;
        }
        return new GoldADBonus.Ack { TotalBonusAdd = bonus };
    }

    /// <summary>Rolls the reward of a full gauge without granting it: the gauge's fixed hero while it is missing, else a draw from its reward box.</summary>
    public GetGaugeRewardBase.Ack GetGaugeRewardBase(GetGaugeRewardBase.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        CGauge row = FullGaugeRow(user);

        RewardGain? reward = row.FixedCharacter >= 1 && !doc.Heros.Owns(row.FixedCharacter)
            ? new RewardGain { Type = (int)REWARD_TYPE.REWARD_HERO, Count = 1, Value = row.FixedCharacter }
            : Base.GachaReward(user, row.RewardID, GaugeCompGroup);
        if (reward is null) throw new PacketException(RESULT.INTERNAL_ERROR, "GameImpl.GetGaugeRewardBase. The reward box gave nothing.");

        doc.EnsureGauge().RandomReward = new Doc.CGauge.CRandomReward { Type = reward.Type, Value = reward.Value, Count = reward.Count };
        return new GetGaugeRewardBase.Ack { RandomRewards = [reward] };
    }

    /// <summary>Claims (or lets go) the rolled gauge reward and moves the gauge to its next level; the last level repeats.</summary>
    public GetGaugeRandomReward.Ack GetGaugeRandomReward(GetGaugeRandomReward.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        FullGaugeRow(user);
        Doc.CGauge gauge = doc.EnsureGauge();

        RewardGain? claimed = null;
        if (req.GetReward)
        {
            Doc.CGauge.CRandomReward rolled = gauge.RandomReward ?? throw new PacketException(RESULT.GAUGE_RANDREWARD_NOTSET);
            claimed = new RewardGain { Type = rolled.Type, Count = rolled.Count, Value = rolled.Value };
            Base.CreateReward(user, claimed, true);
        }

        if (BaseImpl.Tables(user).Gauge!.ContainsKey(gauge.GaugeIdx + 1)) gauge.GaugeIdx += 1;
        gauge.GaugeValue = 0;
        gauge.RandomReward = null;

        if (doc.Tutorial <= TutorialSteps && claimed?.Type == (int)REWARD_TYPE.REWARD_HERO) doc.Tutorial += 1;
        return new GetGaugeRandomReward.Ack { Reward = claimed };
    }

    /// <summary>The Gauge row of the current level, which the gauge must have filled.</summary>
    private static CGauge FullGaugeRow(IUserBase user)
    {
        Doc.CGauge? gauge = user.Doc.Gauge;
        int level = gauge?.GaugeIdx ?? 0;
        if (!BaseImpl.Tables(user).Gauge!.TryGetValue(level, out CGauge row)) throw new PacketException(RESULT.INVALID_GAUGEID);
        if ((gauge?.GaugeValue ?? 0) < row.GaugeMax) throw new PacketException(RESULT.GAUGE_NOT_ENOUGH);
        return row;
    }

    /// <summary>After the star ad: the sub-mission of the current stage counts as cleared and pays its reward once.</summary>
    public SubMissionClearAD.Ack SubMissionClearAD(SubMissionClearAD.Req req, IUserBase user)
    {
        Doc.CCurrentStage stage = user.Doc.CurrentStage ?? throw new PacketException(RESULT.INVALID_STAGE_NO);
        if (req.Idx != stage.Idx) throw new PacketException(RESULT.INVALID_STAGE_NO);
        if (stage.SubMissionClear) throw new PacketException(RESULT.INVALID_STAGE_NO, "SUBMISSION_AREADYCLEAR");
        stage.SubMissionClear = true;
        Base.Calculate(user, Base.GetAssetEnum(Base.GetConstString(user, SubmissionRewardKey)), 1);
        return new SubMissionClearAD.Ack();
    }

    /// <summary>Pays for an in-stage buff; the stage applies its effect once this succeeds.</summary>
    public ApplyBuff.Ack ApplyBuff(ApplyBuff.Req req, IUserBase user)
    {
        if (!BaseImpl.Tables(user).Buff!.TryGetValue(req.buffIdx, out CBuff row)) throw new PacketException(RESULT.INVALID_TBL_IDX);
        Base.Calculate(user, Base.GetAssetEnum(row.PriceType), -(long)row.PriceValue);
        return new ApplyBuff.Ack();
    }
}
