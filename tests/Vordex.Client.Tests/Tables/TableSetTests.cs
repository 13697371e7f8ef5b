/*
 * Tests how sheets become indexes and how the Reader derives its groupings, called Gens, from
 * them. Each sheet loads on its own: a failure is logged, its property stays null and its name
 * goes into Failures, while the other sheets still load. Gens is built afterwards in a fixed order
 * and stops at the first error, so groupings made before it remain and later ones stay empty.
 * IsComplete tells whether that run reached its end.
 */
using TBL;

namespace Vordex.Client.Tests.Tables;

public class TableSetTests
{
    [Fact]
    public void IndexKeepsRowOrderAndTakesZeroNegativeAndEmptyKeys()
    {
        // The keys are deliberately unsorted, so an index that sorted them would fail.
        var diag = new TBL.Diag(TestSheets.Diag((5, 1, 1), (2, 1, 1), (9, 1, 1), (0, 1, 1), (-3, 1, 1)));
        Assert.Equal(new[] { 5, 2, 9, 0, -3 }, diag.Keys);
        Assert.Equal(new[] { 5, 2, 9, 0, -3 }, diag.Values.Select(r => r.Index));
        Assert.True(diag.ContainsKey(-3));
        var consts = new TBL.Const(TestSheets.Const(("", "int", "1"), ("B", "int", "2")));
        Assert.Equal(new[] { "", "B" }, consts.Keys);
    }

    [Fact]
    public void FailingSheetsAreLoggedByNameLeftEmptyAndListed()
    {
        using var log = new LogCapture();
        // Three kinds of failure at once: Diag repeats key 1, Const has a null key, and Hero is
        // not in the map at all. Path is valid and must load regardless.
        var reader = new Reader(TestSheets.Map(
            ("Diag", TestSheets.Diag((1, 1, 1), (1, 2, 2))),
            ("Const", TestSheets.Const((null, "int", "1"))),
            ("Path", TestSheets.Path((1, 1)))));

        Assert.Null(reader.Diag);
        Assert.Null(reader.Const);
        Assert.Null(reader.Hero);
        Assert.Single(reader.Path!);
        Assert.Contains(log.Errors, e => e.StartsWith("Diag. ex:", StringComparison.Ordinal) && e.Contains('1'));
        Assert.Contains(log.Errors, e => e.StartsWith("Const. ex:", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.StartsWith("Hero. ex:", StringComparison.Ordinal));
        Assert.Contains("Diag", reader.Failures);
        // Gens needs sheets that are absent here, and its failure is listed under its own name
        // beside the sheets.
        Assert.Contains("Gens", reader.Failures);
        Assert.DoesNotContain("Path", reader.Failures);
    }

    [Fact]
    public void GroupingsFollowFirstAppearanceAndSortAsTheReadersNeed()
    {
        var gens = new Reader(TestSheets.GensMap(
            ("Reward", TestSheets.Reward((1, 7, 2), (2, 7, 1), (3, 7, 2), (4, 8, 1))),
            ("Assets", TestSheets.Assets((1, 1, 10), (2, 1, 30), (3, 1, 20), (4, 0, 99))),
            ("Buff", TestSheets.Buff((31, 3, 3), (32, 3, 1), (33, 3, 2))),
            ("Hero", TestSheets.Hero((1, 1, 2), (101, 2, 2), (2, 1, 1), (201, 2, 5))),
            ("Flag", TestSheets.Flag((1, 4), (2, 2), (3, 4))))).Gens;

        Assert.True(gens.IsComplete);
        Assert.Equal(new[] { 7, 8 }, gens.Reward.Keys);
        Assert.Equal(new[] { 2, 1 }, gens.Reward[7].Keys);
        // Rows 1 and 3 share group 7 and inner key 2, and keep their row order.
        Assert.Equal(new[] { 1, 3 }, gens.Reward[7][2].Select(r => r.Index));
        // Assets sort by priority from high to low, while Buff below sorts its third value from
        // low to high: 1, 2, 3 gives rows 32, 33, 31.
        Assert.Equal(new[] { 30, 20, 10 }, gens.AssetGroup[1].Select(a => a.AssetPriority));
        Assert.False(gens.AssetGroup.ContainsKey(0));
        Assert.Equal(new[] { 32, 33, 31 }, gens.Buff[3].Select(b => b.Index));
        Assert.Equal(new[] { 2, 1 }, gens.Hero.Keys);
        // Only rows whose second value is 1 are grouped. Row 101 is therefore missing from group
        // 2, and group 5, whose sole row is 201, does not exist.
        Assert.Equal(new[] { 1 }, gens.Hero[2].Select(h => h.Index));
        Assert.False(gens.Hero.ContainsKey(5));
        Assert.Equal(new[] { 4, 2 }, gens.Flag.Keys);
    }

    [Theory]
    [InlineData("dup", "dup", false)]
    [InlineData("a", "b", true)]
    [InlineData("", "ios", true)]
    public void ProductCodesMustBeUniqueOrTheLaterGroupingsStayEmpty(string google, string apple, bool complete)
    {
        using var log = new LogCapture();
        var reader = new Reader(TestSheets.GensMap(("InAppShop", TestSheets.InAppShop((1001, google, apple), (3001, "sub", null)))));
        var gens = reader.Gens;

        Assert.Equal(complete, gens.IsComplete);
        // AssetGroup is built before the product codes, so it survives the duplicate.
        Assert.Single(gens.AssetGroup);
        if (complete)
        {
            Assert.Equal(1001, gens.InApp[apple].Idx);
            // An empty product code is skipped, not used as a key.
            Assert.Equal(google.Length > 0, gens.InApp.ContainsKey(google));
            Assert.Single(gens.Buff);
        }
        else
        {
            // Empty even though the first "dup" clashed with nothing: a failed grouping is not
            // left half filled.
            Assert.Empty(gens.InApp);
            Assert.Empty(gens.Flag);
            Assert.Empty(gens.Structure);
            Assert.Empty(gens.Buff);
            Assert.Contains("Gens", reader.Failures);
            Assert.NotEmpty(log.Errors);
        }
    }

    [Fact]
    public void MissingAssetsLeavesEveryGroupingEmpty()
    {
        var map = TestSheets.GensMap();
        // Without Assets even Reward and Hero stay empty, whereas the duplicate code above spares
        // what was built before it.
        map.Remove("Assets");
        var gens = new Reader(map).Gens;
        Assert.False(gens.IsComplete);
        Assert.Empty(gens.Reward);
        Assert.Empty(gens.Hero);
    }
}
