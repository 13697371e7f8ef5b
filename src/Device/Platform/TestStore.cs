/*
 * Simulates an in-app purchase store, answering plug-in calls by method name from a catalogue, the
 * plug-in's scenario settings and a saved list of receipts. A purchase looks up the product, takes
 * its configured outcome and, when that outcome counts as paid, signs a receipt and saves it
 * before any answer is made. Restore calls list the receipts still unfinished, and a finish call
 * marks one of them finished, so a receipt moves one way from issued to finished. Changes to that
 * state are saved at once, which lets an interrupted purchase be restored after a restart.
 */
using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using quor;
using EC = quor.ResultAPI.ErrorCode;
using RC = quor.ResultAPI.Code;

namespace Vordex.Device.Platform;

/// <summary>A product of the test store's catalogue; "inapp" or "subs".</summary>
public sealed class StandInProduct
{
    public string MarketPid { get; set; } = "";
    public string ProductType { get; set; } = "inapp";
    public string Title { get; set; } = "";
    public string ProductDescription { get; set; } = "";
    public double Price { get; set; }
    public string Currency { get; set; } = "USD";
    /// <summary>
    /// Plain text that is not computed from the price and currency, so all three must be changed
    /// together.
    /// </summary>
    public string DisplayPrice { get; set; } = "";
}

/// <summary>A receipt the store issued; unfinished until the game finishes its transaction.</summary>
public sealed class StandInReceipt
{
    public string OrderId { get; set; } = "";
    public string MarketPid { get; set; } = "";
    public string ProductType { get; set; } = "inapp";
    public string AdditionalInfo { get; set; } = "";
    /// <summary>
    /// The exact text that was signed. It is stored and sent verbatim, because even a change of
    /// spacing would make the signature stop matching.
    /// </summary>
    public string PurchaseData { get; set; } = "";
    public string Signature { get; set; } = "";
    public string PurchaseToken { get; set; } = "";
    /// <summary>
    /// Unix time in milliseconds.
    /// </summary>
    public long PurchaseTime { get; set; }
    /// <summary>
    /// The player signed in at the time of purchase, or 0 when there was none.
    /// </summary>
    public long PlayerId { get; set; }
    public bool Finished { get; set; }
}

public sealed class StoreState
{
    /// <summary>
    /// Number of the last order issued. It is saved along with the receipts so that numbering goes
    /// on after a restart instead of repeating ids.
    /// </summary>
    public int OrderCount { get; set; }
    public List<StandInReceipt> Receipts { get; set; } = new();
}

/// <summary>
/// The "IAPV4" test store. Receipts are shaped like Google's; the purchase data is signed with this machine's
/// store key, whose public half lets the game server check them. Receipts stay until finished, across restarts.
/// </summary>
public sealed class TestStore : IStandInModule
{
    public const string FileName = "store.json";

    private readonly DesktopPlugin _plugin;
    private readonly PlatformKeyStore _keys;

    public TestStore(DesktopPlugin plugin, PlatformKeyStore keys)
    {
        _plugin = plugin;
        _keys = keys;
        // Reads the plug-in's files at once, so those must exist before the store is built. A
        // missing or unreadable state file gives an empty state.
        State = plugin.Files.Load<StoreState>(FileName);
    }

    public StoreState State { get; }

    public List<StandInProduct> Catalogue { get; set; } = DefaultCatalogue();

    /// <summary>
    /// Evaluated afresh on each enumeration, in order of issue; finished receipts stay in the list
    /// and are only filtered out here.
    /// </summary>
    public IEnumerable<StandInReceipt> Unfinished => State.Receipts.Where(r => !r.Finished);

    public IEnumerable<string> Classes => ["IAPV4"];

    /// <summary>The store's products; their ids are the shop table's store codes.</summary>
    public static List<StandInProduct> DefaultCatalogue() =>
    [
        new() { MarketPid = "gold_101", Title = "1000 Gold", ProductDescription = "A pack of gold", Price = 1200, Currency = "KRW", DisplayPrice = "\u20a91,200" },
        new() { MarketPid = "star_201", Title = "50 Stars", ProductDescription = "A chest of stars", Price = 2500, Currency = "KRW", DisplayPrice = "\u20a92,500" },
        new() { MarketPid = "sub_3001", ProductType = "subs", Title = "Monthly pass", ProductDescription = "Shield and gold bonus", Price = 4900, Currency = "KRW", DisplayPrice = "\u20a94,900" },
    ];

