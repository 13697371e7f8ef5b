using Newtonsoft.Json;

namespace TBL;

/// <summary>The version file of a table set: its version id, and the hash and size of every sheet file.</summary>
public sealed class VersionData
{
    [JsonProperty("date")] public string? date;
    [JsonProperty("hash")] public string? hash;
    [JsonProperty("sheets")] public OrderedDictionary<string, Item>? sheets;
    [JsonProperty("langs")] public OrderedDictionary<string, OrderedDictionary<string, Item>>? langs;

    public sealed class Item
    {
        /// <summary>Byte length of the sheet file.</summary>
        [JsonProperty("size")] public int size;

        /// <summary>Lower-case hex MD5 of the sheet file text; names the cached copy.</summary>
        [JsonProperty("hash")] public string? hash;
    }
}
