using Net.Api;
using static quor.IAPV4;

/// <summary>What the shop screens use of the store purchase facade (<c>Platform::IAP</c>).</summary>
public interface IShopStore
{
    INAPP_TYPE Market { get; }
    IReadOnlyDictionary<string, IAPV4Product>? ProductList { get; }
    IReadOnlyDictionary<string, IAPV4Product>? SubscriptionList { get; }

    /// <summary>The restored receipts still to be rewarded.</summary>
    IEnumerable<IAPV4Receipt> ReceiptList { get; }

    Task RestoreAsync();

    /// <summary>Runs one purchase; <paramref name="next"/> is called exactly once with its end.</summary>
    void BuyAsync(int idx, Action<InAppReward.Ack> next);

    /// <summary>Reports a once-only analytics event (<c>Platform::Auth::SendSingularEvent</c>).</summary>
    void SendSingularEvent(string name);
}

/// <summary>The platform's store facade behind <see cref="IShopStore"/>.</summary>
public sealed class PlatformShopStore : IShopStore
{
    private static Platform.IAP Iap => Platform.IAP.Inst;

    public INAPP_TYPE Market => Iap.Market;
    public IReadOnlyDictionary<string, IAPV4Product>? ProductList => Iap.ProductList;
    public IReadOnlyDictionary<string, IAPV4Product>? SubscriptionList => Iap.SubscriptionList;
    public IEnumerable<IAPV4Receipt> ReceiptList => Iap.ReceiptList;
    public Task RestoreAsync() => Iap.RestoreAsync();
    public void BuyAsync(int idx, Action<InAppReward.Ack> next) => _ = Iap.BuyAsync(idx, next);
    public void SendSingularEvent(string name) => Platform.Auth.Inst.SendSingularEvent(name);
}
