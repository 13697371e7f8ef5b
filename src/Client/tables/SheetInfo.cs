namespace TBL;

/// <summary>Column types of the sheets, as the schema names them.</summary>
public enum ColumnType { Int, Long, Float, String, IntVector, FloatVector, StringVector, ShortVector }

public sealed record ColumnInfo(string Name, ColumnType Type)
{
    public bool IsVector => Type is ColumnType.IntVector or ColumnType.FloatVector or ColumnType.StringVector or ColumnType.ShortVector;
}

/// <summary>One sheet of the type table: its name and its columns in slot order; the first column is the key.</summary>
public sealed record SheetInfo(string Name, IReadOnlyList<ColumnInfo> Columns)
{
    public ColumnInfo Key => Columns[0];
}

/// <summary>The type table of every sheet (generated part), with lookups by name.</summary>
public static partial class SheetSchema
{
    public static SheetInfo? FindGame(string name) => Game.FirstOrDefault(s => s.Name == name);
    public static SheetInfo? FindLang(string name) => Lang.FirstOrDefault(s => s.Name == name);
}
