/*
 * Times a full table load through Manager against a baseline that only strips the encoding layers
 * from the texts. Setup reads the text files into memory once and builds one TableEnvironment,
 * which both the manager and the baseline's text list draw on, so disk reads stay outside the
 * timings. The nested stubs stand in for downloads and stored preferences, which keeps a run local
 * and repeatable.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using TBL;
using Path = System.IO.Path;

namespace Vordex.Bench;

/// <summary>
/// Loading and indexing the whole built-in table set (every game sheet, one language, the seed
/// tables) against only removing the text layers of the same files with the bare framework calls.
/// The difference is what decoding the records and building the indexes and groupings cost.
/// </summary>
[MemoryDiagnoser]
public class TablesLoadBench
{
    private TableEnvironment env = null!;
    private string[] texts = [];
    private byte[] key = [];
    private byte[] iv = [];

    [GlobalSetup]
    public void Setup()
    {
        var settingsPath = LocalSettings.FindDefaultPath(Directory.GetCurrentDirectory());
        var settings = LocalSettings.Load(settingsPath);
        // The settings file sits one folder below the content root, so two GetDirectoryName calls
        // reach the root that holds Resources.
        var resources = new MemoryResources(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath)!)!, "Resources"));
        env = new TableEnvironment
        {
            Resources = resources,
            Http = new NoHttp(),
            Prefs = new NoPrefs(),
            Server = new SettingsServerValues(settings),
            DataFolder = Path.GetTempPath(),
            Keys = new TableKeys(settings.Table!.Key, settings.Table.IV),
        };
        // Leaves out the TBL/KO/ texts, since LoadAndIndex asks for EN, and the names ending in
        // _support_; the manager's resources still hold both.
        texts = resources.Texts.Where(p => !p.Key.EndsWith("_support_", StringComparison.Ordinal) && !p.Key.StartsWith("TBL/KO/", StringComparison.Ordinal))
            .Select(p => p.Value).ToArray();
        key = Convert.FromHexString(settings.Table.Key);
        iv = Convert.FromHexString(settings.Table.IV);
    }

    [Benchmark]
    public Reader? LoadAndIndex()
    {
        // A new manager per call makes every run start without tables loaded by the previous one;
        // blocking on Load puts the whole load inside the timing.
        var manager = new Manager(env);
        manager.Load("EN", "").GetAwaiter().GetResult();
        return manager.Reader;
    }

    [Benchmark(Baseline = true)]
    public int BareLayersOnly()
    {
        var total = 0;
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        foreach (var text in texts)
        {
            // Layers come off in this order: base64, AES-CBC, base64, gzip, base64.
            var plain = aes.DecryptCbc(Convert.FromBase64String(text), iv);
            using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(Encoding.UTF8.GetString(plain))), CompressionMode.Decompress);
            using var inner = new MemoryStream();
            gzip.CopyTo(inner);
            // GetBuffer avoids a copy but returns the whole backing array, so Length must bound
            // the decode or unused trailing bytes would be read as text.
            total += Convert.FromBase64String(Encoding.UTF8.GetString(inner.GetBuffer(), 0, (int)inner.Length)).Length;
        }
        return total;
    }

    private sealed class MemoryResources : ITableResources
    {
        public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

        public MemoryResources(string root)
        {
            foreach (var file in Directory.GetFiles(root, "*.txt", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                // Keys use forward slashes and drop the four characters of ".txt": "Seeds/3.txt"
                // becomes "Seeds/3".
                if (relative.StartsWith("TBL/", StringComparison.Ordinal) || relative.StartsWith("Seeds/", StringComparison.Ordinal))
                    Texts[relative[..^4]] = File.ReadAllText(file);
            }
        }

        public string? LoadText(string path) => Texts.GetValueOrDefault(path);

        /// <summary>
        /// Names below the folder must be whole numbers, or int.Parse throws. Sorting by value puts
        /// "2" before "10", which text order would not.
        /// </summary>
        public IReadOnlyList<KeyValuePair<string, string>> ListTexts(string folder) =>
            Texts.Where(p => p.Key.StartsWith(folder + "/", StringComparison.Ordinal))
                .Select(p => KeyValuePair.Create(p.Key[(folder.Length + 1)..], p.Value))
                .OrderBy(p => int.Parse(p.Key)).ToList();
    }

    private sealed class NoHttp : ITableHttp
    {
        /// <summary>
        /// Throwing makes a load that tries to download fail instead of timing the network.
        /// </summary>
        public Task<HttpAnswer> GetAsync(string url) => throw new InvalidOperationException("the built-in set needs no download");
    }

    private sealed class NoPrefs : ITablePrefs
    {
        public bool HasKey(string key) => false;
        public string GetString(string key) => "";
        public void SetString(string key, string value) { }
    }
}
