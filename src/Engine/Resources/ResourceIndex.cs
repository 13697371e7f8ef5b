/*
 * Scans the root folder once, in the constructor, and answers lookups from memory afterwards, so
 * files added later are not seen until a new index is built. Files that differ only in a known
 * extension share one key, and Find picks among them by the extensions the caller accepts. A null
 * or missing root gives an empty index.
 */
namespace GameEngine;

/// <summary>The files under a content "Resources" folder, keyed by their relative path without one known extension
/// ("Data/version.1.txt" is "Data/version.1").</summary>
internal sealed class ResourceIndex
{
    public static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".dat", ".xml", ".csv", ".fbs"];
    public static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    public static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    public static readonly string[] AtlasExtensions = [".atlas"];

    private static readonly HashSet<string> Known = new(
        TextExtensions.Concat(ImageExtensions).Concat(AudioExtensions).Concat(AtlasExtensions), StringComparer.OrdinalIgnoreCase);

    private readonly Dictionary<string, List<string>> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a key in any casing to the casing on disk; when two keys differ only by case, the first
    /// one enumerated wins.
    /// </summary>
    private readonly Dictionary<string, string> _folded = new(StringComparer.OrdinalIgnoreCase);

    public ResourceIndex(string? root)
    {
        Root = root;
        if (root is null || !Directory.Exists(root)) return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var ext = Path.GetExtension(relative);
            // An unknown extension stays in the key: "Data/notes.md" is found only under that full
            // name.
            var key = Known.Contains(ext) ? relative[..^ext.Length] : relative;
            if (!_files.TryGetValue(key, out var list)) _files[key] = list = new List<string>(1);
            list.Add(file);
            _folded.TryAdd(key, key);
        }
        // Enumeration order is not guaranteed, so sorting makes the choice between files of one
        // key repeatable.
        foreach (var list in _files.Values) list.Sort(StringComparer.Ordinal);
    }

    public string? Root { get; }

    public IEnumerable<string> Keys => _files.Keys;

    /// <summary>The file for a key with one of the extensions, trying an exact-case match first, then any case (with a warning).</summary>
    public string? Find(string key, string[] extensions)
    {
        var hit = FindExact(key, extensions);
        if (hit is not null) return hit;
        if (_folded.TryGetValue(key, out var actual) && !string.Equals(actual, key, StringComparison.Ordinal))
        {
            hit = FindExact(actual, extensions);
            if (hit is not null) Log.Warning($"Resources.Load. path matched only ignoring case. path:{key}, found:{actual}");
        }
        return hit;
    }

    private string? FindExact(string key, string[] extensions)
    {
        if (!_files.TryGetValue(key, out var list)) return null;
        // The file order decides, not the order of the extensions: with a.jpg and a.png both
        // accepted, a.jpg is returned.
        foreach (var f in list)
            foreach (var ext in extensions)
                if (f.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    public IEnumerable<string> KeysUnder(string folder)
    {
        // The closing slash keeps "UI" from matching "UIExtra/a"; an empty folder matches every
        // key.
        var prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        return _files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);
    }
}
