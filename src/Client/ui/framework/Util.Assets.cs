using Net;

namespace App.UI;

public static partial class Util
{
    /// <summary>The document's value of an asset, or null when the document has no entry for it.</summary>
    public static long? AssetEntry(ASSETS asset)
    {
        var assets = Document()?.Assets;
        return assets != null && assets.ContainsKey((int)asset) ? assets[(int)asset].Value : null;
    }

    public static long GetAssetValue(ASSETS asset, bool isTotal)
    {
        if (AssetEntry(asset) is not { } own) return 0;
        if (!isTotal) return own;
        return asset switch
        {
            ASSETS.ASSET_GOLD or ASSETS.ASSET_FREE_GOLD => (AssetEntry(ASSETS.ASSET_GOLD) ?? 0) + (AssetEntry(ASSETS.ASSET_FREE_GOLD) ?? 0),
            ASSETS.ASSET_STAR or ASSETS.ASSET_FREE_STAR => (AssetEntry(ASSETS.ASSET_STAR) ?? 0) + (AssetEntry(ASSETS.ASSET_FREE_STAR) ?? 0),
            _ => own,
        };
    }

    /// <summary>Whether the player can pay; a free-currency price may be paid from free and paid together.</summary>
    public static bool CheckPrice(ASSETS priceType, int value) => priceType switch
    {
        ASSETS.ASSET_FREE_GOLD => (AssetEntry(ASSETS.ASSET_FREE_GOLD) ?? 0) + (AssetEntry(ASSETS.ASSET_GOLD) ?? 0) >= value,
        ASSETS.ASSET_FREE_STAR => (AssetEntry(ASSETS.ASSET_FREE_STAR) ?? 0) + (AssetEntry(ASSETS.ASSET_STAR) ?? 0) >= value,
        _ => AssetEntry(priceType) is { } have ? have >= value : value <= 0,
    };
}
