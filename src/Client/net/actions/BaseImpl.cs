using System.Globalization;
using App.Enum;
using Libs.Network;
using Libs.Utils;
using Net.Api;
using TBL.Sheet;
using _C = Data.Account._C;
using AssetRow = TBL.Sheet.CAssets;

namespace Net.Impl;

/// <summary>
/// What every local action shares: constants of the Const sheet, spending and granting assets with
/// their asset groups, resolving and granting rewards, and the weighted reward draw. Works on any
/// session, so the game server can run the same rules.
/// </summary>
public sealed class BaseImpl : Singleton<BaseImpl>
{
    public const string GachaStream = "__Gacha__";
    public const string RandomStream = "__random__";
    public const string GaugeBoxOption = "GaugeBox";

    private BaseImpl()
    {
    }

    /// <summary>The loaded sheets; an action without them cannot run.</summary>
    public static TBL.Reader Tables(IUserBase user) =>
        user.TBL ?? throw new PacketException(RESULT.INTERNAL_ERROR, "BaseImpl. The tables are not loaded.");

    public int GetConstInt(IUserBase user, string key) => TableManager.ConstInt(Tables(user).Const, key);

    public float GetConstFloat(IUserBase user, string key) => TableManager.ConstFloat(Tables(user).Const, key);

    public string GetConstString(IUserBase user, string key) => TableManager.ConstString(Tables(user).Const, key);

    /// <summary>The constant's value as an integer whatever its type (0 when it does not parse); a missing row fails the action.</summary>
    public int GetConstValue(IUserBase user, string key)
    {
        TBL.Const consts = Tables(user).Const ?? throw new PacketException(RESULT.INTERNAL_ERROR, "BaseImpl. The Const sheet is not loaded.");
        if (!consts.TryGetValue(key, out CConst row))
            throw new PacketException(RESULT.INTERNAL_ERROR, $"BaseImpl.GetConstValue. The constant {key} is missing.");
        return TableManager.ParseInt(row.Value);
    }


    /// <summary>Adds <paramref name="count"/> to the asset, or spends −count across its asset group; answers the asset's node.</summary>
    public _C.CAsset Calculate(IUserBase user, int type, long count)
    {
        TBL.Reader tbl = Tables(user);
        if (tbl.Assets is null || !tbl.Assets.TryGetValue(type, out AssetRow row)) throw new PacketException(RESULT.INVALID_ASSET_TYPE);

        Data.Account.CAssets assets = user.Doc.EnsureAssets();
        if (!assets.ContainsKey(type)) assets.Add(type, new _C.CAsset { Idx = type, Value = 0, Accum = new _C.CAsset.CAccum() });

        if (count >= 0 || row.AssetGroup == 0)
        {
            calcuateAsset(user, type, count);
            return assets[type];
        }

        if (GetRemainAsset(user, type) + count < 0) throw new PacketException(RESULT.NOT_ENOUGH_ASSET);
        long rest = -count;
        foreach (AssetRow member in tbl.Gens.AssetGroup[row.AssetGroup])
        {
            if (!assets.ContainsKey(member.Idx)) continue;
            long held = assets[member.Idx].Value;
            if (held >= rest)
            {
                calcuateAsset(user, member.Idx, -rest);
                break;
            }
            calcuateAsset(user, member.Idx, -held);
            rest -= held;
            if (rest == 0) break;
        }
        return assets[type];
    }

    /// <summary>One change to one asset node that exists: the balance may not go below 0, a cap holds, and the change is accumulated.</summary>
    public void calcuateAsset(IUserBase user, int idx, long count)
    {
        _C.CAsset node = user.Doc.EnsureAssets()[idx];
        if (count < 0 && node.Value + count < 0) throw new PacketException(RESULT.NOT_ENOUGH_ASSET);
        node.Value += count;
        long max = Tables(user).Assets![idx].MaxValue;
        if (max > 0 && node.Value > max) node.Value = max;

        if (node.Accum is null) node.Accum = new _C.CAsset.CAccum();
        _C.CAsset.CAccum accum = node.Accum!;
        if (count <= 0) accum.Spend += -count;
        else accum.Gain += count;
    }

