using System.Text;
using System.Text.RegularExpressions;
using Libs.Utils;

namespace TBL;

/// <summary>Raised by <see cref="Manager.Load"/> when the tables cannot be loaded; the message is "Invalid Table".</summary>
public sealed class TableLoadException(Exception cause) : Exception(Manager.InvalidTable, cause);

/// <summary>
/// Owns the loaded tables: brings the sheet cache up to date from the content host, decodes every
/// sheet from the cache or the built-in copy, builds both table sets and loads the seed tables.
/// </summary>
public sealed partial class Manager : Singleton<Manager>
{
    public const string InvalidTable = "Invalid Table";
    public const string BuildNoKey = "BuildNo";
    public const string LanguageKey = "Language";

    private readonly TableEnvironment _env;

    public Reader? Reader { get; private set; }
    public Lang.Reader? Langs { get; private set; }
    public Aes128Info AesInfo { get; }
    public string SheetDir { get; }

    /// <summary>The language the last successful load used (the asked one, or its fallback).</summary>
    public string? LoadedLang { get; private set; }

    public bool IsLoaded => Reader != null;

    private Manager() : this(TableEnvironment.Current) { }

    public Manager(TableEnvironment env)
    {
        _env = env;
        AesInfo = new Aes128Info(env.Keys.Key, env.Keys.IV);
        SheetDir = System.IO.Path.Combine(env.DataFolder, "sheets");
    }

    /// <summary>Publishes ready-made sets, for tests that build their own tables.</summary>
    internal void Publish(Reader? reader, Lang.Reader? langs)
    {
        Reader = reader;
        Langs = langs;
    }

    public void Reset()
    {
        Reader = null;
        Langs = null;
    }

    /// <summary>
    /// Loads the game set and the language set of <paramref name="Lang"/> for table version
    /// <paramref name="Version"/> ("" = the built-in set). Both sets are published together, only on
    /// success; any failure deletes the sheet cache and raises "Invalid Table".
    /// </summary>
    public async Task Load(string Lang, string Version)
    {
        try
        {
            var useCache = !string.IsNullOrEmpty(Version);
            var v = Utils.ReadVersion(BuiltIn("TBL/_version_"), AesInfo) ?? throw new InvalidDataException("The built-in version file does not read.");
            if (useCache && Version != v.date)
            {
                CheckName(Version, VersionPattern(), "table version");
                Directory.CreateDirectory(CheckedSheetDir());
                var running = _env.Server.BuildNo ?? "";
                if (_env.Prefs.HasKey(BuildNoKey) && _env.Prefs.GetString(BuildNoKey) != running)
                    foreach (var file in Directory.GetFiles(SheetDir)) File.Delete(file);
                v = await SyncTable(v, Version);
            }

            var game = new Version();
            foreach (var (name, item) in KnownSheets(v.sheets, SheetSchema.Game, "sheets"))
            {
                var cached = useCache ? CachePath($"{name}_{item.hash}.dat") : null;
                game[name] = new Version.Item { buf = cached != null && File.Exists(cached) ? Named(cached, () => Utils.ReadTBL(cached, AesInfo)) : Named("built-in TBL/" + name, () => Utils.ReadEncryptText(BuiltIn("TBL/" + name), AesInfo)) };
            }
            var reader = new Reader(game);
            if (reader.Failures.Count > 0) throw new InvalidDataException("The game set is incomplete: " + string.Join(", ", reader.Failures));
            game.Clear();

            var lang = ChooseLanguage(Lang, v);
            var texts = new Version();
            foreach (var (name, item) in KnownSheets(v.langs![lang], SheetSchema.Lang, lang))
            {
                var cached = useCache ? CachePath($"{lang}_{name}_{item.hash}.dat") : null;
                texts[name] = new Version.Item { buf = cached != null && File.Exists(cached) ? Named(cached, () => Utils.ReadTBL(cached, AesInfo)) : Named($"built-in TBL/{lang}/{name}", () => Utils.ReadEncryptText(BuiltIn("TBL/" + lang + "/" + name), AesInfo)) };
            }
            var langs = new Lang.Reader(texts);
            if (langs.Failures.Count > 0) throw new InvalidDataException("The language set is incomplete: " + string.Join(", ", langs.Failures));

            var seeds = ReadSeeds();

            // Everything has decoded: the seed tables, the sets and a fallback language are published together.
            PublishSeeds(seeds);
            Reader = reader;
            Langs = langs;
            LoadedLang = lang;
            if (lang != Lang) _env.Prefs.SetString(LanguageKey, lang);
            TableLog.Info("TBL.Manager.Loaded()");
            _env.Prefs.SetString(BuildNoKey, _env.Server.BuildNo ?? "");
        }
        catch (Exception e)
        {
            TableLog.Error("TBL.Manager.Load. ex:" + e.Message);
            DeleteSheetDir();
            throw new TableLoadException(e);
        }
    }

