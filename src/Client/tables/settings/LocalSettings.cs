using Newtonsoft.Json;

/// <summary>
/// The local settings file (content/settings/development.json in development): the key and IV pairs
/// of the table, deploy and notice files, the content host and the service addresses. Keys are
/// never logged: <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class LocalSettings
{
    public const string FileName = "development.json";
    public const string PathVariable = "VORDEX_SETTINGS";

    public sealed record KeyPair(string Key, string IV)
    {
        public override string ToString() => "KeyPair { Key = ***, IV = *** }";
    }

    public KeyPair? Table { get; init; }
    public KeyPair? Deploy { get; init; }
    public KeyPair? Notice { get; init; }
    public string? ContentHost { get; init; }
    public string? GeolocationUrl { get; init; }
    public string? TermsUrl { get; init; }
    public string? Branch { get; init; }
    public string? BuildNo { get; init; }
    public string? TableVersion { get; init; }
    /// <summary>The development log receiver's address (<c>Core.Utils.AppLogger</c>); empty keeps it off.</summary>
    public string? LogReceiver { get; init; }

    /// <summary>SHA-256 fingerprint (hex) of the content host's self-signed certificate; null to accept only certificates that check out.</summary>
    public string? ContentCertificatePin { get; init; }

    public override string ToString() => $"LocalSettings {{ ContentHost = {ContentHost}, Branch = {Branch}, BuildNo = {BuildNo}, TableVersion = {TableVersion} }}";

    /// <summary>Reads a settings file; a missing or malformed file, or a key that is not 32 hex digits, is an error naming the file.</summary>
    public static LocalSettings Load(string path)
    {
        LocalSettings? settings;
        try
        {
            settings = JsonConvert.DeserializeObject<LocalSettings>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"LocalSettings.Load. file:{path}, ex:{e.Message}", e);
        }
        if (settings == null) throw new InvalidDataException($"LocalSettings.Load. file:{path}, ex:empty");
        foreach (var (name, pair) in new[] { ("Table", settings.Table), ("Deploy", settings.Deploy), ("Notice", settings.Notice) })
            if (pair != null && (!IsHex32(pair.Key) || !IsHex32(pair.IV)))
                throw new InvalidDataException($"LocalSettings.Load. file:{path}, ex:{name} key and IV must be 32 hex digits each");
        return settings;
    }

    /// <summary>
    /// The settings file named by the environment variable VORDEX_SETTINGS, else content/settings/development.json
    /// in the nearest folder upwards from <paramref name="start"/> (the program's folder by default).
    /// </summary>
    public static string FindDefaultPath(string? start = null)
    {
        var fromVariable = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(fromVariable)) return fromVariable;
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content", "settings", FileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"LocalSettings. no content/settings/{FileName} found above {start ?? AppContext.BaseDirectory}; set {PathVariable}");
    }

    /// <summary>The settings a program uses: VORDEX_SETTINGS, else found upwards from the working folder, else from the program's folder.</summary>
    public static string FindForProgram()
    {
        try
        {
            return FindDefaultPath(Directory.GetCurrentDirectory());
        }
        catch (FileNotFoundException)
        {
            return FindDefaultPath();
        }
    }

    private static bool IsHex32(string? text) => text is { Length: 32 } && text.All(Uri.IsHexDigit);
}

/// <summary>The server client's values read from the local settings, until the server client provides them.</summary>
public sealed class SettingsServerValues(LocalSettings settings) : TBL.IServerValues
{
    public string? CDN => settings.ContentHost;
    public string? Branch => settings.Branch?.ToLowerInvariant();
    public string? BuildNo => settings.BuildNo;
    public string? TBL => settings.TableVersion;
}
