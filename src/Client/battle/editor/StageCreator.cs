using System.Globalization;
using System.Text;
using App.Enum;
using GameEngine;

/// <summary>Marks an authored stage object or structure template: its exported type id and the parent whose height
/// goes with its spawn point.</summary>
public sealed class ObjInfo : Behaviour
{
    public int TypeId;
    public Transform? spawnParent;
}

/// <summary>A layout or template that cannot be exported as it stands.</summary>
public sealed class StageExportException(string message) : Exception(message);

/// <summary>
/// The authoring tool's export: stage layouts built as object trees become the rows of the <c>Object</c>,
/// <c>Spawn</c> and <c>Path</c> sheets, and structure templates a structure list. Nothing in play calls it.
/// </summary>
public sealed class StageCreator
{
    public const string CSV_TOKEN = ",";
    public const string NEW_LINE = "\r\n";
    public const string creatorDir = "Prefabs/Level/Creator";
    public const string objectFile = "Object.csv";
    public const string spawnFile = "Spawn.csv";
    public const string pathFile = "Path.csv";
    public const string structureFile = "Structure.csv";
    public const string objDir = "Prefabs/OBJ";
    public const int MaxObjectsPerLayout = 99;
    public const int MaxWaypointsPerPath = 999;

    /// <summary>Where the files are written; the application's data folder unless set.</summary>
    public string homeDir = Application.PersistentDataPath;

    public readonly StringBuilder spawnSB = new();
    public readonly StringBuilder pathSB = new();
    public readonly List<string> nonObjectTag = ["Untagged"];

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void ObjectClicked() => WriteObject();

    public void StructureClicked() => WriteStructure();

    /// <summary>Exports every layout under the creator folder, in name order; nothing is written when one is refused.</summary>
    public void WriteObject()
    {
        var layouts = Resources.LoadAll<Template>(creatorDir).Select(t => LayoutName(t.Path)).ToList();
        WriteObject(layouts.Select(id => (id, ResourceManager.CreateResource(creatorDir + "/" + id))));
    }

    public void WriteObject(IEnumerable<(string levelId, SceneObject root)> layouts)
    {
        spawnSB.Clear();
        pathSB.Clear();
        var objects = new StringBuilder();
        foreach (var (levelId, root) in layouts.OrderBy(l => l.levelId, StringComparer.Ordinal))
            objects.Append(ReadLevel(levelId, root));
        Log.Info("Write to location: " + homeDir);
        Directory.CreateDirectory(homeDir);
        File.WriteAllText(Path.Combine(homeDir, objectFile), objects.ToString());
        File.WriteAllText(Path.Combine(homeDir, spawnFile), spawnSB.ToString());
        File.WriteAllText(Path.Combine(homeDir, pathFile), pathSB.ToString());
        Log.Info("Check for the following files: Object.csv, Spawn.csv, Path.csv");
    }

    private static string LayoutName(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The object rows of one layout; its spawn and path rows go to <see cref="spawnSB"/> and <see cref="pathSB"/>.</summary>
    public string ReadLevel(string levelId, SceneObject root)
    {
        Log.Info("Read Creator stage file: " + levelId);
        if (!int.TryParse(levelId, NumberStyles.None, CultureInfo.InvariantCulture, out var layout) || layout <= 0)
            throw new StageExportException($"layout '{levelId}' is not a positive layout number");
        // The largest path row of the layout is layout·100000 + 99·1000 + 999: it must fit the sheet's numbers.
        if (layout > (int.MaxValue - 99_999) / 100_000)
            throw new StageExportException($"layout {levelId} is too large: its row numbers would overflow");

        var children = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).GameObject!)
            .Where(c => c.ActiveSelf && !nonObjectTag.Any(t => c.Tag.Contains(t, StringComparison.Ordinal))).ToList();
        if (children.Count > MaxObjectsPerLayout)
            throw new StageExportException($"layout {levelId} has {children.Count} objects, at most {MaxObjectsPerLayout} fit its numbering");

