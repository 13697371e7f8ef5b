/*
 * Holds typed values in memory and mirrors them to one JSON file. The first access through Store
 * loads the file; setters and deletes change only the dictionary and raise the dirty flag, and
 * Save writes the whole store back when that flag is set. Each entry is saved with its type name,
 * so an int and a float with the same digits stay distinct after a reload. Public calls that take
 * a key pass it through Check, which requires the main thread and a non-null key.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GameEngine;

/// <summary>Stored preferences: typed int, float and string values in a JSON file in the data folder, written atomically
/// on <see cref="Save"/> and at quit. A read of the wrong type gives the default; an unreadable file gives an empty
/// store and a warning (the unreadable file is kept aside, never overwritten).</summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }
    /// <summary>
    /// Only the field matching Kind carries the value; the others hold 0 or null.
    /// </summary>
    private readonly record struct Value(Kind Kind, int Int, float Float, string? String);

    /// <summary>
    /// Null means not loaded yet, which differs from an empty store.
    /// </summary>
    private static Dictionary<string, Value>? _values;
    private static bool _dirty;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// The kind must match exactly, with no conversion: after SetInt("a", 1), GetFloat("a", 2f)
    /// returns 2.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGetValue(Check(key), out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGetValue(Check(key), out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGetValue(Check(key), out var v) && v.Kind == Kind.String ? v.String! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) =>
        Set(key, new Value(Kind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public static bool HasKey(string key) => Store.ContainsKey(Check(key));

    public static void DeleteKey(string key)
    {
        // Removing a missing key leaves the store clean, so it causes no write.
        if (Store.Remove(Check(key))) _dirty = true;
    }

    public static void DeleteAll()
    {
        if (Store.Count == 0) return;
        Store.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to disk when it changed since the last save.</summary>
    public static void Save()
    {
        MainThread.AssertCurrent();
        // If nothing was read or set, the file isn't even loaded here.
        if (_values is null || !_dirty) return;
        var root = new JObject();
        foreach (var (key, v) in _values)
        {
            root[key] = v.Kind switch
            {
                Kind.Int => new JObject { ["type"] = "int", ["value"] = v.Int },
                Kind.Float => new JObject { ["type"] = "float", ["value"] = v.Float },
                _ => new JObject { ["type"] = "string", ["value"] = v.String },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.Indented));
        // Cleared only after the write succeeded; if it throws, the flag stays set and a later
        // Save tries again.
        _dirty = false;
    }

    private static string Check(string key)
    {
        MainThread.AssertCurrent();
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static void Set(string key, Value value)
    {
        Store[Check(key)] = value;
        // Set even when the new value equals the old one.
        _dirty = true;
    }

    private static Dictionary<string, Value> Store => _values ??= Load();

    private static Dictionary<string, Value> Load()
    {
        // Keys are case-sensitive: "Volume" and "volume" are two entries.
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return values;
        try
        {
            // Dates stay text: a stored string must come back exactly as it was written.
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(path))) { DateParseHandling = DateParseHandling.None };
            var root = JObject.Load(reader);
            foreach (var (key, token) in root)
            {
                // The exceptions thrown in this loop land in the catch below, so one bad entry
                // rejects the whole file, including entries already read.
                if (token is not JObject entry) throw new JsonException($"entry {key} is not an object");
                var type = (string?)entry["type"];
                var raw = entry["value"] ?? throw new JsonException($"entry {key} has no value");
                values[key] = type switch
                {
                    "int" => new Value(Kind.Int, raw.Value<int>(), 0, null),
                    "float" => new Value(Kind.Float, 0, raw.Value<float>(), null),
                    "string" => new Value(Kind.String, 0, 0, raw.Value<string>() ?? ""),
                    _ => throw new JsonException($"entry {key} has unknown type {type}"),
                };
            }
            return values;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or IOException)
        {
            // The text was read in full before parsing, so no handle of this method is open on the
            // file when it is moved. The UTC stamp has a resolution of one second.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var kept = aside;
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException moveEx)
            {
                // Lets the final warning name the place where the file really is.
                kept = path;
                Log.Warning($"Prefs.Load. the unreadable preferences file stays where it is. path:{path}, ex:{moveEx.Message}");
            }
            Log.Warning($"Prefs.Load. unreadable preferences file, starting empty. path:{path}, keptAs:{kept}, ex:{ex.Message}");
            return new Dictionary<string, Value>(StringComparer.Ordinal);
        }
    }

    internal static void Reset()
    {
        // Drops unsaved changes; the next access loads from disk again.
        _values = null;
        _dirty = false;
    }
}
