/*
 * Builds a TableEnvironment whose resources and host answers come from the repository's content
 * folder, so table loading runs without a network or stored preferences. Root is found first,
 * Settings is read from below it, and the folders, key and environment derive from those two. A
 * test passes its own FakeHttp, FolderResources or MemoryPrefs to Environment when it wants to
 * change answers beforehand or inspect them afterwards. LogCapture and TempFolder hold outside
 * state, a log sink and a directory, and release it only when disposed.
 */
using System.Text;
using GameEngine;
using TBL;
using Path = System.IO.Path;

namespace Vordex.Client.Tests.Tables;

/// <summary>Fakes and helpers for the table tests: the repository's content, a recording HTTP layer, memory preferences and a log capture.</summary>
internal static class TableTestKit
{
    /// <summary>
    /// Static initializers run in textual order, so Root must stay above Settings, which reads it;
    /// the other way round Settings would see a null path.
    /// </summary>
    public static readonly string Root = FindRoot();
    public static readonly LocalSettings Settings = LocalSettings.Load(Path.Combine(Root, "content", "settings", LocalSettings.FileName));
    public static string ResourcesDir => Path.Combine(Root, "content", "Resources");
    public static string HostDir => Path.Combine(Root, "content", "host");
    public static Libs.Utils.Aes128Info Key => new(Settings.Table!.Key, Settings.Table.IV);

    private static string FindRoot()
    {
        // Climbs from the test output folder until a directory holds the solution file. Parent is
        // null above the drive root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vordex.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above the test folder");
    }

    /// <summary>
    /// Each omitted argument gets a fresh fake, so requests and preferences recorded by one
    /// environment do not show up in another.
    /// </summary>
    public static TableEnvironment Environment(string dataFolder, FakeHttp? http = null, FolderResources? resources = null,
        MemoryPrefs? prefs = null, string buildNo = "21", IRandomRange? random = null) => new()
    {
        Resources = resources ?? new FolderResources(ResourcesDir),
        Http = http ?? new FakeHttp(),
        Prefs = prefs ?? new MemoryPrefs(),
        Server = new FixedServerValues("127.0.0.1:8443", "dev", buildNo),
        DataFolder = dataFolder,
        Keys = new TableKeys(Settings.Table!.Key, Settings.Table.IV),
        Random = random ?? new FixedRandom(0),
    };

    /// <summary>The full layered text of inner bytes, as the content tool writes it.</summary>
    public static string Encode(byte[] inner) =>
        Aes128Cipher.Inst.EncryptText(Zlib.Zip(Convert.ToBase64String(inner))!, Key.Key, Key.IV);

    public static void Run(Func<Task> action)
    {
        // The loader awaits only the fake HTTP layer, which completes at once, so a plain wait is safe here.
        action().GetAwaiter().GetResult();
    }
}

internal sealed record FixedServerValues(string? CDN, string? Branch, string? BuildNo, string? TBL = null) : IServerValues;

internal sealed class FixedRandom(int value) : IRandomRange
{
    public int Value { get; set; } = value;
    /// <summary>
    /// Value is clamped into the range: 7 in Range(0, 5) gives 4. An empty range returns min early,
    /// because Math.Clamp throws when its upper bound lies below its lower one.
    /// </summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Math.Clamp(Value, min, maxExclusive - 1);
}

/// <summary>Text resources from a folder ("X.txt" is "X"), with overrides and extra folder listings.</summary>
internal sealed class FolderResources(string root) : ITableResources
{
    public Dictionary<string, string?> Overrides { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, List<KeyValuePair<string, string>>> Listings { get; } = new(StringComparer.Ordinal);

    public string? LoadText(string path)
    {
        // An override holding null also returns here, so a test can make an existing file look
        // missing.
        if (Overrides.TryGetValue(path, out var text)) return text;
        var file = Path.Combine(root, path + ".txt");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public IReadOnlyList<KeyValuePair<string, string>> ListTexts(string folder)
    {
        if (Listings.TryGetValue(folder, out var listed)) return listed;
        var dir = Path.Combine(root, folder);
        // File names must be whole numbers, or int.Parse throws. Numeric order puts 2 before 10,
        // where text order would not, and GetFiles itself promises no order.
        return Directory.GetFiles(dir, "*.txt")
            .Select(f => KeyValuePair.Create(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)))
            .OrderBy(p => int.Parse(p.Key)).ToList();
    }
}

/// <summary>Serves the content host tree from a folder and records every request; faults by URL override it.</summary>
internal sealed class FakeHttp(string? hostDir = null) : ITableHttp
{
    public List<string> Requests { get; } = new();
    public Dictionary<string, HttpAnswer> Faults { get; } = new(StringComparer.Ordinal);

    public Task<HttpAnswer> GetAsync(string url)
    {
        // Recorded before the answer is chosen, so faulted and not-found requests are counted too.
        Requests.Add(url);
        if (Faults.TryGetValue(url, out var fault)) return Task.FromResult(fault);
        const string prefix = "https://127.0.0.1:8443/";
        // The rest of the URL becomes a path below the host folder, and a URL with another start
        // gets the 404. The prefix repeats the host and port that Environment hands out, so the
        // two must change together.
        var file = url.StartsWith(prefix, StringComparison.Ordinal) ? Path.Combine(hostDir ?? TableTestKit.HostDir, url[prefix.Length..]) : null;
        return Task.FromResult(file != null && File.Exists(file)
            ? new HttpAnswer(200, File.ReadAllText(file), null)
            : new HttpAnswer(404, "<html>Not Found</html>", null));
    }
}

internal sealed class MemoryPrefs : ITablePrefs
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public bool HasKey(string key) => Values.ContainsKey(key);
    /// <summary>
    /// A missing key reads as empty text, so only HasKey tells it apart from a stored empty value.
    /// </summary>
    public string GetString(string key) => Values.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => Values[key] = value;
}

/// <summary>Collects engine log lines while alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    public List<LogEntry> Entries { get; } = new();
    public LogCapture() => Log.AddSink(this);
    public void Write(LogEntry entry) { lock (Entries) Entries.Add(entry); }
    public void Dispose() => Log.RemoveSink(this);
    /// <summary>
    /// Evaluated on each enumeration, so it reflects the lines captured up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message);
}

/// <summary>A fresh data folder under the temp folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run side by side out of each other's folder. System.IO.Path is
    /// written in full because Path means this property inside the class.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vordex-tables-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string Sheets => System.IO.Path.Combine(Path, "sheets");
    /// <summary>
    /// A file still in use leaves the folder behind instead of failing the test, and a second
    /// Dispose is harmless because a missing directory is also an IOException.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
