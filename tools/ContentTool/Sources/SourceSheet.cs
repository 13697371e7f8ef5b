using System.Globalization;
using Google.FlatBuffers;
using TBL;

namespace ContentTool.Sources;

/// <summary>A problem in the content, named by sheet, row and column where it has them.</summary>
public sealed record ContentError(string Sheet, int? Row, string? Column, string Message)
{
    public override string ToString()
    {
        var at = Sheet;
        if (Row != null) at += $" row {Row}";
        if (Column != null) at += $" column {Column}";
        return $"{at}: {Message}";
    }
}

/// <summary>
/// One row with a typed cell per slot: int, long, float, string, int[], float[], string[]; null = absent.
/// Absent scalars read 0, as in the sheet files.
/// </summary>
public sealed class SourceRow(SheetInfo sheet, int number, object?[] cells) : IRowSource
{
    public SheetInfo Sheet { get; } = sheet;

    /// <summary>1-based row number in the source.</summary>
    public int Number { get; } = number;

    public object?[] Cells { get; } = cells;

    public object? this[string column] => Cells[Slot(column)];

    public int Slot(string column)
    {
        for (var i = 0; i < Sheet.Columns.Count; i++) if (Sheet.Columns[i].Name == column) return i;
        throw new ArgumentException($"{Sheet.Name} has no column {column}");
    }

    public int GetInt(string column) => Cells[Slot(column)] is int v ? v : 0;
    public float GetFloat(string column) => Cells[Slot(column)] is float v ? v : 0f;
    public string? GetString(string column) => Cells[Slot(column)] as string;
    public int[] GetInts(string column) => Cells[Slot(column)] as int[] ?? Array.Empty<int>();
    public string[] GetStrings(string column) => Cells[Slot(column)] as string[] ?? Array.Empty<string>();

    /// <summary>The key as text, for messages.</summary>
    public string KeyText => Convert.ToString(Cells[0], CultureInfo.InvariantCulture) ?? "(absent)";

    public int Int(int slot) => Cells[slot] is int v ? v : 0;
    public long Long(int slot) => Cells[slot] is long v ? v : 0;
    public float Float(int slot) => Cells[slot] is float v ? v : 0f;
    public StringOffset String(FlatBufferBuilder builder, int slot) => Cells[slot] is string s ? builder.CreateString(s) : default;
    public int[]? IntVector(int slot) => Cells[slot] as int[];
    public float[]? FloatVector(int slot) => Cells[slot] as float[];

    public StringOffset[]? StringVector(FlatBufferBuilder builder, int slot) =>
        Cells[slot] is string[] items ? items.Select(builder.CreateString).ToArray() : null;

    /// <summary>Whether two rows hold the same values, absent scalars counting as 0.</summary>
    public bool SameValues(SourceRow other)
    {
        for (var i = 0; i < Cells.Length; i++)
        {
            var (a, b) = (Normal(Sheet.Columns[i], Cells[i]), Normal(Sheet.Columns[i], other.Cells[i]));
            var same = (a, b) switch
            {
                (null, null) => true,
                (int[] x, int[] y) => x.SequenceEqual(y),
                (float[] x, float[] y) => x.SequenceEqual(y),
                (string[] x, string[] y) => x.SequenceEqual(y, StringComparer.Ordinal),
                _ => Equals(a, b),
            };
            if (!same) return false;
        }
        return true;
    }

    private static object? Normal(ColumnInfo column, object? value) => value ?? column.Type switch
    {
        ColumnType.Int => 0,
        ColumnType.Long => 0L,
        ColumnType.Float => 0f,
        _ => null,
    };
}

/// <summary>A sheet read from its source, or decoded from a sheet file.</summary>
public sealed record SourceSheet(SheetInfo Info, bool IsLang, string? Lang, IReadOnlyList<SourceRow> Rows)
{
    public string Label => IsLang ? $"{Lang}/{Info.Name}" : Info.Name;
}
