/*
 * Builds FlatBuffers sheets in memory from plain tuples, so that tests can run table helpers
 * without table files. The sheet methods work from the inside out: strings and number vectors
 * first, then the row tables, then the vector of rows, then the root, which TestSheets.Finish
 * turns into a buffer. That order is required, because a FlatBufferBuilder can't start a string or
 * vector while a table is open. Game and Langs then wrap named buffers in the readers that tests
 * hand to LoadTables.
 */
using Google.FlatBuffers;
using TBL.Sheet;
using Vordex.Client.Tests.Tables;

namespace Vordex.Client.Tests.UI;

/// <summary>Small sheets for the screen helpers, built as the table files would hold them.</summary>
internal static class UiSheets
{
    /// <summary>
    /// A null string becomes the zero offset, which leaves the field out of the row; an empty
    /// string is still written as a real one.
    /// </summary>
    private static StringOffset Str(FlatBufferBuilder b, string? s) => s == null ? default : b.CreateString(s);

    public static ByteBuffer UiText(params (string Key, string Value)[] rows)
    {
        // 256 is only the starting size, as the builder grows when needed.
        var b = new FlatBufferBuilder(256);
        // The Str calls are arguments, so both strings are finished before the row's table opens.
        // Rows keep the order given; nothing here sorts them or rejects duplicates.
        var o = rows.Select(r => TBL.Sheet.Lang.CUI_Text.CreateCUI_Text(b, Str(b, r.Key), Str(b, r.Value))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Lang.UI_Text.CreateUI_Text(b, TBL.Sheet.Lang.UI_Text.CreateRowsVector(b, o)).Value);
    }

    public static ByteBuffer LangAssets(params (int Idx, string Name)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var o = rows.Select(r => TBL.Sheet.Lang.CAssets.CreateCAssets(b, r.Idx, Str(b, r.Name))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Lang.Assets.CreateAssets(b, TBL.Sheet.Lang.Assets.CreateRowsVector(b, o)).Value);
    }

    public static ByteBuffer ContentUnlock(params (int Index, int NeedStage)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        var o = rows.Select(r => CContentUnlock.CreateCContentUnlock(b, r.Index, r.NeedStage)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.ContentUnlock.CreateContentUnlock(b, TBL.Sheet.ContentUnlock.CreateRowsVector(b, o)).Value);
    }

    public static ByteBuffer Sound(params (int Index, int Type, string Resource, int Loop)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        var o = rows.Select(r => CSound.CreateCSound(b, r.Index, r.Type, Str(b, r.Resource), r.Loop)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Sound.CreateSound(b, TBL.Sheet.Sound.CreateRowsVector(b, o)).Value);
    }

    /// <summary>
    /// The casts change only the nullability of the tuple's strings to suit TestSheets.Const; the
    /// values pass through as they are.
    /// </summary>
    public static ByteBuffer Const(params (string Key, string Type, string Value)[] rows) =>
        TestSheets.Const(rows.Select(r => ((string?)r.Key, (string?)r.Type, (string?)r.Value)).ToArray());

    public static ByteBuffer HeroGroup(params (int Index, int OpenStage)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        var o = rows.Select(r => CHeroGroup.CreateCHeroGroup(b, r.Index, r.OpenStage)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.HeroGroup.CreateHeroGroup(b, TBL.Sheet.HeroGroup.CreateRowsVector(b, o)).Value);
    }

    /// <summary>Price rows numbered from 1; each gives (type, price) per group for heroes and for flags.</summary>
    public static ByteBuffer PurchasePrice(params (string Type, int Price)[][] rows)
    {
        var b = new FlatBufferBuilder(256);
        var o = rows.Select((r, i) =>
        {
            // Types and prices are parallel vectors in which position g - 1 belongs to group g.
            // For the rows {gold 100, star 10} and {gold 300, star 20}, row 2 therefore asks 20
            // stars for group 2.
            var types = CPurchasePrice.CreateHeroPriceTypeVector(b, r.Select(p => b.CreateString(p.Type)).ToArray());
            var prices = CPurchasePrice.CreateHeroPriceVector(b, r.Select(p => p.Price).ToArray());
            var ftypes = CPurchasePrice.CreateFlagPriceTypeVector(b, r.Select(p => b.CreateString(p.Type)).ToArray());
            var fprices = CPurchasePrice.CreateFlagPriceVector(b, r.Select(p => p.Price).ToArray());
            // The flag pair comes before the hero pair in this argument list. The type vectors
            // share one C# type and so do the price vectors, so the compiler can't catch a swap.
            return CPurchasePrice.CreateCPurchasePrice(b, i + 1, ftypes, fprices, types, prices);
        }).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.PurchasePrice.CreatePurchasePrice(b, TBL.Sheet.PurchasePrice.CreateRowsVector(b, o)).Value);
    }

    /// <summary>Book levels numbered from 1, each with its kill count per book group.</summary>
    public static ByteBuffer Book(params int[][] killCounts)
    {
        var b = new FlatBufferBuilder(128);
        // The position in k is the book group minus one: from {3, 4} and {6, 8}, level 2 of group
        // 2 needs 8.
        var o = killCounts.Select((k, i) => CBook.CreateCBook(b, i + 1, CBook.CreateKillCountVector(b, k))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Book.CreateBook(b, TBL.Sheet.Book.CreateRowsVector(b, o)).Value);
    }

    public static ByteBuffer Monster(params (int Index, int BookGroup)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        // Only the named fields are set; the others keep their schema defaults.
        var o = rows.Select(r => CMonster.CreateCMonster(b, r.Index, BookGroup: r.BookGroup)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Monster.CreateMonster(b, TBL.Sheet.Monster.CreateRowsVector(b, o)).Value);
    }

    public static ByteBuffer Structure(params (int Index, int Group, int BookGroup)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        var o = rows.Select(r => CStructure.CreateCStructure(b, r.Index, Group: r.Group, BookGroup: r.BookGroup)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Structure.CreateStructure(b, TBL.Sheet.Structure.CreateRowsVector(b, o)).Value);
    }

    /// <summary>
    /// A sheet that isn't passed is simply absent from the reader, which is how tests reach the
    /// missing-table paths.
    /// </summary>
    public static TBL.Reader Game(params (string Name, ByteBuffer Bytes)[] sheets) => new(TestSheets.GensMap(sheets));

    public static TBL.Lang.Reader Langs(params (string Name, ByteBuffer Bytes)[] sheets) => new(TestSheets.Map(sheets));
}
