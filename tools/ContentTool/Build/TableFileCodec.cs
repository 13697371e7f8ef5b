/*
 * Builds FlatBuffers bytes from sheet rows and seed values, wraps bytes as compressed, encrypted
 * text, and reads buffers back into rows, seeds or JSON. Writing takes two steps: SheetBytes or
 * SeedBytes makes the buffer, then Encode makes the text. The decoding methods start from a buffer
 * whose text layers the caller has already removed. DecodeSheet depends on the order of the
 * SheetInfo's columns, since a column's index is its slot in the buffer.
 */
using System.Text;
using ContentTool.Sources;
using Google.FlatBuffers;
using Libs.Utils;
using TBL;

namespace ContentTool.Build;

/// <summary>Writes the layered text form of sheet, version and seed files, and reads any of them back as typed rows.</summary>
public static class TableFileCodec
{
    /// <summary>Base64(AES(Base64(gzip(Base64(bytes))))), the reverse of the client's decoding.</summary>
    public static string Encode(byte[] inner, Aes128Info key) =>
        Aes128Cipher.Inst.EncryptText(Zlib.Zip(Convert.ToBase64String(inner))!, key.Key, key.IV);

    public static byte[] SheetBytes(SourceSheet sheet)
    {
        // Game and language sheets have separate writer lists, so IsLang must be right before the
        // name is looked up.
        var writers = sheet.IsLang ? Generated.SheetWriters.Lang : Generated.SheetWriters.Game;
        var builder = new FlatBufferBuilder(1024);
        var root = writers[sheet.Info.Name](builder, sheet.Rows);
        builder.Finish(root);
        return builder.SizedByteArray();
    }

    public static byte[] SeedBytes(short[] values)
    {
        // Two bytes a value plus room for the table around them: 10000 values start with 20064
        // bytes.
        var builder = new FlatBufferBuilder(values.Length * 2 + 64);
        var rows = Data.Seeds.CreateRowsVector(builder, values);
        Data.Seeds.FinishSeedsBuffer(builder, Data.Seeds.CreateSeeds(builder, rows));
        return builder.SizedByteArray();
    }

    /// <summary>Reads every row of a sheet buffer generically, by the type table's slots.</summary>
    public static SourceSheet DecodeSheet(ByteBuffer bb, SheetInfo info, bool isLang, string? lang)
    {
        // The buffer opens with the distance to its root table, counted from the current position.
        var root = new Table(bb.GetInt(bb.Position) + bb.Position, bb);
        var rowsField = root.__offset(4);
        var count = rowsField != 0 ? root.__vector_len(rowsField) : 0;
        var rows = new List<SourceRow>(count);
        for (var j = 0; j < count; j++)
        {
            var row = new Table(root.__indirect(root.__vector(rowsField) + j * 4), bb);
            var cells = new object?[info.Columns.Count];
            // Slot n has its vtable entry at 4 + 2n, so the fourth column (slot 3) is looked up at
            // 10.
            for (var slot = 0; slot < cells.Length; slot++) cells[slot] = ReadCell(row, info.Columns[slot].Type, 4 + 2 * slot);
            rows.Add(new SourceRow(info, j + 1, cells));
        }
        return new SourceSheet(info, isLang, lang, rows);
    }

    private static object? ReadCell(Table row, ColumnType type, int vtableOffset)
    {
        var o = row.__offset(vtableOffset);
        // An offset of 0 means the field was not stored, which is kept as null and not as a
        // default value.
        if (o == 0) return null;
        var at = o + row.bb_pos;
        switch (type)
        {
            case ColumnType.Int: return row.bb.GetInt(at);
            case ColumnType.Long: return row.bb.GetLong(at);
            case ColumnType.Float: return row.bb.GetFloat(at);
            case ColumnType.String: return row.__string(at);
        }
        // Unlike the scalar reads, these helpers take the field offset o and add the row's
        // position themselves.
        var start = row.__vector(o);
        var length = row.__vector_len(o);
        return type switch
        {
            ColumnType.IntVector => Enumerable.Range(0, length).Select(i => row.bb.GetInt(start + i * 4)).ToArray(),
            ColumnType.FloatVector => Enumerable.Range(0, length).Select(i => row.bb.GetFloat(start + i * 4)).ToArray(),
            ColumnType.ShortVector => Enumerable.Range(0, length).Select(i => row.bb.GetShort(start + i * 2)).ToArray(),
            _ => Enumerable.Range(0, length).Select(i => row.__string(start + i * 4)).ToArray(),
        };
    }

    public static short[] DecodeSeeds(ByteBuffer bb)
    {
        var root = Data.Seeds.GetRootAsSeeds(bb);
        return Enumerable.Range(0, root.RowsLength).Select(root.Rows).ToArray();
    }

    public static string VersionJson(ByteBuffer bb) => Encoding.UTF8.GetString(bb.ToSizedArray());
}
