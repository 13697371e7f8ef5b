/*
 * Turns the sheet sources into the encoded files of a release, held in memory as pairs of path and
 * text; nothing here writes to disk. Plan drives the work: BuildVersion reads, validates and
 * encodes one version, Plan places its sheets and version file under the resource and host
 * folders, and Seeds adds the pseudo-random tables. Problems in the sources go into the caller's
 * error list instead of being thrown, so one run can report on several versions. Check that list
 * after Plan returns, because the files may be incomplete when it has entries.
 */
using System.Text;
using ContentTool.Sources;
using Google.FlatBuffers;
using Newtonsoft.Json;
using TBL;

namespace ContentTool.Build;

/// <summary>One encoded table version: every file by its path inside the version, and the version data.</summary>
public sealed record BuiltVersion(string Version, VersionData Data, string VersionFile, OrderedDictionary<string, string> Sheets);

/// <summary>
/// Builds the table files from the sources: the built-in resources (TBL/..., Seeds/...) and the content
/// host's tree ({branch}/tbl/{version}/...). The output depends on the sources and keys alone.
/// </summary>
public sealed class ContentBuilder(ContentProject project)
{
    public const string HostFolder = "host";

    /// <summary>Files to write, by path relative to the repository root.</summary>
    public SortedDictionary<string, string> Plan(List<ContentError> errors)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var builtin = BuildVersion(project.Builtin, null, errors);
        if (builtin == null) return files;
        const string resources = "content/Resources";
        // The resource copies change their ending, so "Hero.dat" is planned as
        // content/Resources/TBL/Hero.txt, while the hosted copies below keep .dat.
        foreach (var (path, text) in builtin.Sheets)
            files[$"{resources}/TBL/{path.Replace(".dat", ".txt")}"] = text;
        files[$"{resources}/TBL/_version_.txt"] = builtin.VersionFile;
        files[$"{resources}/TBL/_support_.txt"] = JsonConvert.SerializeObject(project.Languages);
        foreach (var (id, text) in Seeds()) files[$"{resources}/Seeds/{id}.txt"] = text;

        var branch = project.Settings.Branch ?? throw new ToolException("the settings have no Branch");
        foreach (var hosted in project.HostedVersions)
        {
            // The built-in version is reused only when the hosted one has no overlay, which saves
            // a second encoding and keeps its errors from being listed twice. A hosted version
            // that fails is skipped and the loop goes on, so the errors of the later ones are
            // found too.
            var built = hosted.Version == project.Builtin && hosted.Overlay == null ? builtin : BuildVersion(hosted.Version, hosted.Overlay, errors);
            if (built == null) continue;
            var dir = $"content/{HostFolder}/{branch}/tbl/{built.Version}";
            foreach (var (path, text) in built.Sheets) files[$"{dir}/{path}"] = text;
            files[$"{dir}/_version_.dat"] = built.VersionFile;
        }
        return files;
    }

    /// <summary>
    /// Returns null when reading or validating adds an error. A failed round trip in EncodeChecked
    /// is found later and only adds to the list, so a result that is not null does not prove that
    /// there were no errors.
    /// </summary>
    public BuiltVersion? BuildVersion(string version, string? overlay, List<ContentError> errors)
    {
        // The list may already hold errors of earlier versions, so only growth counts: with 3
        // entries on entry, this version fails once there are 4.
        var before = errors.Count;
        var set = project.ReadSources(overlay, errors);
        // The validator looks sheets up by name and expects them to exist, so it runs only after a
        // read without errors.
        if (errors.Count == before) errors.AddRange(new ContentValidator(set).Validate());
        if (errors.Count > before) return null;

        var key = project.TableKey;
        var sheets = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        var data = new VersionData { date = version, sheets = new(StringComparer.Ordinal), langs = new(StringComparer.Ordinal) };
        var lines = new StringBuilder();
        foreach (var sheet in set.Game)
        {
            var text = EncodeChecked(sheet, key, errors);
            sheets[sheet.Info.Name + ".dat"] = text;
            data.sheets[sheet.Info.Name] = Item(text);
            // Each sheet adds a line such as "Hero:" and its hash, or the language code, a slash
            // and the same for a language sheet. The version hash is taken over these lines, so it
            // changes with a sheet's name, encoded text or position, but not with the version
            // label.
            lines.Append(sheet.Info.Name).Append(':').Append(data.sheets[sheet.Info.Name].hash).Append('\n');
        }
        foreach (var (lang, langSheets) in set.Langs)
        {
            var items = new OrderedDictionary<string, VersionData.Item>(StringComparer.Ordinal);
            foreach (var sheet in langSheets)
            {
                var text = EncodeChecked(sheet, key, errors);
                sheets[$"{lang}/{sheet.Info.Name}.dat"] = text;
                items[sheet.Info.Name] = Item(text);
                lines.Append(lang).Append('/').Append(sheet.Info.Name).Append(':').Append(items[sheet.Info.Name].hash).Append('\n');
            }
            data.langs[lang] = items;
        }
        data.hash = Utils.MD5Hash(lines.ToString());
        var json = JsonConvert.SerializeObject(data, Formatting.None);
        return new BuiltVersion(version, data, TableFileCodec.Encode(Encoding.UTF8.GetBytes(json), key), sheets);
    }

    /// <summary>The seed tables: fixed-seed pseudo-random values in 0..32767.</summary>
    public IEnumerable<(int Id, string Text)> Seeds()
    {
        foreach (var table in project.Seeds.Tables)
            yield return (table.Id, TableFileCodec.Encode(TableFileCodec.SeedBytes(SeedValues(table.Seed, project.Seeds.Count)), project.TableKey));
    }

    /// <summary>SplitMix64 values cut to 15 bits: the same on every machine and runtime.</summary>
    public static short[] SeedValues(ulong seed, int count)
    {
        var values = new short[count];
        var state = seed;
        for (var i = 0; i < count; i++)
        {
            // SplitMix64 relies on unsigned arithmetic that wraps on overflow. The state advances
            // by the constant alone, and the mixing works on the copy in z.
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            // Shifting 64 bits right by 49 leaves the top 15, so the largest result is 32767 and
            // the cast to short never turns negative.
            values[i] = (short)(z >> 49);
        }
        return values;
    }

    /// <summary>
    /// Hash and size both describe the encoded text, and the size counts UTF-8 bytes, not
    /// characters.
    /// </summary>
    private static VersionData.Item Item(string text) => new() { hash = Utils.MD5Hash(text), size = Encoding.UTF8.GetByteCount(text) };

    /// <summary>Encodes a sheet and decodes the result again: what the client will read must equal the source.</summary>
    private static string EncodeChecked(SourceSheet sheet, Libs.Utils.Aes128Info key, List<ContentError> errors)
    {
        var text = TableFileCodec.Encode(TableFileCodec.SheetBytes(sheet), key);
        var back = TableFileCodec.DecodeSheet(Utils.ReadEncryptText(text, key), sheet.Info, sheet.IsLang, sheet.Lang);
        if (back.Rows.Count != sheet.Rows.Count)
            errors.Add(new ContentError(sheet.Label, null, null, "the encoded sheet does not decode to its source"));
        // The shorter length bounds the loop, so a lost row gives the count error above instead of
        // an index out of range.
        for (var i = 0; i < Math.Min(back.Rows.Count, sheet.Rows.Count); i++)
            if (!back.Rows[i].SameValues(sheet.Rows[i]))
                errors.Add(new ContentError(sheet.Label, sheet.Rows[i].Number, null, "the encoded row does not decode to its source"));
        return text;
    }
}
