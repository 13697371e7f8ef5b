using Newtonsoft.Json.Linq;

namespace Vordex.Server.Game;

/// <summary>Checks a test-store receipt: its signature, its product and its order id.</summary>
public static class ReceiptCheck
{
    /// <summary>The receipt's order id when it is signed by the store and names <paramref name="code"/>; else null.</summary>
    public static string? Verify(string? receiptJson, string code, string? verifyKeyPem)
    {
        if (string.IsNullOrEmpty(receiptJson) || string.IsNullOrEmpty(verifyKeyPem)) return null;
        try
        {
            var receipt = JObject.Parse(receiptJson);
            string purchaseData = receipt.Value<string>("purchaseData") ?? "";
            string signature = receipt.Value<string>("signature") ?? "";
            if (!quor.PlatformCredentials.VerifyReceipt(verifyKeyPem, purchaseData, signature)) return null;
            var data = JObject.Parse(purchaseData);
            string? orderId = data.Value<string>("orderId");
            if (data.Value<string>("productId") != code) return null;
            if ((receipt["product"] as JObject)?.Value<string>("marketPid") is { } pid && pid != code) return null;
            if (receipt.Value<string>("bypassInfo") is { } bypass && bypass != orderId) return null;
            return string.IsNullOrEmpty(orderId) ? null : orderId;
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return null;
        }
    }
}
