/*
 * Turns short argument lists into finished FlatBuffers sheets, so a table test states only the
 * columns it cares about. Each sheet method takes the same path: write the rows and their strings
 * into a builder, gather the row offsets in a vector, create the sheet table over it and pass its
 * offset to Finish. Map and GensMap then file the buffers under sheet names for a table set. The
 * order inside a method matters, because FlatBuffers does not allow one object to be started while
 * another is still being written.
 */
using Google.FlatBuffers;
using TBL.Sheet;

namespace Vordex.Client.Tests.Tables;

/// <summary>Small sheets built in memory with the generated builders.</summary>
internal static class TestSheets
{
    /// <summary>
    /// The root offset must come from the same builder, as offsets have no meaning in another one.
    /// </summary>
    public static ByteBuffer Finish(FlatBufferBuilder b, int root)
    {
        b.Finish(root);
        // SizedByteArray copies just the used part of the builder's buffer, so the reader starts
        // at position 0 and does not depend on the builder.
        return new ByteBuffer(b.SizedByteArray());
    }

    public static ByteBuffer Const(params (string? Key, string? Type, string? Value)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // The three strings are written while the arguments are evaluated, before CreateCConst
        // opens its row. ToArray then forces all rows to be written before the vector begins.
        var offsets = rows.Select(r => CConst.CreateCConst(b, Str(b, r.Key), Str(b, r.Type), Str(b, r.Value))).ToArray();
        // The sheet type needs its full name because Const alone means this method here; the same
        // holds for the sheets below.
        return Finish(b, TBL.Sheet.Const.CreateConst(b, TBL.Sheet.Const.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Object(params (int Index, int LevelID)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // The type text is the same on each row, so rows differ only in index and level.
        var offsets = rows.Select(r => CObject.CreateCObject(b, r.Index, r.LevelID, TypeOffset: b.CreateString("Peasant"))).ToArray();
        return Finish(b, TBL.Sheet.Object.CreateObject(b, TBL.Sheet.Object.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Path(params (int Index, int PathID)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // Rows keep the order given and nothing checks them, so duplicate or unsorted indexes
        // reach the table code exactly as the test wrote them.
        var offsets = rows.Select(r => CPath.CreateCPath(b, r.Index, r.PathID)).ToArray();
        return Finish(b, TBL.Sheet.Path.CreatePath(b, TBL.Sheet.Path.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Effect(params (int Index, string? Prefab, string? Event, string? Bone, string? Effect)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // A null text leaves its column out of the row, which reads back as null, while an empty
        // text is stored as an empty string.
        var offsets = rows.Select(r => CEffect.CreateCEffect(b, r.Index, Str(b, r.Prefab), 1, Str(b, r.Event), Str(b, r.Bone), Str(b, r.Effect))).ToArray();
        return Finish(b, TBL.Sheet.Effect.CreateEffect(b, TBL.Sheet.Effect.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Diag(params (int Index, int DivisionValue, int Rand)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // The second column is fixed at 0, so tests vary only the index, the division value and
        // the random part.
        var offsets = rows.Select(r => CDiag.CreateCDiag(b, r.Index, 0, r.DivisionValue, r.Rand)).ToArray();
        return Finish(b, TBL.Sheet.Diag.CreateDiag(b, TBL.Sheet.Diag.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer LangDiag(params int[] keys)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = keys.Select(k => TBL.Sheet.Lang.CDiag.CreateCDiag(b, k, b.CreateString("line " + k))).ToArray();
        return Finish(b, TBL.Sheet.Lang.Diag.CreateDiag(b, TBL.Sheet.Lang.Diag.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer AbilityType(params (int Index, string? Text, int ValueType, int ApplyType)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = rows.Select(r => CAbilityType.CreateCAbilityType(b, r.Index, Str(b, r.Text), r.ValueType, r.ApplyType)).ToArray();
        return Finish(b, TBL.Sheet.AbilityType.CreateAbilityType(b, TBL.Sheet.AbilityType.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Assets(params (int Idx, int Group, int Priority)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // Named arguments jump over the optional columns in between, which keep the generated
        // defaults.
        var offsets = rows.Select(r => CAssets.CreateCAssets(b, r.Idx, AssetGroup: r.Group, AssetPriority: r.Priority)).ToArray();
        return Finish(b, TBL.Sheet.Assets.CreateAssets(b, TBL.Sheet.Assets.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Reward(params (int Index, int RewardID, int CompGroup)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = rows.Select(r => CReward.CreateCReward(b, r.Index, r.RewardID, r.CompGroup)).ToArray();
        return Finish(b, TBL.Sheet.Reward.CreateReward(b, TBL.Sheet.Reward.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Hero(params (int Index, int Type, int Group)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = rows.Select(r => CHero.CreateCHero(b, r.Index, r.Type, HeroGroup: r.Group)).ToArray();
        return Finish(b, TBL.Sheet.Hero.CreateHero(b, TBL.Sheet.Hero.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer InAppShop(params (int Idx, string? GooglePlay, string? AppStore)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // A row may name a product for one store and leave the other null, as the default row in
        // GensMap does.
        var offsets = rows.Select(r => CInAppShop.CreateCInAppShop(b, r.Idx, GooglePlayOffset: Str(b, r.GooglePlay), AppStoreOffset: Str(b, r.AppStore))).ToArray();
        return Finish(b, TBL.Sheet.InAppShop.CreateInAppShop(b, TBL.Sheet.InAppShop.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Flag(params (int Index, int Group)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = rows.Select(r => CFlag.CreateCFlag(b, r.Index, r.Group)).ToArray();
        return Finish(b, TBL.Sheet.Flag.CreateFlag(b, TBL.Sheet.Flag.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Structure(params (int Index, int Group)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = rows.Select(r => CStructure.CreateCStructure(b, r.Index, Group: r.Group)).ToArray();
        return Finish(b, TBL.Sheet.Structure.CreateStructure(b, TBL.Sheet.Structure.CreateRowsVector(b, offsets)).Value);
    }

    public static ByteBuffer Buff(params (int Index, int Group, int Order)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = rows.Select(r => CBuff.CreateCBuff(b, r.Index, r.Group, r.Order)).ToArray();
        return Finish(b, TBL.Sheet.Buff.CreateBuff(b, TBL.Sheet.Buff.CreateRowsVector(b, offsets)).Value);
    }

    /// <summary>A sheet map for a table set.</summary>
    public static TBL.Version Map(params (string Name, ByteBuffer Bytes)[] sheets)
    {
        var map = new TBL.Version();
        // The name is the lookup key, so it has to match the sheet name the table code asks for.
        foreach (var (name, bytes) in sheets) map[name] = new TBL.Version.Item { buf = bytes };
        return map;
    }

    /// <summary>The groupings' sheets, each with one harmless row unless given.</summary>
    public static TBL.Version GensMap(params (string Name, ByteBuffer Bytes)[] overrides)
    {
        // Starts from a complete set of seven sheets, so a test about one grouping does not fail
        // because another grouping's sheet is absent.
        var map = Map(
            ("Assets", Assets((1, 1, 1))), ("Reward", Reward((1, 1, 1))), ("Hero", Hero((1, 1, 1))),
            ("InAppShop", InAppShop((1, "a", null))), ("Flag", Flag((1, 1))), ("Structure", Structure((1, 1))), ("Buff", Buff((1, 1, 1))));
        // Written after the defaults, so a sheet given under one of their names takes its place,
        // for example a "Hero" sheet with several rows.
        foreach (var (name, bytes) in overrides) map[name] = new TBL.Version.Item { buf = bytes };
        return map;
    }

    /// <summary>
    /// The default offset is 0, which the builder treats as an absent field, so no string is
    /// written.
    /// </summary>
    private static StringOffset Str(FlatBufferBuilder b, string? text) => text == null ? default : b.CreateString(text);
}