    /// <summary>Reads a catalogue file (a JSON array of products).</summary>
    public static List<StandInProduct> LoadCatalogue(string path)
    {
        try
        {
            // A file holding just the JSON value null is rejected here, while an empty array is
            // accepted as a catalogue without products. File errors, such as a missing file, pass
            // through unchanged.
            return JsonConvert.DeserializeObject<List<StandInProduct>>(File.ReadAllText(path))
                   ?? throw new InvalidDataException("TestStore.LoadCatalogue. empty catalogue: " + Path.GetFileName(path));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("TestStore.LoadCatalogue. unreadable catalogue " + Path.GetFileName(path) + ": " + ex.Message, ex);
        }
    }

    public void Save() => _plugin.Files.Save(FileName, State);

    /// <summary>
    /// Chooses by method name alone and gives null for a name it does not know. A subscription
    /// update runs as an ordinary purchase and leaves earlier receipts as they are.
    /// </summary>
    public PluginAnswer? Handle(string className, string method, JObject request) => method switch
    {
        "marketConnect" or "showMarketSelection" => PluginAnswer.Ok(new JObject { ["iapV4TypeList"] = new JArray(_plugin.Config.Markets) }),
        "getProductInfo" => Products("inapp"),
        "getSubscriptionProductInfo" => Products("subs"),
        "purchase" or "purchaseSubscriptionUpdate" => Purchase(request.Value<string>("marketPid") ?? "", request.Value<string>("additionalInfo") ?? ""),
        "restore" => Restore("inapp"),
        "restoreSubscription" => Restore("subs"),
        "transactionFinish" => Finish(request.Value<string>("marketPid") ?? ""),
        "getSelectedMarket" => PluginAnswer.Sync(_plugin.Config.Markets.Count > 0 ? new JObject { ["iapv4Type"] = _plugin.Config.Markets[0] } : new JObject()),
        _ => null,
    };

    /// <summary>
    /// The kind must match exactly: with the default catalogue "inapp" lists gold_101 and star_201,
    /// and "subs" lists sub_3001.
    /// </summary>
    private PluginAnswer Products(string kind) => PluginAnswer.Ok(new JObject
    {
        ["iapV4ProductList"] = new JArray(Catalogue.Where(p => p.ProductType == kind).Select(ProductJson)),
        ["balance"] = 0,
    });

    private PluginAnswer Purchase(string marketPid, string additionalInfo)
    {
        var product = Catalogue.FirstOrDefault(p => p.MarketPid == marketPid);
        // Checked before the configured outcome, so a product outside the catalogue fails whatever
        // outcome is set for it.
        if (product == null) return PluginAnswer.Fail(EC.INVALID_PARAM, RC.IAPV4ProductNotExist);
        switch (_plugin.Config.OutcomeOf(marketPid))
        {
            case "cancel": return PluginAnswer.Fail(EC.CANCELED, RC.IAPV4CancelPayment);
            case "fail": return PluginAnswer.Fail(EC.RESPONSE_FAIL, RC.IAPV4FailPayment);
            case "pending": return PluginAnswer.Fail(EC.ITEM_PENDING, RC.IAPV4PlayStorePending);
            case "unknown": return PluginAnswer.Fail(EC.RESPONSE_FAIL, RC.IAPV4ProductNotExist);
            // The receipt is issued and saved but the call gets no answer, so the game can learn
            // of the payment only through a later restore.
            case "hold":
                Issue(product, additionalInfo);
                return PluginAnswer.NoAnswer;
            // Takes "ok" and also any outcome text not listed above, so a misspelt outcome
            // succeeds.
            default:
                return PluginAnswer.Ok(new JObject { ["iapV4Receipt"] = ReceiptJson(Issue(product, additionalInfo)) });
        }
    }

