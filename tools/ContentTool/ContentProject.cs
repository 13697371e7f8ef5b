/*
 * Loads the project description from content/content.json together with the local settings, and
 * finds and reads the sheet sources for a table version. Load comes first: it deserializes the
 * JSON, then fills Root and Settings, on which ContentDir, TableKey and ReadSources depend.
 * ReadSources resolves each sheet of the schema to a source file through ReadSheet and gathers the
 * results in a ContentSet. Load stops with a ToolException, while problems in the sheets are
 * collected in the caller's error list.
 */
using ContentTool.Sources;
using Newtonsoft.Json;
using TBL;

namespace ContentTool;

/// <summary>content/content.json: languages, the built-in table version, the versions on the content host, the seed tables.</summary>
public sealed class ContentProject
{
    public sealed class Hosted
    {
        public string Version { get; set; } = "";

        /// <summary>A folder under content/ whose sheet sources replace those of content/tables.</summary>
        public string? Overlay { get; set; }
    }

    public sealed class SeedTable
    {
        public int Id { get; set; }
        public ulong Seed { get; set; }
    }

    public sealed class SeedSet
    {
        /// <summary>
        /// Stays 10000 when content.json gives no count.
        /// </summary>
        public int Count { get; set; } = 10000;
        public List<SeedTable> Tables { get; set; } = new();
    }

    public List<string> Languages { get; set; } = new();
    public string Builtin { get; set; } = "";
    [JsonProperty("hosted")] public List<Hosted> HostedVersions { get; set; } = new();
    public SeedSet Seeds { get; set; } = new();

    /// <summary>
    /// Set by Load after deserialization and kept out of the JSON, so the file cannot say where it
    /// lies.
    /// </summary>
    [JsonIgnore] public string Root { get; private set; } = "";
    [JsonIgnore] public string ContentDir => System.IO.Path.Combine(Root, "content");
    [JsonIgnore] public LocalSettings Settings { get; private set; } = null!;

    public static ContentProject Load(string root)
    {
        var path = System.IO.Path.Combine(root, "content", "content.json");
        ContentProject project;
        try
        {
            // A file holding just the JSON literal null deserializes to null, which is reported
            // here as empty.
            project = JsonConvert.DeserializeObject<ContentProject>(File.ReadAllText(path))
                      ?? throw new ToolException($"{path}: empty");
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            throw new ToolException($"cannot read {path}: {e.Message}");
        }
        project.Root = root;
        try
        {
            project.Settings = LocalSettings.Load(System.IO.Path.Combine(root, "content", "settings", LocalSettings.FileName));
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ToolException(e.Message);
        }
        // TableKey dereferences Settings.Table without a check of its own, so a project without
        // one must not leave Load.
        if (project.Settings.Table == null) throw new ToolException("the settings have no Table key and IV");
        return project;
    }

    public Libs.Utils.Aes128Info TableKey => new(Settings.Table!.Key, Settings.Table.IV);

    /// <summary>Every game sheet and every language sheet of every language, from content/tables with the overlay's files first.</summary>
    public ContentSet ReadSources(string? overlay, List<ContentError> errors)
    {
        // A sheet without a source is dropped from the list and leaves an entry in errors, so a
        // caller has to look at errors before treating the set as complete.
        var game = SheetSchema.Game.Select(info => ReadSheet(info, null, overlay, errors)).Where(s => s != null).ToList();
        // Keeps the languages in the order of the Languages list.
        var langs = new OrderedDictionary<string, List<SourceSheet>>(StringComparer.Ordinal);
        foreach (var lang in Languages)
            langs[lang] = SheetSchema.Lang.Select(info => ReadSheet(info, lang, overlay, errors)).Where(s => s != null).ToList()!;
        return new ContentSet(game!, langs);
    }

    private SourceSheet? ReadSheet(SheetInfo info, string? lang, string? overlay, List<ContentError> errors)
    {
        var relative = lang == null ? info.Name : System.IO.Path.Combine(lang, info.Name);
        // The first existing file wins whole; rows are not merged. With overlay "x", language "en"
        // and sheet "A" the order is x/en/A.json, x/en/A.csv, tables/en/A.json, tables/en/A.csv.
        foreach (var folder in new[] { overlay, "tables" })
        {
            if (folder == null) continue;
            foreach (var ext in new[] { ".json", ".csv" })
            {
                var path = System.IO.Path.Combine(ContentDir, folder, relative + ext);
                if (File.Exists(path)) return SourceReader.Read(path, info, lang != null, lang, errors);
            }
        }
        errors.Add(new ContentError(lang == null ? info.Name : $"{lang}/{info.Name}", null, null, "no source file (.json or .csv) under content/tables"));
        return null;
    }
}

/// <summary>The sheets of one table version.</summary>
public sealed record ContentSet(IReadOnlyList<SourceSheet> Game, OrderedDictionary<string, List<SourceSheet>> Langs)
{
    /// <summary>
    /// Searches the game sheets only, and gives null for a sheet that had no source.
    /// </summary>
    public SourceSheet? Find(string name) => Game.FirstOrDefault(s => s.Info.Name == name);
}
