using Libs.Utils;
using Newtonsoft.Json;

/// <summary>
/// JSON with one shared setting: compact, declared member names, nulls written, enumerations as
/// numbers, dates kept as their clock reading without zone conversion, unknown members ignored.
/// </summary>
public static class JsonLib
{
    /// <summary>How much of a text that failed to decode is quoted in the warning; the text may carry keys or tokens.</summary>
    internal const int QuotedInputLimit = 256;

    public static readonly JsonSerializerSettings JSS = new()
    {
        DateTimeZoneHandling = DateTimeZoneHandling.Unspecified,
        Formatting = Formatting.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    public static string Encode(object? obj) => JsonConvert.SerializeObject(obj, JSS);

    /// <summary>The object read from the text, or null (with one warning) when it does not decode.</summary>
    public static T? Decode<T>(string? text)
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(text!, JSS);
        }
        catch (Exception ex)
        {
            WarnDecodeFailure(text, ex);
            return default;
        }
    }

    /// <summary>The object read from the text, or null (with one warning) when it does not decode.</summary>
    public static object? Decode(string? text, Type type)
    {
        try
        {
            return JsonConvert.DeserializeObject(text!, type, JSS);
        }
        catch (Exception ex)
        {
            WarnDecodeFailure(text, ex);
            return null;
        }
    }

    private static void WarnDecodeFailure(string? text, Exception ex)
    {
        var quoted = text is { Length: > QuotedInputLimit } ? text[..QuotedInputLimit] + "…" : text;
        LibLog.Warning(string.Format("JsonLib.Decode:{0}, Ex:{1}", quoted, ex.Message));
    }
}
