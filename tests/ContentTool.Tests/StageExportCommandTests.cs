/*
 * Runs export-stage in process and either compares the CSV files it writes character for character
 * or checks that it refuses and writes nothing. Each test case gets its own instance from xunit,
 * and with it its own _work folder, which Dispose removes. The tests never create Out themselves,
 * so a missing Out folder after a refusal proves that the command wrote nothing there.
 */
using System.Globalization;

namespace ContentTool.Tests;

public sealed class StageExportCommandTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    private readonly string _work = Path.Combine(Path.GetTempPath(), "stage-export-cli-" + Guid.NewGuid().ToString("N"));

    private string Out => Path.Combine(_work, "out");

    /// <summary>
    /// A case that is refused on its options never creates the folder, so its existence is checked
    /// before deleting.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_work)) Directory.Delete(_work, true);
    }

    private (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Cli.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private string Read(string file) => File.ReadAllText(Path.Combine(Out, file));

    [Fact]
    public void The_fixture_layouts_and_templates_give_their_exact_rows_under_a_decimal_comma_culture()
    {
        // With a decimal comma, a number formatted by the current culture would turn 1.5 into 1,5
        // and add a cell to the row. InvariantCulture is read-only, so its clone is changed.
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var (code, _, errors) = Run("export-stage", "--in", Path.Combine(Fixtures, "Layouts"), "--out", Out, "--structures", Path.Combine(Fixtures, "Structures"));
            Assert.True(code == 0, errors);
        }
        finally
        {
            // Put back before the comparisons and even when the run fails, so later code on this
            // thread does not inherit the comma.
            CultureInfo.CurrentCulture = previous;
        }

        // Layout "12" comes before "3" by name; the untagged, the inactive and the ground object take no number.
        Assert.Equal(
            "1201,12,1,Start,1,1201,0,1,1\r\n1202,12,1,Enemy,501,1202,1,1,1\r\n1203,12,1,Path,0,1203,0,1,1\r\n" +
            "1204,12,1,Structure,2001,1204,0,1.5,1.5\r\n301,3,1,Peasant,101,301,0,0.8,1.2\r\n", Read("Object.csv"));
        // The first cell is layout times 100 plus the object's number: 12 * 100 + 1 = 1201 and 3 *
        // 100 + 1 = 301.
        Assert.Equal("1201,-1.5,2,0,0\r\n1202,0.25,-3,0,0\r\n1203,1,1,0,0\r\n1204,0,4,2,0.5\r\n301,0.1,-0.2,0,0\r\n", Read("Spawn.csv"));
        // A path point adds three digits to its object's id: 1203 * 1000 + 1 = 1203001.
        Assert.Equal("1203001,1203,0,0,0\r\n1203002,1203,2.5,-1,0\r\n", Read("Path.csv"));
        Assert.Equal("2001,Castle,Castle_01,,,1.25,,Prefabs/OBJ/Castle/Castle_01,0\r\n3001,Spike,Spike_01,,,1,,Prefabs/OBJ/Trap/Spike_01,0\r\n",
            Read("Structure.csv"));
    }

    private static string Objects(IEnumerable<string> objects) => "{ \"objects\": [" + string.Join(",", objects) + "] }";

    public static TheoryData<string, string, string> Refusals => new()
    {
        { "12", Objects(["{ \"name\": \"a,b\", \"tag\": \"Start\" }"]), "comma or a line break" },
        { "12", Objects(["{ \"name\": \"a\", \"tag\": \"Sta\\r\\nrt\" }"]), "comma or a line break" },
        { "12", Objects(Enumerable.Range(0, 100).Select(i => $"{{ \"name\": \"p{i}\", \"tag\": \"Peasant\" }}")), "at most 99" },
        { "12", Objects(["{ \"name\": \"p\", \"tag\": \"Path\", \"children\": [" + string.Join(",", Enumerable.Repeat("{}", 1000)) + "] }"]), "at most 999" },
        { "21475", Objects(["{ \"name\": \"a\", \"tag\": \"Start\" }"]), "would overflow" },
        { "stage", Objects(["{ \"name\": \"a\", \"tag\": \"Start\" }"]), "not a positive layout number" },
        { "12", Objects(["{ \"name\": \"a\", \"tag\": \"Castle\", \"spawnParent\": \"nowhere\" }"]), "spawnParent 'nowhere' names no object" },
        { "12", Objects(["{ \"name\": \"a\", \"tag\": \"Start\", \"x\": \"1,5\" }"]), "\"x\" is not a finite number" },
        { "12", Objects(["{ \"name\": \"a\", \"tag\": \"Start\", \"rotation\": 90 }"]), "unknown field \"rotation\"" },
        { "12", "{ \"objects\": [ { \"name\": ", "not valid JSON" },
    };

    /// <summary>
    /// The limits follow from the ids. A hundredth object in layout 12 would get 1300, which is in
    /// layout 13's range, and a thousandth point of object 1201 would get 1202000, in the range of
    /// object 1202. In layout 21475 the first point would be 2147501001, above the int limit of
    /// 2147483647.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_layout_that_cannot_be_exported_is_refused_with_its_reason_and_nothing_is_written(string layout, string json, string reason)
    {
        var layouts = Path.Combine(_work, "layouts");
        Directory.CreateDirectory(layouts);
        // A good layout lies beside the bad one, so the missing Out folder shows that one bad
        // layout stops the whole export, not just its own rows.
        File.WriteAllText(Path.Combine(layouts, "1.json"), Objects(["{ \"name\": \"fine\", \"tag\": \"Start\" }"]));
        File.WriteAllText(Path.Combine(layouts, layout + ".json"), json);

        var (code, _, errors) = Run("export-stage", "--in", layouts, "--out", Out);

        Assert.Equal(1, code);
        Assert.Contains(reason, errors);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_template_with_a_comma_in_its_tag_is_refused_before_any_layout_is_written()
    {
        var structures = Path.Combine(_work, "structures", "Castle");
        Directory.CreateDirectory(structures);
        File.WriteAllText(Path.Combine(structures, "Castle_01.json"), "{ \"tag\": \"Cas,tle\", \"typeId\": 1 }");

        // The layouts are the good fixtures, so the template is the only cause of failure. The
        // option takes the folder above Castle, and the message names the template by folder and
        // file.
        var (code, _, errors) = Run("export-stage", "--in", Path.Combine(Fixtures, "Layouts"), "--out", Out, "--structures", Path.GetDirectoryName(structures)!);

        Assert.Equal(1, code);
        Assert.Contains("structure Castle/Castle_01", errors);
        Assert.False(Directory.Exists(Out));
    }

    /// <summary>
    /// The cases are a missing --out, an --out without its value and an unknown option. Each gives
    /// 2 and the usage text, not the 1 of a refused layout.
    /// </summary>
    [Theory]
    [InlineData("--in", "x")]
    [InlineData("--in", "x", "--out")]
    [InlineData("--in", "x", "--out", "y", "--extra", "z")]
    public void Missing_or_unknown_options_print_the_usage(params string[] options)
    {
        var (code, _, errors) = Run(["export-stage", .. options]);
        Assert.Equal(2, code);
        Assert.Contains("export-stage --in", errors);
    }
}