    private StandInReceipt Issue(StandInProduct product, string additionalInfo)
    {
        // The count goes up before it is used: from 0 the first id is GPA.STANDIN-000001.
        var orderId = "GPA.STANDIN-" + (++State.OrderCount).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        var purchaseTime = _plugin.Clock().ToUnixTimeMilliseconds();
        var purchaseToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var playerId = _plugin.Auth.SavedPlayer?.PlayerId ?? 0;
        var purchaseData = new JObject
        {
            ["orderId"] = orderId,
            ["packageName"] = _plugin.Config.PackageName,
            ["productId"] = product.MarketPid,
            ["purchaseTime"] = purchaseTime,
            ["purchaseState"] = 0,
            ["purchaseToken"] = purchaseToken,
            ["obfuscatedAccountId"] = playerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }.ToString(Formatting.None);
        using var key = _keys.SigningKey();
        var receipt = new StandInReceipt
        {
            OrderId = orderId,
            MarketPid = product.MarketPid,
            ProductType = product.ProductType,
            AdditionalInfo = additionalInfo,
            PurchaseData = purchaseData,
            Signature = PlatformCredentials.SignReceipt(key, purchaseData),
            PurchaseToken = purchaseToken,
            PurchaseTime = purchaseTime,
            PlayerId = playerId,
        };
        // The receipt is added before the save, so one write stores both it and the raised order
        // count, and the caller answers only afterwards.
        State.Receipts.Add(receipt);
        Save();
        return receipt;
    }

    /// <summary>
    /// Changes nothing, so the same receipt comes back on every restore until it is finished.
    /// </summary>
    private PluginAnswer Restore(string kind) => PluginAnswer.Ok(new JObject
    {
        ["iapv4ReceiptList"] = new JArray(Unfinished.Where(r => r.ProductType == kind).Select(ReceiptJson)),
    });

    private PluginAnswer Finish(string marketPid)
    {
        // Runs before the receipt lookup, so even a call for an unknown product uses up one
        // failure. With a setting of 2, two calls fail and leave the receipts untouched, and the
        // third goes through. The lowered count is saved so a restart does not bring the failures
        // back.
        if (_plugin.Config.FailingFinishes > 0)
        {
            _plugin.Config.FailingFinishes--;
            _plugin.SaveConfig();
            return PluginAnswer.Fail(EC.RESPONSE_FAIL, RC.IAPV4NetworkError, new JObject { ["marketPid"] = marketPid });
        }
        // Finishes one receipt per call, the oldest first: two unfinished gold_101 purchases need
        // two calls, and a third is answered with a failure.
        var receipt = Unfinished.FirstOrDefault(r => r.MarketPid == marketPid);
        if (receipt == null) return PluginAnswer.Fail(EC.INVALID_PARAM, RC.IAPV4ProductNotExist, new JObject { ["marketPid"] = marketPid });
        receipt.Finished = true;
        Save();
        return PluginAnswer.Ok(new JObject { ["marketPid"] = marketPid });
    }

    private static JObject ProductJson(StandInProduct p) => new()
    {
        ["productType"] = p.ProductType,
        ["marketPid"] = p.MarketPid,
        ["currency"] = p.Currency,
        ["price"] = p.Price,
        ["displayPrice"] = p.DisplayPrice,
        ["title"] = p.Title,
        ["productDescription"] = p.ProductDescription,
        ["originalJson"] = "",
        ["displayOriginalPrice"] = p.DisplayPrice,
        ["originalPrice"] = p.Price,
        ["iconURL"] = "",
        ["coinsReward"] = 0,
    };

    private JObject ReceiptJson(StandInReceipt r)
    {
        // A receipt whose product has left the catalogue can still be restored; it then shows the
        // defaults, price 0 and currency USD. Otherwise price and currency come from the current
        // catalogue, not from the time of purchase.
        var product = Catalogue.FirstOrDefault(p => p.MarketPid == r.MarketPid) ?? new StandInProduct { MarketPid = r.MarketPid, ProductType = r.ProductType };
        return new JObject
        {
            ["type"] = "GOOGLE_PLAYSTORE",
            ["product"] = ProductJson(product),
            ["additionalInfo"] = r.AdditionalInfo,
            ["quoriapReceipt"] = r.PurchaseData,
            ["bypassInfo"] = r.OrderId,
            ["purchaseData"] = r.PurchaseData,
            ["signature"] = r.Signature,
            ["itemType"] = r.ProductType,
            ["orderId"] = r.OrderId,
            ["packageName"] = _plugin.Config.PackageName,
            ["sku"] = r.MarketPid,
            ["purchaseTime"] = r.PurchaseTime,
            ["purchaseState"] = 0,
            ["developerPayload"] = r.AdditionalInfo,
            ["token"] = r.PurchaseToken,
            ["vid"] = r.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["gameCurrency"] = product.Currency,
            ["gamePrice"] = product.Price,
            ["serverId"] = "",
        };
    }
}
