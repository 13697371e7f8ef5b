/*
 * Tests constant getters and the lookup sets of TableManager against small sheets published into
 * the shared Manager. xUnit creates the class anew for each case, so the constructor publishes the
 * sheets and sets the environment every time, and Dispose resets the manager and puts an earlier
 * environment back. The constant tests ask through three routes, TableManager, App.UI.Util and
 * BaseImpl, which must agree. The lookup tests create a TableManager only after publishing, since
 * its sets are filled from the published sheets.
 */
using System.Globalization;
using App.Enum;
using TBL;

namespace Vordex.Client.Tests.Tables;

/// <summary>Constants and stage lookups over small tables published into the manager.</summary>
public sealed class TableManagerTests : IDisposable
{
    private static readonly TempFolder Data = new();
    /// <summary>
    /// One instance serves all cases and sits in the environment, so setting its Value steers the
    /// next pick. The value stays set for later cases.
    /// </summary>
    private static readonly FixedRandom Random = new(0);
    private readonly LogCapture _log;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the environment before
    /// it is replaced. It is null when none was set, and Dispose then leaves the test's own in
    /// place.
    /// </summary>
    private readonly TableEnvironment? _previous = TableEnvironment.IsSet ? TableEnvironment.Current : null;

    public TableManagerTests()
    {
        // The idle-line cases steer the pick through this random source, whatever ran before.
        TableEnvironment.Current = TableTestKit.Environment(Data.Path, random: Random);
        // Only these six sheets exist. The Diag tuples hold index, speaker and weight; the Object
        // and Path tuples hold index and the level or path they are grouped by.
        var reader = new Reader(TestSheets.Map(
            ("Const", TestSheets.Const(("CONST_A", "int", "12"), ("CONST_B", "Int", "5"), ("CONST_C", "float", "0.1"),
                ("CONST_D", "string", "ASSET_FREE_GOLD"), ("CONST_E", "int", " -7 "), ("CONST_F", "int", "1.5"), ("CONST_G", "float", "1,000.5"),
                ("CONST_NAN", "float", "NaN"), ("CONST_INF", "float", "Infinity"), ("CONST_NINF", "float", "-Infinity"), ("CONST_BIG", "float", "1e39"))),
            ("Object", TestSheets.Object((101, 0), (102, -1), (103, 1), (104, 0))),
            ("Path", TestSheets.Path((1, 5), (2, -1), (3, 5))),
            ("Effect", TestSheets.Effect((1, "P", "hit", "bone", "fx"), (2, "P", "hit", "", "fx"), (3, "Q", "e", "b", "f"))),
            ("Diag", TestSheets.Diag((0, 7, 9), (1, 7, 0), (2, 7, 3), (3, 7, 1), (4, 8, -5), (5, 9, 0))),
            ("AbilityType", TestSheets.AbilityType((1, "objectimmune", 2, 1), (2, "None", 2, 1), (3, "Nonsense", 2, 1), (4, "ShortPoolJump", 1, 0),
                (5, "OBJECTIMMUNE", 2, 1), (6, "13", 2, 0), (7, "", 2, 1)))));
        var langs = new TBL.Lang.Reader(TestSheets.Map(("Diag", TestSheets.LangDiag(1, 2, 3, 4, 5))));
        Manager.Inst.Publish(reader, langs);
        // Created after publishing, because the reader logs an error for each absent sheet and the
        // tests below expect to see only their own lines.
        _log = new LogCapture();
    }

    public void Dispose()
    {
        Manager.Inst.Reset();
        if (_previous != null) TableEnvironment.Current = _previous;
        _log.Dispose();
    }

    /// <summary>
    /// The type tag must match exactly, case included: CONST_A is tagged int and gives 0 as a
    /// float, and CONST_B is tagged "Int" and gives 0 even as an int. Under a matching tag, " -7 "
    /// is trimmed, "1,000.5" may carry a group separator, and "1.5" as an int gives 0 instead of
    /// being cut to 1. None of these cases logs an error.
    /// </summary>
    [Theory]
    [InlineData("int", "CONST_A", "12")]
    [InlineData("float", "CONST_A", "0")]
    [InlineData("int", "CONST_B", "0")]
    [InlineData("float", "CONST_C", "0.1")]
    [InlineData("string", "CONST_D", "ASSET_FREE_GOLD")]
    [InlineData("int", "CONST_E", "-7")]
    [InlineData("int", "CONST_F", "0")]
    [InlineData("float", "CONST_G", "1000.5")]
    public void ConstantGettersReadOnlyTheirOwnTypeAlikeInBattleScreensAndActions(string getter, string key, string expected)
    {
        var action = new Vordex.Client.Tests.Actions.ActionSession(new Data.Account(), Sheet.TBL!, new DataHelper.Seeds());
        // Tables is a static delegate shared with other tests, so it is saved here and restored in
        // the finally block even when an assertion fails.
        Func<Reader?> screens = App.UI.Util.Tables;
        App.UI.Util.Tables = () => Sheet.TBL;
        try
        {
            // Formats with the invariant culture so that 0.1 prints with a point on any machine.
            string Text<T>(T value) where T : IFormattable => value.ToString(null, CultureInfo.InvariantCulture);
            string[] values = getter switch
            {
                "int" => [Text(TableManager.GetConstInt(key)), Text(App.UI.Util.GetConstInt(key)), Text(global::Net.Impl.BaseImpl.Inst.GetConstInt(action, key))],
                "float" => [Text(TableManager.GetConstFloat(key)), Text(App.UI.Util.GetConstFloat(key)), Text(global::Net.Impl.BaseImpl.Inst.GetConstFloat(action, key))],
                _ => [TableManager.GetConstString(key), App.UI.Util.GetConstString(key), global::Net.Impl.BaseImpl.Inst.GetConstString(action, key)],
            };
            Assert.Equal([expected, expected, expected], values);
            Assert.Empty(_log.Errors);
        }
        finally
        {
            App.UI.Util.Tables = screens;
        }
    }