        var level = new StringBuilder();
        var spawns = new StringBuilder();
        var paths = new StringBuilder();
        var number = 1;
        foreach (var child in children)
        {
            CheckText("layout " + levelId, child.Name, "name");
            CheckText("layout " + levelId, child.Tag, "tag");
            var type = TypeText(child.Tag);
            var index = layout * 100 + number;
            var info = child.GetComponent<ObjInfo>();
            var pos = child.Transform.LocalPosition;
            var parent = info?.spawnParent;
            spawns.Append(Num(index)).Append(CSV_TOKEN).Append(Num(pos.X)).Append(CSV_TOKEN).Append(Num(pos.Y)).Append(CSV_TOKEN)
                .Append(parent is null ? "0" : Num(pos.Z)).Append(CSV_TOKEN)
                .Append(parent is null ? "0" : Num(parent.LocalPosition.Y)).Append(NEW_LINE);
            if (type == nameof(ObjType.Path))
            {
                if (child.Transform.ChildCount > MaxWaypointsPerPath)
                    throw new StageExportException($"path {child.Name} of layout {levelId} has {child.Transform.ChildCount} waypoints, at most {MaxWaypointsPerPath}");
                for (var w = 0; w < child.Transform.ChildCount; w++)
                {
                    var wp = child.Transform.GetChild(w).LocalPosition;
                    paths.Append(Num(index * 1000 + w + 1)).Append(CSV_TOKEN).Append(Num(index)).Append(CSV_TOKEN)
                        .Append(Num(wp.X)).Append(CSV_TOKEN).Append(Num(wp.Y)).Append(CSV_TOKEN).Append('0').Append(NEW_LINE);
                }
            }
            var scale = child.Transform.LocalScale;
            level.Append(Num(index)).Append(CSV_TOKEN).Append(levelId).Append(CSV_TOKEN).Append('1').Append(CSV_TOKEN)
                .Append(type).Append(CSV_TOKEN).Append(Num(info?.TypeId ?? 0)).Append(CSV_TOKEN).Append(Num(index)).Append(CSV_TOKEN)
                .Append(child.Tag == nameof(ObjType.Enemy) ? '1' : '0').Append(CSV_TOKEN)
                .Append(Num(scale.X)).Append(CSV_TOKEN).Append(Num(scale.Y)).Append(NEW_LINE);
            number++;
        }
        // Rows are added only once the whole layout is known good, so a refusal leaves no half layout behind.
        spawnSB.Append(spawns);
        pathSB.Append(paths);
        return level.ToString();
    }

    /// <summary>The exported type: the tag, or "Structure" for the structure kinds after Start.</summary>
    public static string TypeText(string tag) =>
        EnumText.TryParse<StructureType>(tag, out var kind) && kind > StructureType.Start ? nameof(ObjType.Structure) : tag;

    private static void CheckText(string where, string text, string what)
    {
        if (text.Contains(',') || text.Contains('\n') || text.Contains('\r'))
            throw new StageExportException($"{where}: the {what} '{text.Replace("\r", "\\r").Replace("\n", "\\n")}' holds a comma or a line break");
    }

    /// <summary>Writes the structure list of every template under the structure folder's subfolders.</summary>
    public void WriteStructure()
    {
        var paths = Resources.LoadAll<Template>(objDir).Select(t => t.Path).ToList();
        WriteStructure(paths.Select(p => (p[(objDir.Length + 1)..].Split('/')[0], LayoutName(p), ResourceManager.CreateResource(p))));
    }

    public void WriteStructure(IEnumerable<(string dir, string file, SceneObject template)> templates)
    {
        var text = StructureText(templates);
        Directory.CreateDirectory(homeDir);
        File.WriteAllText(Path.Combine(homeDir, structureFile), text);
    }

    /// <summary>The structure list of <paramref name="templates"/>, grouped by folder, folders and files in name order.</summary>
    public string StructureText(IEnumerable<(string dir, string file, SceneObject template)> templates)
    {
        var text = new StringBuilder();
        var sorted = templates.OrderBy(t => t.dir, StringComparer.Ordinal).ThenBy(t => t.file, StringComparer.Ordinal);
        foreach (var group in sorted.GroupBy(t => t.dir))
        {
            Log.Info("Write structure dir: " + group.Key);
            foreach (var (dir, file, template) in group) text.Append(ReadObj(dir, file, template));
        }
        return text.ToString();
    }

    /// <summary>The structure row of one template: TypeId,tag,name,,,scale,,path,0.</summary>
    public string ReadObj(string dir, string file, SceneObject template)
    {
        var path = objDir + "/" + dir + "/" + file;
        CheckText("structure " + dir + "/" + file, template.Name, "name");
        CheckText("structure " + dir + "/" + file, template.Tag, "tag");
        CheckText("structure " + dir + "/" + file, path, "path");
        var info = template.GetComponent<ObjInfo>();
        return string.Join(CSV_TOKEN, Num(info?.TypeId ?? 0), template.Tag, file, "", "", Num(template.Transform.LocalScale.X), "", path, "0") + NEW_LINE;
    }

    /// <summary>Reads a comma-separated list keyed by its first field; a repeated key is refused.</summary>
    public static Dictionary<string, string[]> ReadStructure(string file)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(file))
        {
            var fields = line.Split(CSV_TOKEN);
            if (fields.Length <= 1) continue;
            if (!result.TryAdd(fields[0], fields)) throw new StageExportException($"{Path.GetFileName(file)}: the key '{fields[0]}' is listed twice");
        }
        return result;
    }
}
