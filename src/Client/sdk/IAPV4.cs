/*
 * Sends store requests to the platform's native side and hands the answers to the callers'
 * callbacks. A public method passes its method name and callback to Send, which builds the request
 * through QUOREnginePlugin and submits it. The answer enters through executeEngine, which finds
 * the callback by the answer's handler number, picks a case by method name and parses the fields
 * that case needs. A name given to Send therefore needs a matching case there with the same
 * delegate type. getSelectedMarket stands apart: it registers no callback and takes its value
 * straight from the reply to the call.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>The platform's store module ("IAPV4").</summary>
public static partial class IAPV4
{
    private const string Module = "IAPV4";

    /// <summary>
    /// executeEngine casts the stored callback to one of these delegate types with "as", so a
    /// callback of another type becomes null and is silently not called. Changing the delegate a
    /// request method takes means changing its case too.
    /// </summary>
    public delegate void onIAPV4MarketInfo(ResultAPI result, List<IAPV4Type> iapV4TypeList);
    public delegate void onIAPV4ProductInfo(ResultAPI result, List<IAPV4Product> iapV4ProductList, int balance);
    public delegate void onIAPV4Purchase(ResultAPI result, IAPV4Receipt? receipt);
    public delegate void onIAPV4Restore(ResultAPI result, List<IAPV4Receipt?> receiptList);
    public delegate void onIAPV4TransactionFinish(ResultAPI result, string marketPid);
    public delegate void onIAPV4TransactionMultiFinish(List<ResultAPI> resultList, List<string> marketPidList);
    public delegate void onIAPV4Balance(ResultAPI result, int balance);
    public delegate void onIAPV4CheckPromotePurchase(ResultAPI result, string marketPid);

    private static void Send(string method, Delegate? callback, Action<JObject>? addFields = null)
    {
        // The extra fields go in after createParam has made the request and before callNative
        // submits it; set any later, they would miss the submission. The immediate reply is
        // dropped, because results reach the caller through executeEngine.
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    public static void marketConnect(onIAPV4MarketInfo callback) => Send("marketConnect", callback);

    public static void showMarketSelection(onIAPV4MarketInfo callback) => Send("showMarketSelection", callback);

    public static void getProductInfo(onIAPV4ProductInfo callback) => Send("getProductInfo", callback);

    public static void getSubscriptionProductInfo(onIAPV4ProductInfo callback) => Send("getSubscriptionProductInfo", callback);

    public static void purchase(string marketPid, string additionalInfo, onIAPV4Purchase callback) =>
        Send("purchase", callback, r =>
        {
            // Only additionalInfo has a fallback: null is sent as an empty string, while marketPid
            // goes in as given.
            r["marketPid"] = marketPid;
            r["additionalInfo"] = additionalInfo ?? "";
        });

    public static void purchaseSubscriptionUpdate(string marketPid, string oldMarketPid, string additionalInfo, onIAPV4Purchase callback) =>
        Send("purchaseSubscriptionUpdate", callback, r =>
        {
            r["marketPid"] = marketPid;
            r["oldMarketPid"] = oldMarketPid ?? "";
            r["additionalInfo"] = additionalInfo ?? "";
        });

    public static void restore(onIAPV4Restore callback) => Send("restore", callback);

    public static void restoreSubscription(onIAPV4Restore callback) => Send("restoreSubscription", callback);

    public static void transactionFinish(string marketPid, onIAPV4TransactionFinish callback) =>
        Send("transactionFinish", callback, r => r["marketPid"] = marketPid);

    /// <summary>
    /// A null list is sent as an empty array, so the field is present in the request either way.
    /// </summary>
    public static void transactionMultiFinish(List<string>? marketPidList, onIAPV4TransactionMultiFinish callback) =>
        Send("transactionMultiFinish", callback, r => r["marketPidList"] = new JArray(marketPidList ?? []));

    public static void getBalanceInfo(onIAPV4Balance callback) => Send("getBalanceInfo", callback);

    public static void showCharge(onIAPV4Balance callback) => Send("showCharge", callback);

    public static void checkPromotePurchase(onIAPV4CheckPromotePurchase callback) => Send("checkPromotePurchase", callback);

    /// <summary>The store chosen on the device; <see cref="IAPV4Type.NOT_SELECTED"/> when the reply names none.</summary>
    public static IAPV4Type getSelectedMarket()
    {
        // The key is tested first so that an absent field gives NOT_SELECTED. A field that is
        // present goes to getIAPV4Type, even when GetString has turned a JSON null into an empty
        // string.
        var reply = QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "getSelectedMarket", null));
        return reply.ContainsKey("iapv4Type") ? getIAPV4Type(JsonFields.GetString(reply, "iapv4Type")) : IAPV4Type.NOT_SELECTED;
    }

    /// <summary>Parses an "IAPV4" answer and invokes its callback once.</summary>
    public static void executeEngine(JObject answer)
    {
        // An answer without a usable handler number looks up -1. When no callback is found, the
        // method returns before parsing anything.
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        switch (JsonFields.GetString(answer, "method"))
        {
            case "marketConnect" or "showMarketSelection":
                // An entry that is not a string is converted from an empty string rather than
                // skipped, so positions hold: ["A", 5] gives two stores, one from "A" and one from
                // "".
                var stores = JsonFields.GetArray(answer, "iapV4TypeList")?
                    .Select(t => getIAPV4Type(t.Type == JTokenType.String ? (string?)t : "")).ToList() ?? [];
                (callback as onIAPV4MarketInfo)?.Invoke(ResultAPI.FromAnswer(answer), stores);
                break;
            case "getProductInfo" or "getSubscriptionProductInfo":
                (callback as onIAPV4ProductInfo)?.Invoke(ResultAPI.FromAnswer(answer),
                    AuthV4.ReadList(answer, "iapV4ProductList", j => new IAPV4Product(j)), JsonFields.GetInt(answer, "balance"));
                break;
            case "purchase" or "purchaseSubscriptionUpdate":
                (callback as onIAPV4Purchase)?.Invoke(ResultAPI.FromAnswer(answer), IAPV4ReceiptJsonTo4Receipt(JsonFields.GetObject(answer, "iapV4Receipt")));
                break;
            // This key has a lower-case v, unlike "iapV4Receipt" in the purchase case. JObject
            // lookups are case-sensitive, so unifying the spelling on this side alone would miss
            // the field.
            case "restore" or "restoreSubscription":
                (callback as onIAPV4Restore)?.Invoke(ResultAPI.FromAnswer(answer), AuthV4.ReadList(answer, "iapv4ReceiptList", IAPV4ReceiptJsonTo4Receipt));
                break;
            case "transactionFinish":
                (callback as onIAPV4TransactionFinish)?.Invoke(ResultAPI.FromAnswer(answer), JsonFields.GetString(answer, "marketPid"));
                break;
            case "transactionMultiFinish":
                // The outcome is a list of results read from the answer, in place of the single
                // ResultAPI.FromAnswer used by the other cases. The ids are read separately, with
                // non-string entries kept as empty strings.
                var results = AuthV4.ReadList(answer, "resultList", j => new ResultAPI(j));
                var pids = JsonFields.GetArray(answer, "marketPidList")?.Select(p => p.Type == JTokenType.String ? (string)p! : "").ToList() ?? [];
                (callback as onIAPV4TransactionMultiFinish)?.Invoke(results, pids);
                break;
            // A missing or unreadable balance arrives as 0, so the number alone does not tell an
            // empty balance from an absent one.
            case "getBalanceInfo" or "showCharge":
                (callback as onIAPV4Balance)?.Invoke(ResultAPI.FromAnswer(answer), JsonFields.GetInt(answer, "balance"));
                break;
            case "checkPromotePurchase":
                (callback as onIAPV4CheckPromotePurchase)?.Invoke(ResultAPI.FromAnswer(answer), JsonFields.GetString(answer, "marketPid"));
                break;
        }
    }
}
