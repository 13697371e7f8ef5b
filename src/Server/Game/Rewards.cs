using Libs.Network;
using Net.Api;
using Net.Impl;

namespace Vordex.Server.Game;

/// <summary>Grants rewards on a server document that is in an edit transaction.</summary>
public interface IRewardGranter
{
    RewardGains Grant(ServerUser user, IEnumerable<Reward> rewards);
}

/// <summary>
/// Grants rewards with the shared reward code (assets, heroes, flags, stage gold) when the tables are
/// loaded; without them only asset rewards can be granted, and anything else is refused.
/// </summary>
public sealed class SharedRewardGranter : IRewardGranter
{
    public RewardGains Grant(ServerUser user, IEnumerable<Reward> rewards)
    {
        var gains = new RewardGains();
        foreach (var reward in rewards)
        {
            var item = new RewardGain { Type = reward.Type, Value = reward.Value, Count = reward.Count, Option = reward.Option };
            RewardGain gain = user.TBL != null
                ? BaseImpl.Inst.CreateReward(user, item, Supply: true) ?? throw new PacketException(RESULT.NOT_IMPLEMENT_REWARD)
                : GrantAsset(user, item);
            gains.Add(gain);
        }
        return gains;
    }

    private static RewardGain GrantAsset(ServerUser user, RewardGain item)
    {
        if (!Enum.IsDefined(typeof(global::Net.ASSETS), item.Type) || item.Count < 0) throw new PacketException(RESULT.NOT_IMPLEMENT_REWARD);
        var doc = user.Doc;
        doc.Assets ??= new Data.Account.CAssets();
        if (!doc.Assets.ContainsKey(item.Type))
            doc.Assets.Add(item.Type, new Data.Account._C.CAsset { Idx = item.Type, Accum = new Data.Account._C.CAsset.CAccum() });
        var asset = doc.Assets[item.Type];
        asset.Value += item.Count;
        asset.Accum ??= new Data.Account._C.CAsset.CAccum();
        asset.Accum.Gain += item.Count;
        return item;
    }
}

/// <summary>One in-app shop row as the purchase road needs it.</summary>
public sealed record ShopItem(int Idx, string Code, int GainType, long PeriodSeconds, IReadOnlyList<Reward> Rewards);

/// <summary>The in-app shop rows by index.</summary>
public interface IShopCatalogue
{
    /// <summary>The row <paramref name="idx"/> as <paramref name="user"/>'s table version has it; null when there is none.</summary>
    ShopItem? Find(ServerUser user, int idx);
}

public sealed class ListShopCatalogue(IEnumerable<ShopItem> items) : IShopCatalogue
{
    private readonly Dictionary<int, ShopItem> _items = items.ToDictionary(i => i.Idx);
    public ShopItem? Find(ServerUser user, int idx) => _items.GetValueOrDefault(idx);
}

/// <summary>
/// The shop rows of the account's "InAppShop" sheet: the product code is the "GooglePlay" one (also the test
/// store's), the rewards are comp group 1 of the row's reward id at their minimum counts.
/// </summary>
public sealed class TableShopCatalogue(TimeSpan subscriptionPeriod) : IShopCatalogue
{
    public const int SubscriptionGainType = 3;
    private const int ShopCompGroup = 1;

    public ShopItem? Find(ServerUser user, int idx)
    {
        var tbl = user.TBL;
        if (tbl?.InAppShop == null || !tbl.InAppShop.TryGetValue(idx, out var row) || string.IsNullOrEmpty(row.GooglePlay)) return null;
        var rewards = new List<Reward>();
        if (tbl.Gens.Reward.TryGetValue(row.RewardID, out var group) && group.TryGetValue(ShopCompGroup, out var rows))
        {
            foreach (var r in rows)
                rewards.Add(new Reward { Type = BaseImpl.Inst.GetRewardEnum(r.RewardType), Value = r.RewardValue, Count = r.RewardCountMin, Option = r.RewardOption });
        }
        return new ShopItem(row.Idx, row.GooglePlay, row.GainType, (long)subscriptionPeriod.TotalSeconds, rewards);
    }
}
