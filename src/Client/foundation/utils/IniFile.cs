/*
 * Reads INI text into named sections, lets callers edit them, and writes them back in the order
 * the names were first stored. The path and stream overloads of Load and Save only wrap a reader
 * or writer and pass it to the text overload, where parsing and formatting happen. Load adds to
 * what is already held and does not clear it first. One comparer serves the section names and the
 * sections stored here, so section objects handed in pass through Adopt before they are kept.
 */
using System.Collections;
using System.Text;

namespace Libs.Utils;

/// <summary>An INI file: named sections of key and value lines, section names and keys compared by one comparer.</summary>
public sealed class IniFile : IEnumerable<KeyValuePair<string, IniSection>>
{
    /// <summary>Names are equal when they compare equal ignoring case.</summary>
    public static readonly IEqualityComparer<string> DefaultComparer = new CaseInsensitiveComparer();

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    /// <summary>
    /// Assigning to a name already present swaps the section but keeps its place in the saved
    /// output.
    /// </summary>
    private readonly OrderedDictionary<string, IniSection> sections;

    public IniFile() : this(DefaultComparer)
    {
    }

    public IniFile(IEqualityComparer<string> stringComparer)
    {
        StringComparer = stringComparer;
        sections = new OrderedDictionary<string, IniSection>(stringComparer);
    }

    public IEqualityComparer<string> StringComparer { get; }
    public bool SaveEmptySections { get; set; }

    public void Load(string path, bool ordered = false)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        Load(reader, ordered);
    }

    public void Load(Stream stream, bool ordered = false)
    {
        // The caller keeps ownership of the stream: it stays open, and reading starts at its
        // current position.
        using var reader = new StreamReader(stream, Encoding.UTF8, true, -1, leaveOpen: true);
        Load(reader, ordered);
    }

    public void Load(TextReader reader, bool ordered = false)
    {
        // Stays null until the first header, so key lines above any header are dropped.
        IniSection? section = null;
        while (reader.ReadLine() is { } raw)
        {
            var line = raw.TrimStart();
            if (line.Length == 0) continue;

            if (line[0] == '[')
            {
                // A line of just "[" is allowed here: a search starting at the end of the text
                // gives -1.
                var close = line.IndexOf(']', 1);
                if (close < 0) continue;
                section = new IniSection(StringComparer) { Ordered = ordered };
                // A repeated header replaces the earlier section instead of merging. "[A]" with
                // x=1 followed by "[A]" with y=2 leaves only y.
                sections[line[1..close].Trim()] = section;
                continue;
            }

            if (section is null || line[0] == ';') continue;
            var equals = line.IndexOf('=');
            // Skips lines with no equals sign (-1) and lines starting with one (0), so a key has
            // at least one character.
            if (equals <= 0) continue;
            var key = line[..equals].Trim();
            var rest = line[(equals + 1)..];
            var comment = rest.IndexOf(';');
            // Spaces around the value are kept: "a = 1 ; note" stores " 1 " under "a". Trimming is
            // left to the IniValue conversions.
            section[key] = comment < 0 ? rest : rest[..comment];
        }
    }

    public void Save(string path, FileMode mode = FileMode.Create)
    {
        using var stream = new FileStream(path, mode, FileAccess.Write);
        Save(stream);
    }

    public void Save(Stream stream)
    {
        using var writer = new StreamWriter(stream, Utf8NoBom, -1, leaveOpen: true);
        Save(writer);
    }

    public void Save(TextWriter writer)
    {
        foreach (var (name, section) in sections)
        {
            // Also drops the empty sections that the indexer creates on a mere read, unless
            // SaveEmptySections is set.
            if (section.Count == 0 && !SaveEmptySections) continue;
            writer.WriteLine($"[{name.Trim()}]");
            // A value with null text is written as "key=" and loads back as empty text, not null.
            foreach (var (key, value) in section) writer.WriteLine($"{key}={value}");
            writer.WriteLine();
        }
        // A writer passed in by a caller is not disposed here, so buffered text has to be pushed
        // out now.
        writer.Flush();
    }

    public string GetContents()
    {
        using var writer = new StringWriter();
        Save(writer);
        return writer.ToString();
    }

    public bool ContainsSection(string section) => sections.ContainsKey(section);
    public bool TryGetSection(string section, out IniSection result) => sections.TryGetValue(section, out result!);
    public bool Remove(string section) => sections.Remove(section);

    public IniSection Add(string section, Dictionary<string, IniValue> values, bool ordered = false) =>
        Add(section, new IniSection(values, StringComparer, ordered));

    /// <summary>
    /// Raises if the name is already present. Go on with the returned section: it is a copy when
    /// the given one used another comparer, and edits to the given one then don't reach the file.
    /// </summary>
    public IniSection Add(string section, IniSection value)
    {
        value = Adopt(value);
        sections.Add(section, value);
        return value;
    }

    public IniSection Add(string section, bool ordered = false) => Add(section, new IniSection(StringComparer) { Ordered = ordered });

    public ICollection<string> Keys => sections.Keys;
    public ICollection<IniSection> Values => sections.Values;
    public int Count => sections.Count;
    public void Clear() => sections.Clear();

    /// <summary>Reading a missing section creates and stores an empty one.</summary>
    public IniSection this[string section]
    {
        get
        {
            if (!sections.TryGetValue(section, out var found))
                sections[section] = found = new IniSection(StringComparer);
            return found;
        }
        set => sections[section] = Adopt(value);
    }

    public IEnumerator<KeyValuePair<string, IniSection>> GetEnumerator() => sections.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // A section compared differently from the file would find keys the file cannot; store a copy instead.
    private IniSection Adopt(IniSection section) =>
        ReferenceEquals(section.Comparer, StringComparer) ? section : new IniSection(section, StringComparer);

    private sealed class CaseInsensitiveComparer : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase);
        /// <summary>
        /// Names that compare equal must hash alike, or lookups would miss them: "Key" and "KEY"
        /// both hash as "key".
        /// </summary>
        public int GetHashCode(string obj) => obj.ToLowerInvariant().GetHashCode();
    }
}
