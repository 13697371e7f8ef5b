using Net.Api;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using quor;

namespace Platform;

/// <summary>Log forms of platform records and server requests: the player token and the store receipt never appear.</summary>
public static class LogJson
{
    private static readonly string[] Secret = ["playerToken", "Receipt"];

    private sealed class SkipSecrets : DefaultContractResolver
    {
        protected override JsonProperty CreateProperty(System.Reflection.MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            if (Secret.Contains(property.PropertyName, StringComparer.Ordinal)) property.ShouldSerialize = _ => false;
            return property;
        }
    }

    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new SkipSecrets(),
        Formatting = Formatting.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
    };

    /// <summary>The player as JSON without its token; empty for none.</summary>
    public static string Player(AuthV4.PlayerInfo? info) => info == null ? "" : Encode(info);

    /// <summary>Any record or request as JSON without the token or the receipt members.</summary>
    public static string Encode(object? value)
    {
        try
        {
            return JsonConvert.SerializeObject(value, Settings);
        }
        catch (JsonException ex)
        {
            return "<" + ex.GetType().Name + ">";
        }
    }

    /// <summary>A list as JSON, or empty for none.</summary>
    public static string List<T>(IEnumerable<T>? list) => list == null ? "" : Encode(list);

    public static string ApiName(IReqBase request) => request is IMsgBase message ? message.MsgID.ToString() : request.GetType().Name;
}
