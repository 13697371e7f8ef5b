using Newtonsoft.Json.Linq;

namespace Vordex.Device.Platform;

/// <summary>Masks the secrets of platform messages: tokens, receipts and signatures never reach a transcript or log.</summary>
public static class Redaction
{
    public const string Mask = "***";

    private static readonly HashSet<string> SecretFields = new(StringComparer.OrdinalIgnoreCase)
    {
        "playerToken", "quoriapReceipt", "bypassInfo", "purchaseData", "signature", "token", "Receipt", "purchaseToken",
        "originReceipt", "originPurchaseData", "accessToken",
    };

    public static bool IsSecret(string fieldName) => SecretFields.Contains(fieldName);

    /// <summary>A deep copy with every secret field's value masked, at any depth.</summary>
    public static JToken Redact(JToken token)
    {
        var copy = token.DeepClone();
        MaskIn(copy);
        return copy;
    }

    private static void MaskIn(JToken token)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var property in obj.Properties())
                {
                    if (IsSecret(property.Name) && property.Value.Type != JTokenType.Null) property.Value = Mask;
                    else MaskIn(property.Value);
                }
                break;
            case JArray array:
                foreach (var item in array) MaskIn(item);
                break;
        }
    }
}
