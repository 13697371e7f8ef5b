/*
 * Tests how Manager.Load chooses, fetches, caches and publishes table sets, using the shipped
 * resources and a fake HTTP host. Each test builds an environment with TableTestKit, runs the
 * asynchronous load to its end through TableTestKit.Run, then looks at requests, cache files,
 * preferences, log and the published Reader and Langs. An empty version asks for the built-in set,
 * while a version other than the built-in one starts a sync with the host. A load that fails
 * throws TableLoadException and must not publish half a result.
 */
using System.Text;
using TBL;
using Path = System.IO.Path;

namespace Vordex.Client.Tests.Tables;

public class ManagerTests
{
    /// <summary>
    /// Differs from the built-in "tbl-0001", so asking for it makes a sync due.
    /// </summary>
    private const string Hosted = "tbl-0002";
    private const string HostRoot = "https://127.0.0.1:8443/dev/tbl/";

    /// <summary>
    /// Besides loading, this walks the references between sheets, so a shipped row that points at a
    /// missing one fails here instead of in a running stage.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("KO")]
    public void BuiltInSetLoadsWithoutNetworkAndResolvesEveryStage(string lang)
    {
        using var data = new TempFolder();
        var http = new FakeHttp();
        var env = TableTestKit.Environment(data.Path, http);
        var manager = new Manager(env);

        TableTestKit.Run(() => manager.Load(lang, ""));

        Assert.Empty(http.Requests);
        // The built-in set is read from resources, so no cache folder may appear.
        Assert.False(Directory.Exists(data.Sheets));
        var tbl = manager.Reader!;
        var texts = manager.Langs!;
        Assert.Equal(lang, manager.LoadedLang);
        Assert.Equal(3, ((SeedTables)env.Seeds).KeyList.Count);
        foreach (var level in tbl.Level!.Values)
        {
            var objects = tbl.Object!.Values.Where(o => o.LevelID == level.Value).ToList();
            Assert.NotEmpty(objects);
            // Counts the start positions within one level, because each takes the next colour row:
            // a level with two needs rows 1 and 2 in Color. It begins at 0 again for each level.
            var starts = 0;
            foreach (var o in objects)
            {
                Assert.True(tbl.Spawn!.ContainsKey(o.SpawnID));
                switch (o.Type)
                {
                    case "Start": Assert.True(tbl.Hero!.ContainsKey(o.TypeID)); Assert.True(tbl.Color!.ContainsKey(++starts)); break;
                    case "Peasant": Assert.True(tbl.Hero!.ContainsKey(o.TypeID)); break;
                    case "Enemy": Assert.True(tbl.Monster!.ContainsKey(o.TypeID)); break;
                    case "Structure": Assert.True(tbl.Structure!.ContainsKey(o.TypeID)); Assert.NotNull(texts.Structure![o.TypeID].Name); break;
                }
            }
            // Level texts are keyed by the level's Index, while the objects above are matched by
            // its Value.
            Assert.True(texts.Level!.ContainsKey(level.Index));
        }
        // The build number is stored even when nothing was synced.
        Assert.Equal("21", ((MemoryPrefs)env.Prefs).Values[Manager.BuildNoKey]);
    }

    [Fact]
    public void VersionEqualToTheBuiltInSetMakesNoRequest()
    {
        using var data = new TempFolder();
        var http = new FakeHttp();
        var manager = new Manager(TableTestKit.Environment(data.Path, http));
        TableTestKit.Run(() => manager.Load("EN", "tbl-0001"));
        Assert.Empty(http.Requests);
        Assert.True(manager.IsLoaded);
    }

    [Fact]
    public void NewVersionFetchesOnlyTheChangedSheetsOnceAndReadsThemFromTheCache()
    {
        using var data = new TempFolder();
        var http = new FakeHttp();
        var manager = new Manager(TableTestKit.Environment(data.Path, http));

        TableTestKit.Run(() => manager.Load("EN", Hosted));

        // The comparison includes order: the version data comes first, since it tells which sheets
        // changed, then the main sheets, then those of the requested language. No Korean sheet is
        // fetched for an English load.
        Assert.Equal(new[]
        {
            HostRoot + Hosted + "/_version_.dat",
            HostRoot + Hosted + "/Monster.dat",
            HostRoot + Hosted + "/Const.dat",
            HostRoot + Hosted + "/EN/UI_Text.dat",
        }, http.Requests);
        Assert.Equal("12", manager.Reader!.Const!["CONST_STAGE_CLEAR_HERO_GOLD"].Value);
        Assert.Equal(2, manager.Reader.Monster![501].CombatPower);
        Assert.Equal("Stage cleared!", manager.Langs!.UI_Text!["UI_Stage_Clear"].Value);

        http.Requests.Clear();
        TableTestKit.Run(() => manager.Load("EN", Hosted));
        // The second load does not even ask for the version data again; the changed value checked
        // below still has to be there.
        Assert.Empty(http.Requests);
        Assert.Equal(2, manager.Reader!.Monster![501].CombatPower);
    }

