using Libs.Network;
using Net.Api;

namespace Vordex.Server.Game;

/// <summary>Grants rewards on a server document that is in an edit transaction.</summary>
public interface IRewardGranter
{
    RewardGains Grant(ServerUser user, IEnumerable<Reward> rewards);
}

/// <summary>
/// Grants asset rewards (the asset index is the reward type) by raising the asset's value and its
/// gained total. Other reward kinds need the shared reward code and are refused.
/// </summary>
public sealed class AssetRewardGranter : IRewardGranter
{
    public const int MaxAssetType = 999;

    public RewardGains Grant(ServerUser user, IEnumerable<Reward> rewards)
    {
        var doc = user.Doc;
        var gains = new RewardGains();
        foreach (var reward in rewards)
        {
            if (reward.Type is <= 0 or > MaxAssetType || reward.Count < 0) throw new PacketException(RESULT.NOT_IMPLEMENT_REWARD);
            doc.Assets ??= new Data.Account.CAssets();
            if (!doc.Assets.ContainsKey(reward.Type))
                doc.Assets.Add(reward.Type, new Data.Account._C.CAsset { Idx = reward.Type, Accum = new Data.Account._C.CAsset.CAccum() });
            var asset = doc.Assets[reward.Type];
            asset.Value += reward.Count;
            asset.Accum ??= new Data.Account._C.CAsset.CAccum();
            asset.Accum.Gain += reward.Count;
            gains.Add(new RewardGain { Type = reward.Type, Value = reward.Value, Count = reward.Count, Option = reward.Option });
        }
        return gains;
    }
}

/// <summary>One in-app shop row as the purchase road needs it.</summary>
public sealed record ShopItem(int Idx, string Code, int GainType, long PeriodSeconds, IReadOnlyList<Reward> Rewards);

/// <summary>The in-app shop rows by index.</summary>
public interface IShopCatalogue
{
    ShopItem? Find(int idx);
}

public sealed class ListShopCatalogue(IEnumerable<ShopItem> items) : IShopCatalogue
{
    private readonly Dictionary<int, ShopItem> _items = items.ToDictionary(i => i.Idx);
    public ShopItem? Find(int idx) => _items.GetValueOrDefault(idx);
}
