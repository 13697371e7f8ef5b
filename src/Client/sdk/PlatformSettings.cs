using Newtonsoft.Json;

namespace quor;

/// <summary>
/// Build settings of the platform layer: native class names, the bridge object's name, the ad network's ids.
/// Read from the platform settings file; nothing here is secret (keys live in per-machine files under the data folder).
/// </summary>
public sealed class PlatformSettings
{
    /// <summary>The plug-in's entry class name.</summary>
    public string EntryClassName { get; set; } = "";
    /// <summary>Name of the bridge's scene object; answers are addressed to it.</summary>
    public string BridgeObjectName { get; set; } = "";
    /// <summary>The engine identifier sent as "platform" with every request.</summary>
    public string EnginePlatform { get; set; } = "";
    /// <summary>Name of the native ad-event analytics class.</summary>
    public string AnalyticsClassName { get; set; } = "";
    public string AdAppId { get; set; } = "";
    /// <summary>The ad network's short name, passed to the ad-event analytics.</summary>
    public string AdNetworkName { get; set; } = "";
    /// <summary>Ad unit id per placement key.</summary>
    public Dictionary<string, string> AdUnitIds { get; set; } = new(StringComparer.Ordinal);
    public List<string> AdTestDeviceIds { get; set; } = new();
    /// <summary>Folder of the per-machine platform keys, relative to the data folder.</summary>
    public string KeyFolder { get; set; } = "platform-keys";

    /// <summary>The key folder inside the data folder; a rooted path or one that climbs out is refused.</summary>
    public string KeyFolderIn(string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(KeyFolder) || Path.IsPathRooted(KeyFolder) || KeyFolder.Split('/', '\\').Contains(".."))
            throw new InvalidDataException("PlatformSettings.KeyFolderIn. the key folder must be a plain relative path");
        return Path.Combine(dataFolder, KeyFolder);
    }

    private static PlatformSettings? _current;

    /// <summary>The settings in force; set once at start-up (and by tests).</summary>
    public static PlatformSettings Current
    {
        get => _current ?? throw new InvalidOperationException("PlatformSettings.Current. settings not loaded");
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsLoaded => _current != null;

    public static PlatformSettings FromJson(string json)
    {
        PlatformSettings? settings;
        try
        {
            settings = JsonConvert.DeserializeObject<PlatformSettings>(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("PlatformSettings.FromJson. unreadable settings: " + ex.Message, ex);
        }
        if (settings == null) throw new InvalidDataException("PlatformSettings.FromJson. empty settings");
        foreach (var (name, value) in new[]
                 {
                     (nameof(EntryClassName), settings.EntryClassName), (nameof(BridgeObjectName), settings.BridgeObjectName),
                     (nameof(EnginePlatform), settings.EnginePlatform),
                 })
        {
            if (string.IsNullOrWhiteSpace(value)) throw new InvalidDataException("PlatformSettings.FromJson. missing " + name);
        }
        return settings;
    }

    public static PlatformSettings Load(string path) => FromJson(File.ReadAllText(path));
}
