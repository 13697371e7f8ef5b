/*
 * Turns platform JSON into typed values without shared state. ParseObject makes text into a
 * JObject, and the getters then look up one key, branch on the token's JSON type and either
 * convert it or return the caller's fallback. GetInt builds on GetLong and narrows its result.
 * Numbers are converted with the invariant culture, so the device's language does not change them.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// Tolerant field reads for the platform's JSON: a missing field or one of the wrong kind gives the default,
/// never an exception, so a malformed answer still reaches its callback with empty values.
/// </summary>
public static class JsonFields
{
    public static JObject ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new JObject();
        try
        {
            // Valid JSON whose root is not an object, such as [1], becomes null in the cast and so
            // gives an empty object.
            return JToken.Parse(text) as JObject ?? new JObject();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return new JObject();
        }
    }

    public static string GetString(JObject? obj, string key, string fallback = "")
    {
        var token = obj?[key];
        if (token == null || token.Type == JTokenType.Null) return fallback;
        // Scalars are converted to text, so 5 gives "5" and true gives "True"; objects and arrays
        // come back as compact JSON.
        return token.Type switch
        {
            JTokenType.String => (string)token!,
            JTokenType.Integer or JTokenType.Float or JTokenType.Boolean => Convert.ToString(((JValue)token).Value, CultureInfo.InvariantCulture) ?? fallback,
            JTokenType.Object or JTokenType.Array => token.ToString(Newtonsoft.Json.Formatting.None),
            _ => fallback,
        };
    }

    public static long GetLong(JObject? obj, string key, long fallback = 0)
    {
        var token = obj?[key];
        switch (token?.Type)
        {
            case JTokenType.Integer:
                var value = ((JValue)token).Value;
                // Json.NET holds an integer too large for long as a BigInteger, which
                // Convert.ToInt64 cannot convert, so it is caught first.
                return value is System.Numerics.BigInteger ? fallback : Convert.ToInt64(value, CultureInfo.InvariantCulture);
            case JTokenType.Float:
                var d = (double)token;
                // NaN fails both comparisons and gives the fallback. The cast drops the fraction
                // toward zero: 3.9 gives 3 and -3.9 gives -3.
                return d >= long.MinValue && d <= long.MaxValue ? (long)d : fallback;
            case JTokenType.String:
                // Text must be a whole number: "12" gives 12, but "12.5" gives the fallback
                // although the JSON number 12.5 gives 12.
                return long.TryParse((string)token!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : fallback;
            default:
                return fallback;
        }
    }

    public static int GetInt(JObject? obj, string key, int fallback = 0)
    {
        if (obj?[key] == null) return fallback;
        // long.MinValue marks a failed read. It lies outside the int range, so the next line turns
        // it into the caller's fallback, just as it does for 3000000000, which exceeds 2147483647.
        var value = GetLong(obj, key, long.MinValue);
        return value >= int.MinValue && value <= int.MaxValue ? (int)value : fallback;
    }

    public static double GetDouble(JObject? obj, string key, double fallback = 0)
    {
        var token = obj?[key];
        return token?.Type switch
        {
            JTokenType.Integer or JTokenType.Float => (double)token,
            JTokenType.String => double.TryParse((string)token!, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : fallback,
            _ => fallback,
        };
    }

    /// <summary>
    /// Numbers are not taken as flags: 1 gives the fallback, while the text "true" is accepted in
    /// any letter case.
    /// </summary>
    public static bool GetBool(JObject? obj, string key, bool fallback = false)
    {
        var token = obj?[key];
        return token?.Type switch
        {
            JTokenType.Boolean => (bool)token,
            JTokenType.String => bool.TryParse((string)token!, out var b) ? b : fallback,
            _ => fallback,
        };
    }

    /// <summary>The field when it is an object, else null.</summary>
    public static JObject? GetObject(JObject? obj, string key) => obj?[key] as JObject;

    /// <summary>The field when it is an array, else null.</summary>
    public static JArray? GetArray(JObject? obj, string key) => obj?[key] as JArray;

    public static bool HasFields(JObject? obj) => obj != null && obj.HasValues;
}
