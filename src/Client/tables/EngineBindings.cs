using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using GameEngine;

namespace TBL;

/// <summary>Text resources from the engine's resource folder; folders list in ascending numeric name order, other names after them by ordinal.</summary>
public sealed class EngineTableResources : ITableResources
{
    public string? LoadText(string path) => Resources.Load<TextAsset>(path)?.Text;

    public IReadOnlyList<KeyValuePair<string, string>> ListTexts(string folder) =>
        Resources.LoadAll<TextAsset>(folder)
            .Select(t => KeyValuePair.Create(t.Name, t.Text))
            .OrderBy(p => long.TryParse(p.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue)
            .ThenBy(p => p.Key, StringComparer.Ordinal)
            .ToList();
}

/// <summary>The engine's stored preferences.</summary>
public sealed class EngineTablePrefs : ITablePrefs
{
    public bool HasKey(string key) => Prefs.HasKey(key);
    public string GetString(string key) => Prefs.GetString(key);
    public void SetString(string key, string value) => Prefs.SetString(key, value);
}

/// <summary>The engine's shared random generator.</summary>
public sealed class EngineRandomRange : IRandomRange
{
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : EngineRandom.Range(min, maxExclusive);
}

/// <summary>
/// HTTP GET over HttpClient. Certificates are checked as usual; a content host with a self-signed
/// certificate is accepted only when its SHA-256 fingerprint equals the pin from the local settings.
/// </summary>
public sealed class HttpTableHttp : ITableHttp, IDisposable
{
    private readonly HttpClient _client;

    /// <param name="maxBodyBytes">The largest body taken; a longer one is a transport error. Sheets never
    /// grow past what their decompression allows, so that is the default.</param>
    public HttpTableHttp(string? certificatePin = null, TimeSpan? timeout = null, long maxBodyBytes = Zlib.MaxDecompressedBytes)
    {
        var handler = new HttpClientHandler();
        if (!string.IsNullOrEmpty(certificatePin))
            handler.ServerCertificateCustomValidationCallback = (_, cert, _, errors) => AcceptsCertificate(cert, errors, certificatePin);
        _client = new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = maxBodyBytes };
    }

    /// <summary>A certificate that checks out, or one whose SHA-256 fingerprint is the pin (hex, colons allowed).</summary>
    public static bool AcceptsCertificate(X509Certificate2? certificate, SslPolicyErrors errors, string? pin)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null || string.IsNullOrEmpty(pin)) return false;
        var expected = pin.Replace(":", "").ToUpperInvariant();
        return CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(SHA256.HashData(certificate.RawData))),
            System.Text.Encoding.ASCII.GetBytes(expected));
    }

    public async Task<HttpAnswer> GetAsync(string url)
    {
        try
        {
            using var response = await _client.GetAsync(url);
            var body = await response.Content.ReadAsStringAsync();
            return new HttpAnswer((long)response.StatusCode, body, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return new HttpAnswer(0, null, e.Message, NothingAnswered(e));
        }
    }

    /// <summary>True for a failure where no host answered: refused, unreachable, an unknown name, or the time-out.</summary>
    public static bool NothingAnswered(Exception e) => e switch
    {
        TaskCanceledException => true,
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError } => true,
        _ => false,
    };

    public void Dispose() => _client.Dispose();
}

public static class TableEnvironmentFactory
{
    /// <summary>
    /// The environment of the running game: engine resources, preferences, data folder and random,
    /// HTTP with the settings' certificate pin, and the server client's values (the settings' until the
    /// server client provides its own).
    /// </summary>
    public static TableEnvironment FromEngine(LocalSettings settings, IServerValues? server = null) => new()
    {
        Resources = new EngineTableResources(),
        Http = new HttpTableHttp(settings.ContentCertificatePin),
        Prefs = new EngineTablePrefs(),
        Server = server ?? new SettingsServerValues(settings),
        DataFolder = Application.PersistentDataPath,
        Keys = settings.Table is { } t ? new TableKeys(t.Key, t.IV) : throw new InvalidDataException("LocalSettings. no Table key and IV"),
        Random = new EngineRandomRange(),
    };
}