    /// <summary>
    /// 1e39 is written as an ordinary number but exceeds the largest float, about 3.4e38, so it
    /// counts as not finite like the three named values.
    /// </summary>
    [Theory]
    [InlineData("CONST_NAN", "NaN")]
    [InlineData("CONST_INF", "Infinity")]
    [InlineData("CONST_NINF", "-Infinity")]
    [InlineData("CONST_BIG", "1e39")]
    public void FloatConstantsThatAreNotFiniteGiveZeroAndAreLogged(string key, string value)
    {
        var action = new Vordex.Client.Tests.Actions.ActionSession(new Data.Account(), Sheet.TBL!, new DataHelper.Seeds());
        Func<Reader?> screens = App.UI.Util.Tables;
        App.UI.Util.Tables = () => Sheet.TBL;
        try
        {
            Assert.Equal([0f, 0f, 0f], [TableManager.GetConstFloat(key), App.UI.Util.GetConstFloat(key), global::Net.Impl.BaseImpl.Inst.GetConstFloat(action, key)]);
            // One line per route, three in all, each quoting the text from the sheet and not the
            // parsed value.
            Assert.Equal(3, _log.Errors.Count(e => e == "TableManager.ParseFloat. not a finite number: " + value));
        }
        finally
        {
            App.UI.Util.Tables = screens;
        }
    }

    [Fact]
    public void MissingConstantLogsOneLineAndGivesTheDefault()
    {
        Assert.Equal(0, TableManager.GetConstInt("CONST_NONE"));
        Assert.Equal("", TableManager.GetConstString("CONST_NONE"));
        Assert.Equal(new[] { "GetConstInt Not Found : CONST_NONE", "GetConstString Not Found : CONST_NONE" }, _log.Errors);
    }

    [Fact]
    public void NumbersDoNotDependOnTheCurrentCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture, where "0.1" would read as 1 if the current culture were used.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(0.1f, TableManager.GetConstFloat("CONST_C"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void StageLookupsGroupByLevelPathAndPrefab()
    {
        // Object 102 (level -1) and path 2 (-1) belong to no group. GetList answers an unknown key
        // with an empty list, so callers need no check first.
        var tbl = new TableManager();
        Assert.Equal(new[] { 0, 1 }, tbl.ObjectSet.Keys);
        Assert.Equal(new[] { 101, 104 }, tbl.ObjectSet[0].Select(o => o.Index));
        Assert.Empty(tbl.ObjectSet.GetList(-1));
        Assert.Equal(new[] { 1, 3 }, tbl.PathSet[5].Select(p => p.Index));
        Assert.False(tbl.PathSet.ContainsKey(-1));
        Assert.Equal(new[] { 1 }, tbl.EffectSet.GetList("P").Select(e => e.Index));
        Assert.Empty(tbl.EffectSet.GetList("nothing"));
    }

    [Theory]
    [InlineData(0, "line 2")]
    [InlineData(1, "line 2")]
    [InlineData(2, "line 2")]
    [InlineData(3, "line 3")]
    public void IdleLinesArePickedByWeightAndIndexZeroIsNeverPicked(int r, string expected)
    {
        var tbl = new TableManager();
        Assert.Equal(4, tbl.DiagSet.diagDiviTotalRand[7]);
        Random.Value = r;
        Assert.Equal(expected, tbl.DiagSet.GetRandDiag(7));
    }

    /// <summary>
    /// The shared random source may still hold a value from an earlier case, so the empty answer
    /// must not depend on it.
    /// </summary>
    [Theory]
    [InlineData(8)]   // only a negative weight
    [InlineData(9)]   // only a zero weight
    [InlineData(42)]  // no lines at all
    public void PoolsWithoutPositiveWeightGiveNoLine(int speaker) => Assert.Equal("", new TableManager().DiagSet.GetRandDiag(speaker));

    [Fact]
    public void AbilityListsMatchNamesWithoutRegardToCaseAndSkipNonMembers()
    {
        var tbl = new TableManager();
        // Rows 1 and 5 name the same ability in different case and give one entry. "None",
        // "Nonsense" and "13" give none, so number text is not taken as an enum value.
        Assert.Equal(new[] { HeroAbility.ObjectImmune, HeroAbility.ShortPoolJump }, tbl.AbilityCountSet);
        Assert.True(tbl.AbilityCountSet.IsAbilityCount(HeroAbility.ShortPoolJump));
        Assert.Equal(new[] { HeroAbility.ObjectImmune }, tbl.AbilityTypeSet);
    }
}
