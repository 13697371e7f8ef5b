using System.Numerics;
using GameEngine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// Stage layouts and structure templates authored as small JSON files, for the desktop where no scene editor exists.
/// A layout file is named after its layout id ("12.json") and lists the layout's objects in child order:
/// <code>
/// { "objects": [
///     { "name": "hero",   "tag": "Start",  "typeId": 1, "x": -1.5, "y": 2 },
///     { "name": "note",   "tag": "Untagged" },
///     { "name": "guard",  "tag": "Enemy",  "typeId": 501, "active": false },
///     { "name": "patrol", "tag": "Path",   "x": 1, "y": 1, "children": [ { "x": 0, "y": 0 }, { "x": 2, "y": -1 } ] },
///     { "name": "castle", "tag": "Castle", "typeId": 2001, "y": 4, "z": 2, "scale": 1.5, "spawnParent": "ground" },
///     { "name": "ground", "y": 0.5 } ] }
/// </code>
/// Every object may have "tag" (default "Untagged"), "active" (default true), "typeId", "x", "y", "z", "scale" or
/// "scaleX"/"scaleY" (default 1), "spawnParent" (the name of another object of the layout) and "children" (objects
/// again: the waypoints of a path). A structure template file ("Castle/Castle_01.json") has "tag", "typeId" and "scale".
/// </summary>
public static class StageLayoutFile
{
    public const string Extension = ".json";

    private static readonly HashSet<string> ObjectFields = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "typeId", "x", "y", "z", "scale", "scaleX", "scaleY", "spawnParent", "children",
    };

    /// <summary>Every layout file of <paramref name="folder"/>, named by file, in name order.</summary>
    public static List<(string levelId, SceneObject root)> ReadLayouts(string folder)
    {
        if (!Directory.Exists(folder)) throw new StageExportException($"no layout folder {folder}");
        return Directory.GetFiles(folder, "*" + Extension).Order(StringComparer.Ordinal)
            .Select(file => (Path.GetFileNameWithoutExtension(file), ReadLayout(file))).ToList();
    }

    public static SceneObject ReadLayout(string file) =>
        ParseLayout(Path.GetFileNameWithoutExtension(file), ReadText(file), Path.GetFileName(file));

    /// <summary>A layout's object tree: a root named <paramref name="levelId"/> holding the listed objects.</summary>
    public static SceneObject ParseLayout(string levelId, string json, string source)
    {
        var top = ParseObject(json, source);
        var root = new SceneObject(levelId);
        try
        {
            var objects = top["objects"] as JArray ?? throw Problem(source, "", "needs an \"objects\" list");
            var pending = new List<(ObjInfo info, string parent, string where)>();
            for (var i = 0; i < objects.Count; i++)
                Build(objects[i], root.Transform, $"objects[{i}]", source, pending);
            foreach (var (info, parentName, where) in pending)
            {
                var matches = Descendants(root.Transform).Where(t => t.GameObject!.Name == parentName).ToList();
                if (matches.Count != 1)
                    throw Problem(source, where, matches.Count == 0 ? $"spawnParent '{parentName}' names no object" : $"spawnParent '{parentName}' names {matches.Count} objects");
                info.spawnParent = matches[0];
            }
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>Every structure template under the subfolders of <paramref name="folder"/>, by subfolder then name.</summary>
    public static List<(string dir, string file, SceneObject template)> ReadStructures(string folder)
    {
        if (!Directory.Exists(folder)) throw new StageExportException($"no structure folder {folder}");
        var list = new List<(string, string, SceneObject)>();
        foreach (var dir in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
            foreach (var file in Directory.GetFiles(dir, "*" + Extension).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                list.Add((Path.GetFileName(dir), name, ParseStructure(name, ReadText(file), Path.GetFileName(dir) + "/" + Path.GetFileName(file))));
            }
        return list;
    }

    public static SceneObject ParseStructure(string name, string json, string source)
    {
        var o = ParseObject(json, source);
        var template = new SceneObject(name) { Tag = Text(o, "tag", source, "") ?? "Untagged" };
        template.AddComponent<ObjInfo>().TypeId = Int(o, "typeId", source, "") ?? 0;
        var scale = Number(o, "scale", source, "") ?? 1f;
        template.Transform.LocalScale = new Vector3(scale, scale, 1);
        return template;
    }

    private static void Build(JToken token, Transform parent, string where, string source, List<(ObjInfo, string, string)> pending)
    {
        if (token is not JObject o) throw Problem(source, where, "is not an object");
        foreach (var p in o.Properties())
            if (!ObjectFields.Contains(p.Name)) throw Problem(source, where, $"has an unknown field \"{p.Name}\"");
        var name = Text(o, "name", source, where) ?? "Waypoint " + (parent.ChildCount + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var go = new SceneObject(name) { Tag = Text(o, "tag", source, where) ?? "Untagged" };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(Number(o, "x", source, where) ?? 0, Number(o, "y", source, where) ?? 0, Number(o, "z", source, where) ?? 0);
        var scale = Number(o, "scale", source, where);
        go.Transform.LocalScale = new Vector3(Number(o, "scaleX", source, where) ?? scale ?? 1, Number(o, "scaleY", source, where) ?? scale ?? 1, 1);
        var typeId = Int(o, "typeId", source, where);
        var spawnParent = Text(o, "spawnParent", source, where);
        if (typeId is not null || spawnParent is not null)
        {
            var info = go.AddComponent<ObjInfo>();
            info.TypeId = typeId ?? 0;
            if (spawnParent is not null) pending.Add((info, spawnParent, where));
        }
        if (o["children"] is { } children)
        {
            if (children is not JArray list) throw Problem(source, where, "\"children\" is not a list");
            for (var i = 0; i < list.Count; i++) Build(list[i], go.Transform, $"{where}.children[{i}]", source, pending);
        }
        if (o["active"] is { } active)
        {
            if (active.Type != JTokenType.Boolean) throw Problem(source, where, "\"active\" is not true or false");
            go.SetActive(active.Value<bool>());
        }
    }

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    private static string ReadText(string file)
    {
        try { return File.ReadAllText(file); }
        catch (IOException e) { throw new StageExportException($"{file}: {e.Message}"); }
    }

    private static JObject ParseObject(string json, string source)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { FloatParseHandling = FloatParseHandling.Double };
            return JToken.ReadFrom(reader) as JObject ?? throw Problem(source, "", "is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new StageExportException($"{source}: not valid JSON: {e.Message}");
        }
    }

    private static string? Text(JObject o, string field, string source, string where) => o[field] switch
    {
        null => null,
        { Type: JTokenType.String } t => t.Value<string>(),
        _ => throw Problem(source, where, $"\"{field}\" is not a text"),
    };

    private static float? Number(JObject o, string field, string source, string where) => o[field] switch
    {
        null => null,
        { Type: JTokenType.Integer or JTokenType.Float } t when float.IsFinite((float)t.Value<double>()) => (float)t.Value<double>(),
        _ => throw Problem(source, where, $"\"{field}\" is not a finite number"),
    };

    private static int? Int(JObject o, string field, string source, string where) => o[field] switch
    {
        null => null,
        { Type: JTokenType.Integer } t when t.Value<long>() is >= int.MinValue and <= int.MaxValue => t.Value<int>(),
        _ => throw Problem(source, where, $"\"{field}\" is not a whole number"),
    };

    private static StageExportException Problem(string source, string where, string what) =>
        new(where.Length == 0 ? $"{source}: {what}" : $"{source}: {where} {what}");
}
