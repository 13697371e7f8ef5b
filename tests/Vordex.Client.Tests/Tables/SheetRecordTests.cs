/*
 * Checks the row accessors of the sheet tables by building small FlatBuffers sheets in memory and
 * reading them back through the TBL index classes, which key rows by their index. HeroSheet
 * supplies a two-row sheet to several tests and builds a new buffer on every call, so the test
 * that overwrites a row count cannot disturb the others. The last test reads no buffer and instead
 * pins the schema's sheet names, their order and their column counts.
 */
using Google.FlatBuffers;
using TBL.Sheet;

namespace Vordex.Client.Tests.Tables;

public class SheetRecordTests
{
    /// <summary>
    /// Row 1 fills texts, numbers and vectors, while row 2 stores only its index, leaving its other
    /// columns absent. Strings and vectors are created as arguments, so they are finished before
    /// CreateCHero starts its table; the builder does not allow them to be nested inside an open
    /// one.
    /// </summary>
    private static ByteBuffer HeroSheet()
    {
        var b = new FlatBufferBuilder(256);
        var full = CHero.CreateCHero(b, 1, 1, b.CreateString("Soldier"), b.CreateString(""), HeroPower: 7,
            AbilityTypeOffset: CHero.CreateAbilityTypeVector(b, new[] { b.CreateString("ObjectImmune"), b.CreateString("FirstAttack") }),
            SoundOffset: CHero.CreateSoundVector(b, new[] { 13, 14 }));
        var bare = CHero.CreateCHero(b, 2);
        return TestSheets.Finish(b, Hero.CreateHero(b, Hero.CreateRowsVector(b, new[] { full, bare })).Value);
    }

    [Fact]
    public void EveryColumnTypeReadsBackWhatWasWritten()
    {
        var b = new FlatBufferBuilder(256);
        // 5,000,000,000 is above int.MaxValue (2,147,483,647), so a read that narrowed the column
        // to 32 bits would fail here.
        var asset = CAssets.CreateCAssets(b, 9, MaxValue: 5_000_000_000L, IconOffset: b.CreateString("아이콘"));
        var assets = new TBL.Assets(TestSheets.Finish(b, Assets.CreateAssets(b, Assets.CreateRowsVector(b, new[] { asset })).Value));
        Assert.Equal(5_000_000_000L, assets[9].MaxValue);
        Assert.Equal("아이콘", assets[9].Icon);

        b = new FlatBufferBuilder(256);
        var monster = CMonster.CreateCMonster(b, 501, Scale: 1.25f, SpeciesOffset: CMonster.CreateSpeciesVector(b, new[] { 1, -2 }),
            AbilityValueOffset: CMonster.CreateAbilityValueVector(b, new[] { 0.5f, -1.5f }));
        var monsters = new TBL.Monster(TestSheets.Finish(b, Monster.CreateMonster(b, Monster.CreateRowsVector(b, new[] { monster })).Value));
        Assert.Equal(1.25f, monsters[501].Scale);
        Assert.Equal(new[] { 1, -2 }, monsters[501].Species);
        Assert.Equal(new[] { 0.5f, -1.5f }, monsters[501].AbilityValue);

        var heroes = new TBL.Hero(HeroSheet());
        Assert.Equal(new[] { "ObjectImmune", "FirstAttack" }, heroes[1].AbilityType);
        Assert.Equal(7, heroes[1].HeroPower);
        Assert.Equal("Soldier", heroes[1].SoldierPrefab);
    }

    [Fact]
    public void AbsentColumnsReadAsDefaultsButAStoredEmptyTextStaysEmpty()
    {
        var heroes = new TBL.Hero(HeroSheet());
        var bare = heroes[2];
        Assert.Equal(0, bare.HeroPower);
        Assert.Null(bare.Prefab);
        Assert.Null(bare.GetPrefabBytes());
        Assert.Empty(bare.Sound);
        Assert.Equal(0, bare._SoundLength);
        Assert.Equal("", heroes[1].Prefab);
    }

