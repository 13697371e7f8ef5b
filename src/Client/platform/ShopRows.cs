namespace Platform;

/// <summary>What the store facade reads of a shop row: its index, its product code per store and its gain type.</summary>
public sealed record ShopRow(int Idx, string GooglePlay, string AppStore, int GainType)
{
    /// <summary>The gain type of the subscription, bought through the subscription update call.</summary>
    public const int Subscription = 3;
}

/// <summary>The shop rows, by index and by product code.</summary>
public interface IShopRows
{
    ShopRow? ByIdx(int idx);
    ShopRow? ByCode(string productCode);
}

/// <summary>The shop rows of the loaded tables (<c>InAppShop</c> and its product-code grouping).</summary>
public sealed class TableShopRows : IShopRows
{
    public ShopRow? ByIdx(int idx) =>
        User.Inst.TBL?.InAppShop is { } sheet && sheet.TryGetValue(idx, out var row) ? From(row) : null;

    public ShopRow? ByCode(string productCode) =>
        User.Inst.TBL?.Gens.InApp is { } byCode && byCode.TryGetValue(productCode, out var row) ? From(row) : null;

    private static ShopRow From(TBL.Sheet.CInAppShop row) => new(row.Idx, row.GooglePlay ?? "", row.AppStore ?? "", row.GainType);
}
