/*
 * Turns a JSON or CSV file into a SourceSheet whose cells are typed and placed by column slot.
 * Read picks the format by extension; ReadJson and ReadCsv match names to the schema's columns and
 * convert the values, and both send numbers through ParseScalar so that the same limits hold.
 * Converters throw FormatException, which the row loops turn into a ContentError for that cell
 * before going on, so one run can report many problems. Csv.Parse splits the text into records
 * beforehand and knows nothing of columns.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using TBL;

namespace ContentTool.Sources;

/// <summary>
/// Reads a sheet source: a JSON array of row objects (a missing or null member is absent), or CSV with
/// a header row (an empty cell is absent, "" is the empty string, vectors are written a|b|c).
/// Numbers are read in the invariant culture.
/// </summary>
public static class SourceReader
{
    /// <summary>
    /// Returns a sheet even when the file cannot be read or parsed; it then has no rows and the
    /// reason is in errors.
    /// </summary>
    public static SourceSheet Read(string path, SheetInfo info, bool isLang, string? lang, List<ContentError> errors)
    {
        var label = isLang ? $"{lang}/{info.Name}" : info.Name;
        var rows = new List<SourceRow>();
        try
        {
            var text = File.ReadAllText(path);
            if (path.EndsWith(".csv", StringComparison.Ordinal)) ReadCsv(text, info, label, rows, errors);
            else ReadJson(text, info, label, rows, errors);
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
        {
            errors.Add(new ContentError(label, null, null, $"cannot read {System.IO.Path.GetFileName(path)}: {e.Message}"));
        }
        return new SourceSheet(info, isLang, lang, rows);
    }

    private static void ReadJson(string text, SheetInfo info, string label, List<SourceRow> rows, List<ContentError> errors)
    {
        if (JToken.Parse(text) is not JArray array)
        {
            errors.Add(new ContentError(label, null, null, "the source must be a JSON array of rows"));
            return;
        }
        for (var i = 0; i < array.Count; i++)
        {
            // Counts array elements, including those skipped as non-objects, so a number still
            // points at the right element of the source.
            var number = i + 1;
            if (array[i] is not JObject obj)
            {
                errors.Add(new ContentError(label, number, null, "a row must be a JSON object"));
                continue;
            }
            // An unknown member is reported, but the row's known columns are still read.
            foreach (var prop in obj.Properties())
                if (!info.Columns.Any(c => c.Name == prop.Name))
                    errors.Add(new ContentError(label, number, prop.Name, "no such column"));
            var cells = new object?[info.Columns.Count];
            for (var slot = 0; slot < cells.Length; slot++)
            {
                var column = info.Columns[slot];
                var token = obj[column.Name];
                // The cell stays null, which SourceRow treats as absent.
                if (token == null || token.Type == JTokenType.Null) continue;
                try
                {
                    cells[slot] = FromJson(column, token);
                }
                catch (FormatException e)
                {
                    // The bad cell stays null and the row is still added, so the remaining cells
                    // get checked too.
                    errors.Add(new ContentError(label, number, column.Name, e.Message));
                }
            }
            rows.Add(new SourceRow(info, number, cells));
        }
    }

    private static object FromJson(ColumnInfo column, JToken token)
    {
        switch (column.Type)
        {
            case ColumnType.String:
                return token.Type == JTokenType.String ? (string)token! : throw new FormatException($"expected a text, found {token.Type}");
            case ColumnType.Int:
            case ColumnType.Long:
            case ColumnType.Float:
                return Scalar(column.Type, token);
            default:
                if (token is not JArray items) throw new FormatException($"expected a list, found {token.Type}");
                return column.Type switch
                {
                    ColumnType.IntVector => (object)items.Select(t => (int)Scalar(ColumnType.Int, t)).ToArray(),
                    ColumnType.FloatVector => items.Select(t => (float)Scalar(ColumnType.Float, t)).ToArray(),
                    _ => items.Select(t => t.Type == JTokenType.String ? (string)t! : throw new FormatException("expected a list of texts")).ToArray(),
                };
        }
    }

    private static object Scalar(ColumnType type, JToken token)
    {
        // A number written as a JSON string, such as "5", is refused here rather than converted.
        if (token.Type is not (JTokenType.Integer or JTokenType.Float))
            throw new FormatException($"expected a number, found {token.Type}");
        // Going through text applies ParseScalar's range checks: 3000000000 fails in an Int
        // column. A JSON 1.0 becomes "1" and passes as an integer, while 1.5 fails.
        return ParseScalar(type, Convert.ToString(((JValue)token).Value, CultureInfo.InvariantCulture)!);
    }

    private static object ParseScalar(ColumnType type, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        // Each arm boxes its own type. SourceRow matches cells by exact type, so an int boxed as a
        // long or float would read back as 0. The integer styles allow a sign but no spaces,
        // separators or exponent; the finite check refuses a float such as 1e39, which overflows
        // to infinity.
        return type switch
        {
            ColumnType.Int => int.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var i) ? (object)i : throw new FormatException($"'{text}' is not a 32-bit integer"),
            ColumnType.Long => long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var l) ? (object)l : throw new FormatException($"'{text}' is not a 64-bit integer"),
            _ => float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f) ? (object)f : throw new FormatException($"'{text}' is not a number"),
        };
    }

    private static void ReadCsv(string text, SheetInfo info, string label, List<SourceRow> rows, List<ContentError> errors)
    {
        var records = Csv.Parse(text);
        if (records.Count == 0)
        {
            errors.Add(new ContentError(label, null, null, "the CSV source has no header row"));
            return;
        }
        var header = records[0];
        // Maps a header position to a column slot, so CSV columns may stand in any order; -1 marks
        // an unknown name, whose cells are skipped below.
        var slots = new int[header.Count];
        for (var h = 0; h < header.Count; h++)
        {
            slots[h] = -1;
            for (var s = 0; s < info.Columns.Count; s++) if (info.Columns[s].Name == header[h].Text) slots[h] = s;
            if (slots[h] < 0) errors.Add(new ContentError(label, null, header[h].Text, "no such column"));
        }
        // Record 0 is the header, so r is also the 1-based number of the data row. Blank lines are
        // dropped by Csv.Parse and do not count.
        for (var r = 1; r < records.Count; r++)
        {
            var record = records[r];
            if (record.Count != header.Count)
                errors.Add(new ContentError(label, r, null, $"expected {header.Count} cells, found {record.Count}"));
            var cells = new object?[info.Columns.Count];
            // A row of the wrong length is reported, yet the cells that have a header are still
            // read.
            for (var h = 0; h < Math.Min(header.Count, record.Count); h++)
            {
                if (slots[h] < 0) continue;
                var column = info.Columns[slots[h]];
                var cell = record[h];
                // A quoted empty cell goes on: it gives "" in a String column and an empty array
                // in a vector column, but a number column reports it as an error.
                if (cell.Text.Length == 0 && !cell.Quoted) continue;
                try
                {
                    cells[slots[h]] = column.Type switch
                    {
                        ColumnType.String => (object)cell.Text,
                        ColumnType.Int or ColumnType.Long or ColumnType.Float => ParseScalar(column.Type, cell.Text.Trim()),
                        _ => Vector(column.Type, cell.Text),
                    };
                }
                catch (FormatException e)
                {
                    errors.Add(new ContentError(label, r, column.Name, e.Message));
                }
            }
            rows.Add(new SourceRow(info, r, cells));
        }
    }

    private static object Vector(ColumnType type, string text)
    {
        // Splitting "" would give one empty part, so the empty vector needs its own case. Number
        // parts are trimmed, so "1| 2" gives 1 and 2; text parts keep their spaces.
        var parts = text.Length == 0 ? Array.Empty<string>() : text.Split('|');
        return type switch
        {
            ColumnType.IntVector => (object)parts.Select(p => (int)ParseScalar(ColumnType.Int, p.Trim())).ToArray(),
            ColumnType.FloatVector => parts.Select(p => (float)ParseScalar(ColumnType.Float, p.Trim())).ToArray(),
            _ => parts,
        };
    }
}

/// <summary>A minimal RFC 4180 reader that remembers whether a cell was quoted (so "" is an empty text, not an absent one).</summary>
public static class Csv
{
    public readonly record struct Cell(string Text, bool Quoted);

    public static List<List<Cell>> Parse(string text)
    {
        var records = new List<List<Cell>>();
        var record = new List<Cell>();
        var cell = new System.Text.StringBuilder();
        // quoted belongs to the current cell, inQuotes to the current position, and any tells
        // whether the record holds anything, so a line of just "" still counts as a record.
        bool quoted = false, inQuotes = false, any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inQuotes)
            {
                // A doubled quote inside quotes stands for one quote character; the extra step of
                // i keeps the second from ending the quoted part.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') inQuotes = false;
                else cell.Append(c);
                continue;
            }
            switch (c)
            {
                case '"': inQuotes = quoted = any = true; break;
                case ',': record.Add(new Cell(cell.ToString(), quoted)); cell.Clear(); quoted = false; any = true; break;
                // Dropped outside quotes, so CRLF and LF files parse alike; inside quotes it is
                // kept as text.
                case '\r': break;
                case '\n':
                    if (any || cell.Length > 0) { record.Add(new Cell(cell.ToString(), quoted)); records.Add(record); }
                    // The record needs a new list, because the old one now belongs to records and
                    // clearing it would empty the stored row.
                    record = new List<Cell>(); cell.Clear(); quoted = any = false;
                    break;
                default: cell.Append(c); any = true; break;
            }
        }
        // Stores the last record when the text does not end in a line break.
        if (any || cell.Length > 0) { record.Add(new Cell(cell.ToString(), quoted)); records.Add(record); }
        return records;
    }
}
