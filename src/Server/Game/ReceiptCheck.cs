using Newtonsoft.Json.Linq;

namespace Vordex.Server.Game;

/// <summary>
/// Checks a test-store receipt: its signature, and that the signed purchase is of this product, this game's
/// package and this account, and is in the purchased state.
/// </summary>
public static class ReceiptCheck
{
    /// <summary>The purchase state of a paid purchase in the signed purchase data (1 is pending, 2 cancelled).</summary>
    public const int Purchased = 0;

    /// <summary>What the receipt must match: the product code, the game's package and the buying account's platform player id.</summary>
    public sealed record Expected(string Code, string PackageName, string AccountId);

    /// <summary>The receipt's order id when it is signed by the store and matches <paramref name="expected"/>; else null, with why.</summary>
    public static string? Verify(string? receiptJson, Expected expected, string? verifyKeyPem, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(receiptJson) || string.IsNullOrEmpty(verifyKeyPem))
        {
            why = "no receipt or no store key";
            return null;
        }
        try
        {
            var receipt = JObject.Parse(receiptJson);
            string purchaseData = receipt.Value<string>("purchaseData") ?? "";
            string signature = receipt.Value<string>("signature") ?? "";
            if (!quor.PlatformCredentials.VerifyReceipt(verifyKeyPem, purchaseData, signature)) why = "the signature does not verify";
            else
            {
                var data = JObject.Parse(purchaseData);
                string? orderId = data.Value<string>("orderId");
                why = data.Value<string>("productId") != expected.Code ? "another product"
                    : (receipt["product"] as JObject)?.Value<string>("marketPid") is { } pid && pid != expected.Code ? "another product"
                    : receipt.Value<string>("bypassInfo") is { } bypass && bypass != orderId ? "another order"
                    : data.Value<string>("packageName") != expected.PackageName ? "another package"
                    : data.Value<string>("obfuscatedAccountId") != expected.AccountId ? "another account"
                    : data["purchaseState"]?.Type != JTokenType.Integer || data.Value<int>("purchaseState") != Purchased ? "not in the purchased state"
                    : string.IsNullOrEmpty(orderId) ? "no order id"
                    : "";
                if (why.Length == 0) return orderId;
            }
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            why = "it does not read";
        }
        return null;
    }
}