    [Fact]
    public void RootWithoutRowsHasNoRowsAndReadingPastTheBufferThrows()
    {
        var b = new FlatBufferBuilder(64);
        // Starting and ending the table without adding a field leaves the Rows vector out
        // altogether, which differs from storing a vector of length zero.
        Hero.StartHero(b);
        var bytes = TestSheets.Finish(b, Hero.EndHero(b).Value);
        var root = Hero.GetRootAsHero(bytes);
        Assert.Equal(0, root.RowsLength);
        Assert.Null(root.Rows(0));
        Assert.Empty(new TBL.Hero(bytes));

        var row = new TBL.Hero(HeroSheet())[1];
        // Element 1,000,000 of an int vector lies about 4 MB past its start, far outside this
        // small buffer. ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => row._Sound(1_000_000));
    }

    [Fact]
    public void DamagedRowCountFailsTheIndexInsteadOfAllocatingForIt()
    {
        var bytes = HeroSheet();
        // Finds the row count by hand: the int at 0 leads to the root table, vtable slot 4 is its
        // first field, and the count sits in the 4 bytes before the first element.
        var root = new Table(bytes.GetInt(0), bytes);
        bytes.PutInt(root.__vector(root.__offset(4)) - 4, int.MaxValue);
        Assert.Throws<InvalidDataException>(() => new TBL.Hero(bytes));
    }

    [Fact]
    public void ListsAreBuiltOncePerRecordValueAndAgainForEachCopy()
    {
        var heroes = new TBL.Hero(HeroSheet());
        // The record is a struct, so each lookup copies it. The list is kept in the copy that
        // built it, which is why the test holds one in a local.
        var one = heroes[1];
        Assert.Same(one.Sound, one.Sound);
        var other = heroes[1];
        Assert.NotSame(one.Sound, other.Sound);
        Assert.Equal(one.Sound, other.Sound);
        Assert.Null(default(CHero).ByteBuffer);
    }

    [Fact]
    public void TypeTableHoldsEverySheetWithItsColumnCount()
    {
        // Entries must stand in schema order, because the keys are compared as a sequence with the
        // schema's names.
        var game = new Dictionary<string, int>
        {
            ["Assets"] = 12, ["RewardType"] = 7, ["TableHash"] = 1, ["Hero"] = 17, ["HeroGroup"] = 2, ["AbilityType"] = 4, ["HeroLevel"] = 5,
            ["Monster"] = 22, ["MonsterType"] = 3, ["Mon_Ability"] = 1, ["Structure"] = 19, ["Flag"] = 5, ["Ani"] = 3, ["Effect"] = 9,
            ["Projectile"] = 7, ["Diag"] = 4, ["InAppShop"] = 16, ["InAppSelectPackage"] = 7, ["Reward"] = 10, ["PurchasePrice"] = 5,
            ["Buff"] = 7, ["Level"] = 7, ["Object"] = 9, ["Spawn"] = 5, ["Path"] = 6, ["Global"] = 1, ["Const"] = 3, ["Color"] = 4,
            ["Book"] = 4, ["UI_Text"] = 1, ["Sound"] = 4, ["Gauge"] = 4, ["ContentUnlock"] = 2,
        };
        Assert.Equal(game.Keys, TBL.SheetSchema.Game.Select(s => s.Name));
        Assert.All(TBL.SheetSchema.Game, s => Assert.Equal(game[s.Name], s.Columns.Count));
        Assert.Equal(15, TBL.SheetSchema.Lang.Count);
        // Column positions count from zero: 16 is the last of Hero's 17 columns.
        Assert.Equal(TBL.ColumnType.Long, TBL.SheetSchema.FindGame("Assets")!.Columns[8].Type);
        Assert.Equal("Sound", TBL.SheetSchema.FindGame("Hero")!.Columns[16].Name);
    }
}