    /// <summary>Reads one table file; a failure names the file, so a corrupted one can be found.</summary>
    private static Google.FlatBuffers.ByteBuffer Named(string file, Func<Google.FlatBuffers.ByteBuffer> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not TableLoadException)
        {
            throw new InvalidDataException($"{file} does not read ({e.Message})", e);
        }
    }

    /// <summary>Makes the cache hold table version <paramref name="next"/>, given the built-in version data.</summary>
    public async Task<VersionData> SyncTable(VersionData now, string next)
    {
        CheckName(next, VersionPattern(), "table version");
        var local = CachePath($"version_{next}.dat");
        if (!File.Exists(local)) await Download(Url(next, "_version_.dat"), local, expectedHash: null);
        var data = GetVersionData(local) ?? throw new InvalidDataException($"The version file of '{next}' does not read.");

        foreach (var (name, item) in KnownSheets(data.sheets, SheetSchema.Game, "sheets"))
        {
            if (now.sheets != null && now.sheets.TryGetValue(name, out var built) && built.hash == item.hash) continue;
            var dest = CachePath($"{name}_{item.hash}.dat");
            if (!File.Exists(dest)) await Download(Url(next, name + ".dat"), dest, item.hash);
        }
        if (data.langs != null)
        {
            foreach (var (lang, sheets) in data.langs)
            {
                CheckName(lang, LanguagePattern(), "language");
                foreach (var (name, item) in KnownSheets(sheets, SheetSchema.Lang, lang))
                {
                    if (now.langs != null && now.langs.TryGetValue(lang, out var builtLang)
                        && builtLang.TryGetValue(name, out var built) && built.hash == item.hash) continue;
                    var dest = CachePath($"{lang}_{name}_{item.hash}.dat");
                    if (!File.Exists(dest)) await Download(Url(next, lang + "/" + name + ".dat"), dest, item.hash);
                }
            }
        }
        return data;
    }

    /// <summary>
    /// One GET into <paramref name="dest"/>, written through a temporary file. A transport failure or
    /// an error status fails ("URI:{0}, Ex:{1}"); so does a body whose MD5 is not the expected hash.
    /// </summary>
    public async Task Download(string url, string dest, string? expectedHash = null)
    {
        dest = CheckUnderSheetDir(dest);
        var answer = await _env.Http.GetAsync(url);
        if (answer.TransportError != null) throw new IOException($"URI:{url}, Ex:{answer.TransportError}");
        if (!answer.IsSuccess) throw new IOException($"URI:{url}, Ex:HTTP {answer.Status}");
        var body = answer.Body ?? "";
        if (expectedHash != null && Utils.MD5Hash(body) != expectedHash)
            throw new InvalidDataException($"URI:{url}, Ex:the body does not match hash {expectedHash}");
        var temp = dest + ".tmp";
        await File.WriteAllTextAsync(temp, body, new UTF8Encoding(false));
        File.Move(temp, dest, overwrite: true);
        TableLog.Info("TBL.Download.URL => " + url);
    }

    /// <summary>The version data of the file at <paramref name="target"/>.</summary>
    public VersionData? GetVersionData(string target) => Utils.ReadVersion(File.ReadAllText(target, Encoding.UTF8), AesInfo);

    private string BuiltIn(string path) =>
        _env.Resources.LoadText(path) ?? throw new FileNotFoundException($"The built-in resource '{path}' is missing.");

    private string ChooseLanguage(string asked, VersionData v)
    {
        if (v.langs == null || v.langs.Count == 0) throw new InvalidDataException("The version data lists no language.");
        if (v.langs.ContainsKey(asked) && LanguagePattern().IsMatch(asked)) return asked;
        var fallback = v.langs.ContainsKey("EN") ? "EN" : v.langs.Keys.First();
        CheckName(fallback, LanguagePattern(), "language");
        TableLog.Warning($"TBL.Manager.Load. lang:{asked} is not in the tables, loading {fallback}");
        return fallback;
    }

    /// <summary>Decodes every seed resource (the first of each id) without touching the session's store.</summary>
    private List<(int Id, Google.FlatBuffers.ByteBuffer Buffer)> ReadSeeds()
    {
        var seeds = new List<(int, Google.FlatBuffers.ByteBuffer)>();
        var seen = new HashSet<int>();
        foreach (var (name, text) in _env.Resources.ListTexts("Seeds"))
        {
            if (!int.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id))
                throw new FormatException($"The seed resource name '{name}' is not an integer.");
            if (!seen.Add(id)) continue;
            var buffer = Utils.ReadEncryptText(text, AesInfo);
            _ = global::Data.Seeds.GetRootAsSeeds(buffer).RowsLength; // a damaged table fails here, before the store is emptied
            seeds.Add((id, buffer));
        }
        return seeds;
    }

    private void PublishSeeds(List<(int Id, Google.FlatBuffers.ByteBuffer Buffer)> seeds)
    {
        var store = _env.Seeds;
        store.Clear();
        foreach (var (id, buffer) in seeds) store.Add(id, buffer);
        store.KeyGen();
    }

    /// <summary>The sheets of a version map that the client knows, each with a well-formed hash; unknown names are skipped with a warning.</summary>
    private static IEnumerable<(string Name, VersionData.Item Item)> KnownSheets(
        OrderedDictionary<string, VersionData.Item>? sheets, IReadOnlyList<SheetInfo> known, string where)
    {
        if (sheets == null) throw new InvalidDataException($"The version data has no sheet list for {where}.");
        foreach (var (name, item) in sheets)
        {
            if (!known.Any(s => s.Name == name))
            {
                TableLog.Warning($"TBL.Manager. sheet:{name} of {where} is unknown and skipped");
                continue;
            }
            CheckName(item.hash, HashPattern(), $"hash of {where}/{name}");
            yield return (name, item);
        }
    }

    private string Url(string version, string file)
    {
        var host = _env.Server.CDN;
        var branch = _env.Server.Branch;
        CheckName(host, HostPattern(), "content host");
        CheckName(branch, VersionPattern(), "branch");
        return $"https://{host}/{branch}/tbl/{version}/{file}";
    }

    private string CachePath(string file) => CheckUnderSheetDir(System.IO.Path.Combine(SheetDir, file));

    private string CheckUnderSheetDir(string path)
    {
        var dir = CheckedSheetDir();
        var full = System.IO.Path.GetFullPath(path);
        if (!full.StartsWith(dir + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"The cache path '{path}' lies outside the sheet folder.");
        return full;
    }

    /// <summary>The sheet folder, when it is an absolute path directly under an absolute data folder.</summary>
    private string CheckedSheetDir()
    {
        var data = _env.DataFolder;
        if (string.IsNullOrEmpty(data) || !System.IO.Path.IsPathFullyQualified(data))
            throw new InvalidOperationException("The data folder is not an absolute path.");
        var dir = System.IO.Path.GetFullPath(SheetDir);
        var root = System.IO.Path.GetFullPath(data).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        if (dir != root + System.IO.Path.DirectorySeparatorChar + "sheets")
            throw new InvalidOperationException("The sheet folder is not under the data folder.");
        return dir;
    }

    private void DeleteSheetDir()
    {
        try
        {
            var dir = CheckedSheetDir();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e)
        {
            TableLog.Error("TBL.Manager.Load. ex:the sheet folder was not deleted: " + e.Message);
        }
    }

    private static void CheckName(string? value, Regex pattern, string what)
    {
        if (value == null || !pattern.IsMatch(value) || value.Contains(".."))
            throw new InvalidDataException($"The {what} '{value}' is not allowed.");
    }

    [GeneratedRegex("^[A-Z]{2,3}$")] private static partial Regex LanguagePattern();
    [GeneratedRegex("^[0-9a-f]{8,64}$")] private static partial Regex HashPattern();
    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")] private static partial Regex VersionPattern();
    [GeneratedRegex("^[A-Za-z0-9.-]{1,253}(:[0-9]{1,5})?$")] private static partial Regex HostPattern();
}
