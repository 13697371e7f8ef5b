/*
 * Carries out the commands that build, check, read and write the content files, returning 0 on
 * success and 1 when problems were reported. Build and Validate both ask ContentBuilder for a
 * plan, a map from relative path to full file text; Build makes the disk match it, and Validate
 * compares the two. Content problems are gathered in a list and printed together by Report, while
 * a bad file, key or sheet name ends the command with a ToolException. Decode and Encode work on a
 * single file through TableFileCodec and take their key from TableKey.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using ContentTool.Build;
using ContentTool.Sources;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using TBL;

namespace ContentTool;

/// <summary>The build, validate, decode and hash commands.</summary>
internal static class Commands
{
    /// <summary>Folders whose files are all made by build; files there that build no longer makes are removed.</summary>
    private static readonly string[] OutputFolders = { "content/Resources/TBL", "content/Resources/Seeds", "content/" + ContentBuilder.HostFolder };

    /// <summary>
    /// Plans everything in memory first, then writes what differs, then deletes leftovers.
    /// </summary>
    public static int Build(string root, TextWriter output, TextWriter errors)
    {
        var project = ContentProject.Load(root);
        var problems = new List<ContentError>();
        var plan = new ContentBuilder(project).Plan(problems);
        // Nothing has been written or deleted yet, so content with problems leaves the earlier
        // build as it was.
        if (Report(problems, errors)) return 1;
        var written = 0;
        foreach (var (path, text) in plan)
        {
            var full = System.IO.Path.Combine(root, path);
            // Only changed files are written, so a second run on the same content reports 0
            // written when the plan comes out the same.
            if (File.Exists(full) && File.ReadAllText(full) == text) continue;
            OutputFile.Write(full, text);
            written++;
        }
        var removed = 0;
        foreach (var folder in OutputFolders)
        {
            var dir = System.IO.Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                // Plan paths use forward slashes. Without this replacement, a Windows path such as
                // content\Resources\TBL\x would not be found in the plan, and the file just built
                // would be deleted.
                var relative = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!plan.ContainsKey(relative)) { File.Delete(file); removed++; }
            }
        }
        output.WriteLine($"build: {plan.Count} files ({written} written, {removed} removed)");
        return 0;
    }

    /// <summary>
    /// Adds its own checks to the problems found while planning and stops at none of them, so one
    /// run shows the whole list.
    /// </summary>
    public static int Validate(string root, TextWriter output, TextWriter errors)
    {
        var project = ContentProject.Load(root);
        var problems = new List<ContentError>();
        var builder = new ContentBuilder(project);
        var plan = builder.Plan(problems);
        if (project.Seeds.Tables.Count == 0) problems.Add(new ContentError("Seeds", null, null, "no seed tables"));
        if (project.Seeds.Count != 10000) problems.Add(new ContentError("Seeds", null, null, "a seed table must hold exactly 10000 values"));
        // Fewer distinct ids than tables means that at least two tables share an id.
        if (project.Seeds.Tables.Select(t => t.Id).Distinct().Count() != project.Seeds.Tables.Count)
            problems.Add(new ContentError("Seeds", null, null, "seed table ids must be unique"));
        // From here the built seed files are checked as they stand on disk, by decoding them, and
        // not only the tables they come from.
        var seedDir = System.IO.Path.Combine(root, "content/Resources/Seeds");
        if (Directory.Exists(seedDir))
        {
            foreach (var file in Directory.GetFiles(seedDir).Order(StringComparer.Ordinal))
            {
                var name = System.IO.Path.GetFileNameWithoutExtension(file);
                // NumberStyles.None admits digits only, so names such as "-1", "+5" or " 7" are
                // refused; a number too large for int fails as well.
                if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                {
                    problems.Add(new ContentError("Seeds", null, null, $"the seed file name '{name}' is not an integer"));
                    continue;
                }
                // A file that does not decode becomes one more problem, and the loop goes on to
                // the next file. Exceptions outside the filter still end the command.
                try
                {
                    var values = TableFileCodec.DecodeSeeds(Utils.ReadEncryptText(File.ReadAllText(file), project.TableKey));
                    if (values.Length != 10000) problems.Add(new ContentError($"Seeds/{name}", null, null, $"holds {values.Length} values, not 10000"));
                    // FindIndex gives the first match or -1, so a single negative value is
                    // reported for a file, with its index from 0 as the row.
                    var negative = Array.FindIndex(values, v => v < 0);
                    if (negative >= 0) problems.Add(new ContentError($"Seeds/{name}", negative, null, $"the value {values[negative]} is negative"));
                }
                catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or InvalidDataException)
                {
                    problems.Add(new ContentError($"Seeds/{name}", null, null, $"does not decode: {e.Message}"));
                }
            }
        }
        // Comparing whole texts catches both a file that was never built and one whose source
        // changed after the last build.
        foreach (var (path, text) in plan)
        {
            var full = System.IO.Path.Combine(root, path);
            if (!File.Exists(full) || File.ReadAllText(full) != text)
                problems.Add(new ContentError(path, null, null, "is missing or out of date; run build"));
        }
        if (Report(problems, errors)) return 1;
        output.WriteLine($"validate: {project.HostedVersions.Count + 1} table versions, {plan.Count} files, no problems");
        return 0;
    }

    /// <summary>
    /// Prints a built file as JSON. Without --sheet, the kind of content is worked out from the
    /// file name, and for language sheets also from the folder name; with --sheet, those guesses
    /// are skipped and the file is read as that sheet.
    /// </summary>
    public static int Decode(Options options, TextWriter output)
    {
        var path = options.Arguments[0];
        if (!File.Exists(path)) throw new ToolException($"no file {path}");
        var key = TableKey(options);
        var text = File.ReadAllText(path);
        Google.FlatBuffers.ByteBuffer bytes;
        try
        {
            // A wrong key or a damaged file can fail in any of the text layers with different
            // exception types, so all of them are turned into one message that names the type.
            bytes = Utils.ReadEncryptText(text, key);
        }
        catch (Exception e)
        {
            throw new ToolException($"{path}: does not decode ({e.GetType().Name}: {e.Message})");
        }
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        // The path is made absolute first, so that a bare file name typed in its own folder still
        // yields a parent folder.
        var parent = System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)));
        var lang = options.Lang;
        var sheet = options.Sheet;
        if (sheet == null)
        {
            if (name == "_version_" || name.StartsWith("version_", StringComparison.Ordinal))
            {
                output.WriteLine(JToken.Parse(TableFileCodec.VersionJson(bytes)).ToString(Formatting.Indented));
                return 0;
            }
            // An all-digit name marks a seed table, matching the rule that Validate applies to the
            // seed folder.
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                output.WriteLine(JsonConvert.SerializeObject(TableFileCodec.DecodeSeeds(bytes)));
                return 0;
            }
            // Matches a name that ends in a hexadecimal suffix, with an optional language in
            // front: "KO_Item_0123abcd" gives language KO and sheet Item, and "Item_0123abcd"
            // gives sheet Item alone.
            var cached = Regex.Match(name, "^(?:([A-Z]{2,3})_)?(.+)_[0-9a-f]{8,64}$");
            // With no such suffix, the whole name is the sheet and a parent folder of two or three
            // capitals is the language. TBL is excluded because it fits that pattern itself. A
            // --lang option wins over both guesses, since ??= fills only a null.
            if (cached.Success) { sheet = cached.Groups[2].Value; if (cached.Groups[1].Success) lang ??= cached.Groups[1].Value; }
            else { sheet = name; if (parent != null && parent != "TBL" && Regex.IsMatch(parent, "^[A-Z]{2,3}$")) lang ??= parent; }
        }
        // The presence of a language decides which schema list is searched, and further down
        // whether the rows count as a language sheet.
        var info = (lang != null ? SheetSchema.FindLang(sheet) : SheetSchema.FindGame(sheet))
                   ?? throw new ToolException($"{path}: unknown {(lang != null ? "language " : "")}sheet '{sheet}'; pass --sheet NAME [--lang LANG]");
        SourceSheet decoded;
        // The buffer carries no column types, so a wrong sheet shows up only when a read fails,
        // for instance by running out of range. These exception types become a message that names
        // the sheet tried.
        try
        {
            decoded = TableFileCodec.DecodeSheet(bytes, info, lang != null, lang);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            throw new ToolException($"{path}: does not read as the {(lang != null ? lang + " " : "")}sheet {sheet} ({e.Message})");
        }
        output.WriteLine(ToJson(decoded));
        return 0;
    }

    /// <summary>Encodes one sheet source into a sheet file (for fixtures and hand checks).</summary>
    public static int Encode(Options options, TextWriter output, TextWriter errors)
    {
        var (source, target) = (options.Arguments[0], options.Arguments[1]);
        var name = options.Sheet ?? throw new ToolException("encode needs --sheet NAME");
        var info = (options.Lang != null ? SheetSchema.FindLang(name) : SheetSchema.FindGame(name)) ?? throw new ToolException($"unknown sheet '{name}'");
        var problems = new List<ContentError>();
        // Giving --lang makes this a language sheet, which affects both the schema looked up above
        // and how the source is read.
        var sheet = SourceReader.Read(source, info, options.Lang != null, options.Lang, problems);
        // Problems in the source stop the command before the target is touched.
        if (Report(problems, errors)) return 1;
        OutputFile.Write(target, TableFileCodec.Encode(TableFileCodec.SheetBytes(sheet), TableKey(options)));
        output.WriteLine($"encode: {sheet.Rows.Count} rows to {target}");
        return 0;
    }

    /// <summary>
    /// Seals a deploy or notice JSON file for the content host: Base64 of AES-128-CBC of its UTF-8 text,
    /// under the deploy or notice key of the settings (no gzip layer, unlike the table files).
    /// </summary>
    public static int Seal(Options options, TextWriter output)
    {
        var (kind, source, target) = (options.Arguments[0], options.Arguments[1], options.Arguments[2]);
        var settings = ContentProject.Load(options.RepositoryRoot()).Settings;
        // The two throws cover different cases: the one inside the switch rejects an unknown kind,
        // and the one after it reports a known kind whose key pair is missing from the settings.
        var pair = kind switch
        {
            "deploy" => settings.Deploy,
            "notice" => settings.Notice,
            _ => throw new ToolException($"seal: the kind must be deploy or notice, not '{kind}'"),
        } ?? throw new ToolException($"seal: the settings have no {kind} key and IV");
        var json = File.Exists(source) ? File.ReadAllText(source) : throw new ToolException($"no file {source}");
        try
        {
            // The parse is only a check and its result is dropped; the text is sealed exactly as
            // it was read, spacing included.
            JToken.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ToolException($"{source}: not JSON ({e.Message})");
        }
        var info = new Libs.Utils.Aes128Info(pair.Key, pair.IV);
        OutputFile.Write(target, Aes128Cipher.Inst.EncryptText(json, info.Key, info.IV));
        output.WriteLine($"seal: {kind} file {target}");
        return 0;
    }

    /// <summary>
    /// False for null and for any length other than 32, so "00ff" fails although its digits are
    /// valid.
    /// </summary>
    private static bool IsHex32(string? text) => text is { Length: 32 } && text.All(Uri.IsHexDigit);

    /// <summary>The key pair of --keys FILE (JSON with Key and IV), else the table key of the settings.</summary>
    private static Libs.Utils.Aes128Info TableKey(Options options)
    {
        // Settings are loaded only when --keys is absent, so a key file spares this step the
        // search for the repository root.
        if (options.Keys == null) return ContentProject.Load(options.RepositoryRoot()).TableKey;
        try
        {
            // Deserializing an empty file gives null, reported here as empty. That ToolException
            // is not among the types caught below, so it reaches the user unchanged.
            var pair = JsonConvert.DeserializeObject<LocalSettings.KeyPair>(File.ReadAllText(options.Keys)) ?? throw new ToolException($"{options.Keys}: empty");
            if (!IsHex32(pair.Key) || !IsHex32(pair.IV))
                throw new ToolException($"{options.Keys}: needs \"Key\" and \"IV\", each 32 hexadecimal digits, such as {{\"Key\": \"00112233445566778899aabbccddeeff\", \"IV\": \"...\"}}");
            return new Libs.Utils.Aes128Info(pair.Key, pair.IV);
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or ArgumentException)
        {
            throw new ToolException($"{options.Keys}: {e.Message}");
        }
    }

    public static int Hash(string path, TextWriter output)
    {
        if (!File.Exists(path)) throw new ToolException($"no file {path}");
        // Both printed values come from the decoded text. ReadAllText drops a byte order mark, so
        // a file with a UTF-8 mark shows 3 bytes fewer than its size on disk.
        var text = File.ReadAllText(path);
        output.WriteLine($"{Utils.MD5Hash(text)} {Encoding.UTF8.GetByteCount(text)}");
        return 0;
    }

    /// <summary>Rows as JSON objects in slot order; absent texts and lists are left out, scalars always written.</summary>
    public static string ToJson(SourceSheet sheet)
    {
        var rows = new JArray();
        foreach (var row in sheet.Rows)
        {
            var obj = new JObject();
            for (var slot = 0; slot < row.Cells.Length; slot++)
            {
                var column = sheet.Info.Columns[slot];
                var cell = row.Cells[slot];
                // The order of the arms matters. Scalars come first and turn a missing cell into
                // 0; the null arm then catches other missing cells, so the casts after it work on
                // a present value.
                JToken? token = column.Type switch
                {
                    ColumnType.Int => new JValue(cell as int? ?? 0),
                    ColumnType.Long => new JValue(cell as long? ?? 0L),
                    ColumnType.Float => new JValue(cell as float? ?? 0f),
                    _ when cell == null => null,
                    ColumnType.String => new JValue((string)cell),
                    ColumnType.IntVector => new JArray((int[])cell),
                    ColumnType.FloatVector => new JArray(((float[])cell).Cast<object>().ToArray()),
                    _ => new JArray((string[])cell),
                };
                if (token != null) obj[column.Name] = token;
            }
            rows.Add(obj);
        }
        return rows.ToString(Formatting.Indented);
    }

    /// <summary>
    /// Prints the problems in list order with a count at the end. True tells the caller to stop and
    /// return 1; an empty list prints nothing.
    /// </summary>
    private static bool Report(List<ContentError> problems, TextWriter errors)
    {
        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count > 0) errors.WriteLine($"{problems.Count} problem(s)");
        return problems.Count > 0;
    }
}
