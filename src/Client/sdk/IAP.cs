/*
 * Sends store requests to the "IAP" module and turns the later answers into typed callbacks. Each
 * public method goes through Send, which gives the callback to QUOREnginePlugin.createParam and
 * passes the request on without reading the direct reply. The answer arrives in executeEngine,
 * which gets the callback back by its handler number, picks a case by method name and builds the
 * records from the JSON. The method text in a request and the case label in executeEngine
 * therefore have to agree, as do the callback type and the cast in that case.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// There is no member for 0, so default(IAPType) is not a named store. Answers carry member names,
/// which ToIAPType translates.
/// </summary>
public enum IAPType { APPLE_APPSTORE = 1, GOOGLE_PLAYSTORE = 2, QUOR_DULM = 3, ONESTORE = 4 }

public sealed class IAPProduct
{
    public string gamePid = "";
    public string marketPid = "";
    public string currency = "";
    public double price;
    public string displayPrice = "";
    public string originalJson = "";

    /// <summary>
    /// When HasFields turns the object down, the field initializers stand: the texts are empty
    /// rather than null and the price is 0. IAPReceipt relies on this by passing null for its
    /// initial product.
    /// </summary>
    public IAPProduct(JObject? json)
    {
        if (!JsonFields.HasFields(json)) return;
        gamePid = JsonFields.GetString(json, "gamePid");
        marketPid = JsonFields.GetString(json, "marketPid");
        currency = JsonFields.GetString(json, "currency");
        price = JsonFields.GetDouble(json, "price");
        displayPrice = JsonFields.GetString(json, "displayPrice");
        originalJson = JsonFields.GetString(json, "originalJson");
    }

    /// <summary>
    /// Leaves out price and originalJson. The trailing line break also ends up in the middle of a
    /// receipt's text, which embeds this one.
    /// </summary>
    public override string ToString() => "IAPProduct { gamePid = " + gamePid + ", marketPid = " + marketPid + ", currency = " + currency + ", displayPrice = " + displayPrice + " }\n";
}

public sealed class IAPShop
{
    public string locationCode = "";
    public int shopId;
    public string shopType = "";
    public string originalJson = "";
    public List<IAPProduct> productList = new();

    public IAPShop(JObject? json)
    {
        if (!JsonFields.HasFields(json)) return;
        locationCode = JsonFields.GetString(json, "locationCode");
        shopId = JsonFields.GetInt(json, "shopId");
        shopType = JsonFields.GetString(json, "shopType");
        originalJson = JsonFields.GetString(json, "originalJson");
        // Each list entry is turned into an IAPProduct by the lambda. The null-forgiving mark
        // rests on the HasFields check at the top of the constructor.
        productList = AuthV4.ReadList(json!, "productList", j => new IAPProduct(j));
    }

    /// <summary>
    /// Prints only the shop's own identification; productList and originalJson stay out of the
    /// text.
    /// </summary>
    public override string ToString() => "IAPShop {\nlocationCode = " + locationCode + ", shopId = " + shopId + ", shopType = " + shopType + " }\n";
}

/// <summary>A first-generation receipt; its text form leaves out the receipt data.</summary>
public sealed class IAPReceipt
{
    /// <summary>
    /// Starts as a blank product, so code reading a receipt built from no data can use its members
    /// without a null check.
    /// </summary>
    public IAPProduct product = new(null);
    public string iapTransactionId = "";
    public string additionalInfo = "";
    public string originalJson = "";

    public IAPReceipt(JObject? json)
    {
        if (!JsonFields.HasFields(json)) return;
        product = new IAPProduct(JsonFields.GetObject(json, "product"));
        iapTransactionId = JsonFields.GetString(json, "iapTransactionId");
        additionalInfo = JsonFields.GetString(json, "additionalInfo");
    }

    public override string ToString() => "IAPReceipt { product = " + product + ", iapTransactionId = " + iapTransactionId + " }\n";
}

/// <summary>The first-generation store module ("IAP"). The game buys through <see cref="IAPV4"/>; this one is never called.</summary>
public static class IAP
{
    private const string Module = "IAP";

    /// <summary>
    /// These delegate types are also the keys for delivery: executeEngine casts the stored callback
    /// to the type belonging to the method, and a callback of another type would be skipped without
    /// an error.
    /// </summary>
    public delegate void onIAPMarketInfo(ResultAPI result, List<IAPType> iapTypeList);
    public delegate void onIAPShopInfo(ResultAPI result, IAPShop iapShop, int balance);
    public delegate void onIAPPurchaseReceipt(ResultAPI result, IAPReceipt iapReceipt);
    public delegate void onIAPRestoreReceipt(ResultAPI result, List<IAPReceipt> receiptList);
    public delegate void onIAPBalance(ResultAPI result, int balance);
    public delegate void onIAPCheckPromotePurchase(ResultAPI result, string gamePid);

    /// <summary>
    /// The extra fields are written after createParam has made the request and before callNative
    /// sends it; anything added later would miss the call. Methods without arguments pass no
    /// addFields.
    /// </summary>
    private static void Send(string method, Delegate callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    public static void initialize(onIAPMarketInfo callback) => Send("initialize", callback);
    public static void getShopInfo(string locationCode, onIAPShopInfo callback) => Send("getShopInfo", callback, r => r["locationCode"] = locationCode);
    /// <summary>
    /// Goes out under the name "purchaseReceipt", not "purchase"; executeEngine looks for that same
    /// text when the answer comes.
    /// </summary>
    public static void purchase(string pid, string additionalInfo, onIAPPurchaseReceipt callback) =>
        Send("purchaseReceipt", callback, r =>
        {
            r["pid"] = pid;
            r["additionalInfo"] = additionalInfo;
        });
    /// <summary>
    /// The name on the wire is "restoreReceipt", which is also the case label that handles the
    /// answer.
    /// </summary>
    public static void restore(onIAPRestoreReceipt callback) => Send("restoreReceipt", callback);
    public static void showMarketSelection(onIAPMarketInfo callback) => Send("showMarketSelection", callback);
    public static void getBalanceInfo(onIAPBalance callback) => Send("getBalanceInfo", callback);
    public static void showCharge(onIAPBalance callback) => Send("showCharge", callback);
    public static void checkPromotePurchase(onIAPCheckPromotePurchase callback) => Send("checkPromotePurchase", callback);

    /// <summary>
    /// Gives null for an unknown name instead of a default store, which lets executeEngine drop the
    /// entry from the list. The comparison is case-sensitive.
    /// </summary>
    private static IAPType? ToIAPType(string name) => name switch
    {
        "APPLE_APPSTORE" => IAPType.APPLE_APPSTORE,
        "GOOGLE_PLAYSTORE" => IAPType.GOOGLE_PLAYSTORE,
        "QUOR_DULM" => IAPType.QUOR_DULM,
        "ONESTORE" => IAPType.ONESTORE,
        _ => null,
    };

    /// <summary>
    /// Entry point for answers of this module. The callback is fetched before the method name is
    /// examined, so an answer with an unlisted method ends here without the callback being run.
    /// </summary>
    public static void executeEngine(JObject answer)
    {
        // An answer without a handler number is looked up as -1; if no callback is found, the rest
        // of the answer is not parsed.
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        var result = ResultAPI.FromAnswer(answer);
        switch (JsonFields.GetString(answer, "method"))
        {
            case "initialize" or "showMarketSelection":
                // Entries that are not strings are mapped to the empty text and so to null, and
                // OfType removes the nulls. ["ONESTORE", 5, "OTHER"] becomes a list with just
                // ONESTORE, and a missing array becomes an empty list.
                var types = JsonFields.GetArray(answer, "iapTypeList")?
                    .Select(t => ToIAPType(t.Type == JTokenType.String ? (string)t! : "")).OfType<IAPType>().ToList() ?? [];
                (callback as onIAPMarketInfo)?.Invoke(result, types);
                break;
            // Shop and balance are separate fields of the answer; the balance is not part of the
            // shop object.
            case "getShopInfo":
                (callback as onIAPShopInfo)?.Invoke(result, new IAPShop(JsonFields.GetObject(answer, "iapShop")), JsonFields.GetInt(answer, "balance"));
                break;
            case "purchaseReceipt":
                (callback as onIAPPurchaseReceipt)?.Invoke(result, new IAPReceipt(JsonFields.GetObject(answer, "iapReceipt")));
                break;
            case "restoreReceipt":
                (callback as onIAPRestoreReceipt)?.Invoke(result, AuthV4.ReadList(answer, "receiptList", j => new IAPReceipt(j)));
                break;
            // Both requests answer with a plain balance and share one delegate type, so one case
            // serves them.
            case "getBalanceInfo" or "showCharge":
                (callback as onIAPBalance)?.Invoke(result, JsonFields.GetInt(answer, "balance"));
                break;
            case "checkPromotePurchase":
                (callback as onIAPCheckPromotePurchase)?.Invoke(result, JsonFields.GetString(answer, "gamePid"));
                break;
        }
    }
}
