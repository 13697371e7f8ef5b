/*
 * Parses the text schema that names the sheets and their typed columns. SchemaFile.Parse walks the
 * text line by line: a bracketed header picks the section and namespace for the sheet lines after
 * it, and each sheet line becomes a SheetDef with its ColumnDefs. A column's position in its line
 * is its slot, from which its FlatBuffers vtable offset follows. Malformed input ends the parse
 * with a FormatException.
 */
namespace ContentTool.Schema;

/// <summary>Column types of the sheets; vectors hold 4-byte elements (short for the seed table).</summary>
public enum ColumnKind { Int, Long, Float, String, IntVector, FloatVector, StringVector, ShortVector }

public sealed record ColumnDef(string Name, ColumnKind Kind, int Slot)
{
    public bool IsVector => Kind is ColumnKind.IntVector or ColumnKind.FloatVector or ColumnKind.StringVector or ColumnKind.ShortVector;
    /// <summary>
    /// A FlatBuffers vtable opens with two 16-bit sizes, 4 bytes in all, followed by one 16-bit
    /// entry per slot; slot 3 is therefore at 4 + 2 * 3 = 10.
    /// </summary>
    public int VtableOffset => 4 + 2 * Slot;

    public static ColumnKind ParseKind(string text) => text switch
    {
        "int" => ColumnKind.Int,
        "long" => ColumnKind.Long,
        "float" => ColumnKind.Float,
        "string" => ColumnKind.String,
        "[int]" => ColumnKind.IntVector,
        "[float]" => ColumnKind.FloatVector,
        "[string]" => ColumnKind.StringVector,
        "[short]" => ColumnKind.ShortVector,
        _ => throw new FormatException($"unknown column type '{text}'"),
    };
}

public sealed record SheetDef(string Name, string Namespace, IReadOnlyList<ColumnDef> Columns)
{
    /// <summary>
    /// The first column is the key, so its place in the schema line matters. Parse rejects a sheet
    /// without columns, which keeps this index valid.
    /// </summary>
    public ColumnDef Key => Columns[0];
    public string RowType => "C" + Name;
    public bool HasVectors => Columns.Any(c => c.IsVector);
}

/// <summary>The parsed schema: game sheets and language sheets in table-set order, plus plain root tables.</summary>
public sealed record SchemaFile(IReadOnlyList<SheetDef> Game, IReadOnlyList<SheetDef> Lang, IReadOnlyList<SheetDef> Roots)
{
    public static SchemaFile Parse(string text)
    {
        var sections = new Dictionary<string, List<SheetDef>> { ["game"] = new(), ["lang"] = new(), ["root"] = new() };
        List<SheetDef>? current = null;
        string ns = "";
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so messages give the real line
            // of the file.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('['))
            {
                // "[game A.B]" gives the parts "game" and "A.B": the section and the namespace for
                // the sheets below it.
                var parts = line.Trim('[', ']').Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !sections.TryGetValue(parts[0], out current))
                    throw new FormatException($"schema line {lineNo}: bad section '{line}'");
                ns = parts[1];
                continue;
            }
            if (current == null) throw new FormatException($"schema line {lineNo}: sheet outside a section");
            var colon = line.IndexOf(':');
            // Rejects a missing colon (-1) as well as an empty sheet name (0).
            if (colon <= 0) throw new FormatException($"schema line {lineNo}: expected 'Sheet: Column type, ...'");
            var name = line[..colon].Trim();
            var columns = new List<ColumnDef>();
            foreach (var col in line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var pair = col.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (pair.Length != 2) throw new FormatException($"schema line {lineNo}: bad column '{col}'");
                if (columns.Any(c => c.Name == pair[0])) throw new FormatException($"schema line {lineNo}: column '{pair[0]}' twice");
                // The count before adding is the new column's slot: 0, 1, 2 and so on. Inserting
                // or reordering columns shifts the slots, and with them the vtable offsets.
                columns.Add(new ColumnDef(pair[0], ColumnDef.ParseKind(pair[1]), columns.Count));
            }
            if (columns.Count == 0) throw new FormatException($"schema line {lineNo}: sheet '{name}' has no columns");
            // Names must be unique within a section only; a game sheet and a language sheet may
            // share one.
            if (current.Any(s => s.Name == name)) throw new FormatException($"schema line {lineNo}: sheet '{name}' twice");
            current.Add(new SheetDef(name, ns, columns));
        }
        return new SchemaFile(sections["game"], sections["lang"], sections["root"]);
    }
}