    [Theory]
    [InlineData("20", true, false)]   // another build stored, sync due: cache emptied
    [InlineData("21", true, true)]    // same build: cache kept
    [InlineData("20", false, true)]   // no sync due: cache left alone
    public void StoredBuildNumberEmptiesTheCacheOnlyWhenASyncIsDue(string storedBuild, bool syncDue, bool markerKept)
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.Sheets);
        // A file no load would write, so its survival shows whether the cache was emptied.
        var marker = Path.Combine(data.Sheets, "old_0123456789abcdef.dat");
        File.WriteAllText(marker, "old");
        var prefs = new MemoryPrefs();
        prefs.SetString(Manager.BuildNoKey, storedBuild);
        var manager = new Manager(TableTestKit.Environment(data.Path, prefs: prefs));

        // The hosted version makes a sync due and the empty one does not. Stored build 20 differs
        // from the environment's 21, yet the marker goes only when both conditions meet.
        TableTestKit.Run(() => manager.Load("EN", syncDue ? Hosted : ""));

        Assert.Equal(markerKept, File.Exists(marker));
    }

    [Fact]
    public void ACorruptedCachedSheetIsNamedInTheLog()
    {
        using var data = new TempFolder();
        var http = new FakeHttp();
        TableTestKit.Run(() => new Manager(TableTestKit.Environment(data.Path, http)).Load("EN", Hosted));
        // Single also checks that the first load left exactly one cached file for the sheet.
        var cached = Directory.GetFiles(data.Sheets, "Monster_*.dat").Single();
        File.WriteAllText(cached, "not a table file");
        using var log = new LogCapture();

        // A new Manager is used, so nothing held in memory by the first can hide the damaged file.
        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => new Manager(TableTestKit.Environment(data.Path, http)).Load("EN", Hosted)));

        // The log must give the full path, so a reader can tell which cached file is broken.
        Assert.Contains(log.Errors, m => m.StartsWith("TBL.Manager.Load. ex:", StringComparison.Ordinal) && m.Contains(cached, StringComparison.Ordinal));
    }

    [Fact]
    public void ErrorStatusFailsTheLoadDeletesTheCacheAndPublishesNothing()
    {
        using var data = new TempFolder();
        using var log = new LogCapture();
        var http = new FakeHttp();
        http.Faults[HostRoot + Hosted + "/Const.dat"] = new HttpAnswer(404, "<html>Not Found</html>", null);
        var prefs = new MemoryPrefs();
        // The stored build equals the current one, so a build change cannot be what empties the
        // cache; the folder checked below is gone because of the failed fetch.
        prefs.SetString(Manager.BuildNoKey, "21");
        var manager = new Manager(TableTestKit.Environment(data.Path, http, prefs: prefs, buildNo: "21"));

        var error = Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", Hosted)));

        Assert.Equal("Invalid Table", error.Message);
        // Monster.dat is requested before Const.dat and succeeds, but the whole folder still goes,
        // so no partly synced set is left behind.
        Assert.False(Directory.Exists(data.Sheets));
        Assert.Null(manager.Reader);
        Assert.Null(manager.Langs);
        Assert.Contains(log.Errors, m => m == $"TBL.Manager.Load. ex:URI:{HostRoot}{Hosted}/Const.dat, Ex:HTTP 404");
    }

    [Fact]
    public void TransportFailureAndABodyThatDoesNotMatchItsHashBothFail()
    {
        using var data = new TempFolder();
        var http = new FakeHttp();
        // Status 0 with an error text stands for a request that got no HTTP answer; that text ends
        // up in the log line.
        http.Faults[HostRoot + Hosted + "/Monster.dat"] = new HttpAnswer(0, null, "connection refused");
        var manager = new Manager(TableTestKit.Environment(data.Path, http));
        using (var log = new LogCapture())
        {
            Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", Hosted)));
            Assert.Contains(log.Errors, m => m.EndsWith($"URI:{HostRoot}{Hosted}/Monster.dat, Ex:connection refused", StringComparison.Ordinal));
        }

        // The status is now a good 200, so only the check of the body against its listed hash can
        // make this load fail.
        http.Faults[HostRoot + Hosted + "/Monster.dat"] = new HttpAnswer(200, "truncated", null);
        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", Hosted)));
        Assert.False(Directory.Exists(data.Sheets));
    }

    /// <summary>
    /// Sheet names, language names and hashes from the version data go into cache paths, so each
    /// row puts a path step into one of them.
    /// </summary>
    [Theory]
    [InlineData("sheets", "Hero", "../../evil")]
    [InlineData("sheets", "Hero", "/tmp/evil")]
    [InlineData("langs", "../EN", "0123456789abcdef")]
    public void VersionDataThatWouldReachOutsideTheCacheFailsAndWritesNothingThere(string section, string name, string hash)
    {
        using var data = new TempFolder();
        // Doubled braces are literal ones in these interpolated strings. Only the section under
        // test gets an entry; the other stays empty.
        var json = section == "sheets"
            ? $"{{\"date\":\"evil\",\"sheets\":{{\"{name}\":{{\"size\":1,\"hash\":\"{hash}\"}}}},\"langs\":{{}}}}"
            : $"{{\"date\":\"evil\",\"sheets\":{{}},\"langs\":{{\"{name}\":{{\"Hero\":{{\"size\":1,\"hash\":\"{hash}\"}}}}}}}}";
        var http = new FakeHttp();
        // The data is encoded like a genuine version file, so it decodes properly and the load
        // gets as far as looking at the names.
        http.Faults[HostRoot + "evil/_version_.dat"] = new HttpAnswer(200, TableTestKit.Encode(Encoding.UTF8.GetBytes(json)), null);
        var manager = new Manager(TableTestKit.Environment(data.Path, http));

        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", "evil")));

        // The one request is for the version data itself; no sheet is asked for after it.
        Assert.Single(http.Requests);
        Assert.Empty(Directory.GetFileSystemEntries(data.Path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(data.Path)!, "evil*"));
        Assert.False(File.Exists("/tmp/evil.dat"));
    }

    /// <summary>
    /// The version becomes a segment of the request address, so one with a slash or dot steps must
    /// be turned down before any address is used.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void MalformedTableVersionIsRefusedBeforeAnyRequest(string version)
    {
        using var data = new TempFolder();
        var http = new FakeHttp();
        var manager = new Manager(TableTestKit.Environment(data.Path, http));
        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", version)));
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void RelativeDataFolderIsRefusedAndNothingIsDeleted()
    {
        var http = new FakeHttp();
        // Every other test passes an absolute temporary folder; this one passes a relative name,
        // which fails the load before the first request.
        var manager = new Manager(TableTestKit.Environment("relative-data", http));
        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", Hosted)));
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void SeedResourcesKeepTheFirstOfADuplicateAndANonIntegerNameFailsTheLoad()
    {
        using var data = new TempFolder();
        var resources = new FolderResources(TableTestKit.ResourcesDir);
        var one = File.ReadAllText(Path.Combine(TableTestKit.ResourcesDir, "Seeds", "1.txt"));
        var two = File.ReadAllText(Path.Combine(TableTestKit.ResourcesDir, "Seeds", "2.txt"));
        // Two resources share the name "3" but hold different tables, so the first value shows
        // which was kept.
        resources.Listings["Seeds"] = new() { new("3", one), new("3", two) };
        var env = TableTestKit.Environment(data.Path, resources: resources);
        var manager = new Manager(env);

        TableTestKit.Run(() => manager.Load("EN", ""));
        var seeds = (SeedTables)env.Seeds;
        Assert.Equal(new[] { 3 }, seeds.KeyList);
        Assert.Equal(10000, seeds[3].Count);
        Assert.Equal(DecodeFirst(one), seeds[3][0]);

        // The listing is read again on each load, so adding to it is enough to make the next one
        // fail.
        resources.Listings["Seeds"].Add(new("x", two));
        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", "")));
    }

    [Theory]
    [InlineData("x", "two")]              // a name that is no integer
    [InlineData("4", "bm90IGEgdGFibGU=")] // a table that does not decode
    [InlineData("5", "short")]            // a table whose row count overruns its bytes
    public void A_failed_seed_step_leaves_the_published_tables_and_seeds_as_they_were(string name, string text)
    {
        using var data = new TempFolder();
        var resources = new FolderResources(TableTestKit.ResourcesDir);
        var one = File.ReadAllText(Path.Combine(TableTestKit.ResourcesDir, "Seeds", "1.txt"));
        var two = File.ReadAllText(Path.Combine(TableTestKit.ResourcesDir, "Seeds", "2.txt"));
        resources.Listings["Seeds"] = new() { new("1", one) };
        var env = TableTestKit.Environment(data.Path, resources: resources);
        var manager = new Manager(env);
        TableTestKit.Run(() => manager.Load("EN", ""));
        // Kept to compare by reference later: a failed load must leave these same two objects
        // published, not equal copies.
        var (reader, langs) = (manager.Reader, manager.Langs);

        // Attribute arguments must be constants, so "two" and "short" are markers that are swapped
        // for real content here; other texts are used as they are.
        string bad = text switch
        {
            "two" => two,
            "short" => Aes128Cipher.Inst.EncryptText(Zlib.Zip(Convert.ToBase64String(SeedTableClaiming(10_000, [1, 2])))!, TableTestKit.Key.Key, TableTestKit.Key.IV),
            _ => text,
        };
        // A good seed stands before the bad one, so seeds taken over one at a time would show up
        // as key 2 below.
        resources.Listings["Seeds"] = new() { new("2", two), new(name, bad) };
        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", "")));

        var seeds = (SeedTables)env.Seeds;
        Assert.Equal(new[] { 1 }, seeds.KeyList);
        Assert.Equal(DecodeFirst(one), seeds[1][0]);
        Assert.Same(reader, manager.Reader);
        Assert.Same(langs, manager.Langs);
    }

    /// <summary>A seed table of <paramref name="values"/> whose row count says <paramref name="claimed"/>.</summary>
    private static byte[] SeedTableClaiming(int claimed, short[] values)
    {
        var b = new Google.FlatBuffers.FlatBufferBuilder(64);
        var rows = Data.Seeds.CreateRowsVector(b, values);
        b.Finish(Data.Seeds.CreateSeeds(b, rows).Value);
        byte[] bytes = b.SizedByteArray();
        // Finds the vector by its length in four little-endian bytes followed by its first value:
        // for 1, 2 that is 2, 0, 0, 0, 1, 0. The values must not be empty, and the length and
        // first value must each fit in a byte. If nothing matches, the index is -1 and the next
        // line throws.
        int at = bytes.AsSpan().IndexOf(new byte[] { (byte)values.Length, 0, 0, 0, (byte)values[0], 0 });
        // Overwrites only the length, so the vector keeps its real bytes while claiming more rows.
        BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), claimed);
        return bytes;
    }

    /// <summary>
    /// Takes the expected value from the resource text itself, so the tests need no copied number
    /// when the shipped seeds change.
    /// </summary>
    private static short DecodeFirst(string text) => Data.Seeds.GetRootAsSeeds(Utils.ReadEncryptText(text, TableTestKit.Key)).Rows(0);

    [Fact]
    public void UnlistedLanguageFallsBackToEnglishWithAWarning()
    {
        using var data = new TempFolder();
        using var log = new LogCapture();
        var manager = new Manager(TableTestKit.Environment(data.Path));
        TableTestKit.Run(() => manager.Load("FR", ""));
        Assert.Equal("EN", manager.LoadedLang);
        Assert.Equal("OK", manager.Langs!.UI_Text!["UI_Common_Confirm"].Value);
        // The warning names the language that was asked for, not the one used in its place.
        Assert.Contains(log.Warnings, w => w.Contains("lang:FR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fallback_language_is_stored_so_the_next_start_asks_for_it()
    {
        using var data = new TempFolder();
        using var log = new LogCapture();
        var prefs = new MemoryPrefs();
        var manager = new Manager(TableTestKit.Environment(data.Path, prefs: prefs));

        TableTestKit.Run(() => manager.Load("EN", ""));
        // A load that finds its language writes no preference, so the value checked after the
        // second load can only come from the fallback.
        Assert.False(prefs.HasKey(Manager.LanguageKey));

        TableTestKit.Run(() => manager.Load("FR", ""));
        Assert.Equal("EN", prefs.GetString(Manager.LanguageKey));
        Assert.Single(log.Warnings, w => w.Contains("lang:FR", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenLanguageSheetFailsTheWholeLoadSoNeitherSetIsPublished()
    {
        using var data = new TempFolder();
        var resources = new FolderResources(TableTestKit.ResourcesDir);
        // Only one English sheet is broken and the main tables stay readable, so a null Reader
        // shows that both sets are published together or not at all.
        resources.Overrides["TBL/EN/Hero"] = "bm90IGEgdGFibGU=";
        var manager = new Manager(TableTestKit.Environment(data.Path, resources: resources));
        Assert.Throws<TableLoadException>(() => TableTestKit.Run(() => manager.Load("EN", "")));
        Assert.Null(manager.Reader);
        Assert.Null(manager.Langs);
    }
}