    /// <summary>The balance of the asset, or of its whole asset group.</summary>
    public long GetRemainAsset(IUserBase user, int type)
    {
        TBL.Reader tbl = Tables(user);
        if (tbl.Assets is null || !tbl.Assets.TryGetValue(type, out AssetRow row))
        {
            GameEngine.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "BaseImpl[{0}].GetRemainAsset. user.TBL.Assets.ContainsKey({1}}}) == false", user.Doc.UID, type));
            return 0;
        }
        Data.Account.CAssets? assets = user.Doc.Assets;
        if (row.AssetGroup == 0) return assets is not null && assets.ContainsKey(type) ? assets[type].Value : 0;

        long sum = 0;
        if (assets is null) return 0;
        foreach (AssetRow member in tbl.Gens.AssetGroup[row.AssetGroup])
            if (assets.ContainsKey(member.Idx)) sum += assets[member.Idx].Value;
        return sum;
    }

    public RewardGain CreateRewardGain(int type, int count, int value, string? Gid, string? option) =>
        new() { Type = type, Count = count, Value = value, AddedGid = Gid, Option = option };

    public RewardGains CreateRewardGains(int type, int count, int value, string? gid, string? option, RewardGains? gains)
    {
        gains ??= new RewardGains();
        gains.Add(CreateRewardGain(type, count, value, gid, option));
        return gains;
    }

    /// <summary>The <see cref="REWARD_TYPE"/> named by the text (case-sensitive), or the number a decimal text gives.</summary>
    public int GetRewardEnum(string? assetType) => (int)ParseEnum<REWARD_TYPE>(assetType);

    /// <summary>The <see cref="ASSETS"/> named by the text, read like <see cref="GetRewardEnum"/>.</summary>
    public int GetAssetEnum(string? assetType) => (int)ParseEnum<ASSETS>(assetType);

    private static T ParseEnum<T>(string? text) where T : struct, System.Enum
    {
        if (EnumText.TryParse(text, out T value)) return value;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)) return (T)(object)number;
        throw new PacketException(RESULT.INTERNAL_ERROR, $"BaseImpl. \"{text}\" is not a {typeof(T).Name} name.");
    }

    /// <summary>
    /// What a reward grants: assets as they are, a hero or flag (a random one not yet owned when its value
    /// is 0), stage gold as free gold scaled by the stage. Grants it when <paramref name="Supply"/> is set.
    /// Null when no hero or flag can be picked or the named one does not exist; the empty reward when the
    /// named hero or flag is owned already.
    /// </summary>
    public RewardGain? CreateReward(IUserBase user, RewardGain item, bool Supply)
    {
        var empty = new RewardGain();
        Data.Account doc = user.Doc;
        TBL.Reader tbl = Tables(user);

        if (System.Enum.IsDefined(typeof(ASSETS), item.Type))
        {
            if (Supply) Calculate(user, item.Type, item.Count);
            return new RewardGain { Type = item.Type, Count = item.Count, Value = item.Value };
        }

        switch ((REWARD_TYPE)item.Type)
        {
            case REWARD_TYPE.REWARD_HERO:
            {
                int heroIdx = item.Value;
                if (heroIdx == 0)
                {
                    int stage = doc.CurrentStage?.Idx ?? 0;
                    bool gaugeBox = item.Option == GaugeBoxOption;
                    List<CHero> candidates = tbl.Hero!.Values
                        .Where(h => !doc.Heros.Owns(h.Index) && h.Type != 2 && (!gaugeBox || h.IsGaugeBox != 0)
                            && (tbl.HeroGroup is null || !tbl.HeroGroup.TryGetValue(h.HeroGroup, out CHeroGroup group) || group.OpenStage <= stage))
                        .ToList();
                    if (candidates.Count == 0) return null;
                    heroIdx = candidates[user.GetNext(RandomStream, 0, candidates.Count - 1)].Index;
                }
                if (!tbl.Hero!.TryGetValue(heroIdx, out CHero hero))
                {
                    GameEngine.Log.Info("Not Found HeroID : " + heroIdx.ToString(CultureInfo.InvariantCulture));
                    return null;
                }
                if (doc.Heros.Owns(heroIdx)) return empty;
                if (Supply) doc.GainHero(heroIdx, hero.HeroType);
                return new RewardGain { Type = (int)REWARD_TYPE.REWARD_HERO, Count = 1, Value = heroIdx };
            }
            case REWARD_TYPE.REWARD_FLAG:
            {
                int flagIdx = item.Value;
                if (flagIdx == 0)
                {
                    bool gaugeBox = item.Option == GaugeBoxOption;
                    List<CFlag> candidates = tbl.Flag!.Values
                        .Where(f => !doc.Flags.Owns(f.Index) && (!gaugeBox || f.IsGaugeBox != 0))
                        .ToList();
                    if (candidates.Count == 0) return null;
                    flagIdx = candidates[user.GetNext(RandomStream, 0, candidates.Count - 1)].Index;
                }
                if (!tbl.Flag!.ContainsKey(flagIdx))
                {
                    GameEngine.Log.Info("NotFound FlagID : " + flagIdx.ToString(CultureInfo.InvariantCulture));
                    return null;
                }
                if (doc.Flags.Owns(flagIdx)) return empty;
                if (Supply) doc.EnsureFlags().Add(flagIdx);
                return new RewardGain { Type = (int)REWARD_TYPE.REWARD_FLAG, Count = 1, Value = flagIdx };
            }
            case REWARD_TYPE.REWARD_STAGEGOLD:
            {
                float stage = doc.CurrentStage?.Idx ?? 0;
                int multiplier = (int)(stage / 10f + 1f);
                int amount = checked(item.Count * multiplier);
                if (Supply) Calculate(user, (int)ASSETS.ASSET_FREE_GOLD, amount);
                return new RewardGain { Type = (int)ASSETS.ASSET_FREE_GOLD, Count = amount, Value = 0 };
            }
            default:
                return empty;
        }
    }

    /// <summary>Whether a reward of this type can still give the player a hero or flag not yet owned.</summary>
    public bool CheckGainItem(IUserBase user, int rewardType)
    {
        TBL.Reader tbl = Tables(user);
        return (REWARD_TYPE)rewardType switch
        {
            REWARD_TYPE.REWARD_FLAG => (user.Doc.Flags?.Count ?? 0) < tbl.Flag!.Count,
            REWARD_TYPE.REWARD_HERO => (user.Doc.Heros?.Count ?? 0) < tbl.Hero!.Values.Count(h => h.Type == 1),
            _ => true,
        };
    }

    /// <summary>
    /// Draws one reward of the comp group by weight from the "__random__" stream and resolves it without
    /// granting it. A candidate that resolves to nothing is dropped and the draw is made again over the
    /// rest. Candidates without any weight left have no value to draw: the draw fails, and with it the action.
    /// </summary>
    public RewardGain? GachaReward(IUserBase user, int rewardId, int compType)
    {
        TBL.Gens gens = Tables(user).Gens;
        if (!gens.Reward.TryGetValue(rewardId, out TBL.Gens._C.Reward.RewardGroup? group))
        {
            GameEngine.Log.Info("GachaReward : NotFound_RewardId " + rewardId.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        if (!group.TryGetValue(compType, out List<CReward>? rows))
        {
            GameEngine.Log.Info("GachaReward : NotFound_compType " + compType.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        var candidates = rows
            .Select(row => (Row: row, Type: GetRewardEnum(row.RewardType)))
            .Where(c => CheckGainItem(user, c.Type))
            .ToList();

        while (candidates.Count > 0)
        {
            long total = candidates.Sum(c => (long)c.Row.Comprate);
            int r = user.GetNext(RandomStream, 0, checked((int)total - 1));

            int picked = -1;
            long sum = 0;
            for (int i = 0; i < candidates.Count; i++)
            {
                int rate = candidates[i].Row.Comprate;
                if (sum <= r && r < sum + rate)
                {
                    picked = i;
                    break;
                }
                sum += rate;
            }
            if (picked < 0) return null;

            (CReward row, int type) = candidates[picked];
            int count = row.RewardCountMin == row.RewardCountMax
                ? row.RewardCountMin
                : user.GetNext(RandomStream, row.RewardCountMin, row.RewardCountMax);
            RewardGain? reward = CreateReward(user, new RewardGain { Type = type, Count = count, Value = row.RewardValue, Option = row.RewardOption }, false);
            if (reward is not null) return reward;
            candidates.RemoveAt(picked);
        }
        return null;
    }
}
