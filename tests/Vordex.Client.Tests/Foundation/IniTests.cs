/*
 * Checks the INI reader and writer from text to typed value, plus the shuffling list. IniFile.Load
 * splits text into sections, each IniSection maps keys to IniValue, and an IniValue keeps the raw
 * text until a conversion is asked for. Section and key lookups ignore case. A section is either a
 * plain dictionary or, with Ordered set, also keeps a key list that the positional operations
 * depend on.
 */
using Core.Utils;
using Libs.Utils;

namespace Vordex.Client.Tests.Foundation;

public class IniFileTests
{
    /// <summary>
    /// Each odd line stands for one parser rule: a key before the first section is dropped, as are
    /// an empty key and a line without an equals sign. "[broken" has no closing bracket, so it
    /// opens nothing and "after" still lands in Main. The raw string strips the common indentation,
    /// leaving only the extra spaces before "[ Main ]" and "key".
    /// </summary>
    private const string Fixture = """
        ; leading comment, before any section
        orphan=ignored
          [ Main ]
          key  =  v ; c
        Other=1
        =no key
        ;commented=out
        not a value line
        [broken
        after=still main

        [Empty]
        [Second]
        b=2;
        a="quoted"
        """;

    private static IniFile Read(string text, bool ordered = false)
    {
        var ini = new IniFile();
        ini.Load(new StringReader(text), ordered);
        return ini;
    }

    [Fact]
    public void Parses_sections_keys_and_values_by_the_line_rules()
    {
        var ini = Read(Fixture);

        Assert.Equal(["Main", "Empty", "Second"], ini.Keys);
        var main = ini["main"];
        Assert.Equal(["key", "Other", "after"], main.Keys);
        // The value is everything between the equals sign and the semicolon, spaces included.
        // Trimming is left to GetString, so the raw text can be written back unchanged.
        Assert.Equal("  v ", main["KEY"].Value);
        Assert.Equal("1", main["Other"].Value);
        Assert.Equal("2", ini["Second"]["b"].Value);
        Assert.Equal("quoted", ini["Second"]["a"].GetString());
        // Reading an absent key gives a value whose text is null; it does not throw.
        Assert.Null(main["missing"].Value);
    }

    [Fact]
    public void A_later_value_of_the_same_key_replaces_the_earlier_one()
    {
        var ini = Read("[s]\nk=1\nK=2\n");
        // "k" and "K" are the same key, so the second line overwrites the first and the count
        // stays at 1.
        Assert.Equal("2", ini["s"]["k"].Value);
        Assert.Equal(1, ini["s"].Count);
    }

    [Fact]
    public void Save_then_load_gives_back_the_same_content()
    {
        // Loaded in ordered mode because the comparison below also depends on key order.
        var ini = Read(Fixture, ordered: true);
        var text = ini.GetContents();
        Assert.DoesNotContain("[Empty]", text);

        var back = Read(text, ordered: true);
        // Sections without keys are left out on saving by default, so only the filled ones can
        // come back.
        Assert.Equal(ini.Keys.Where(k => ini[k].Count > 0), back.Keys);
        // Compares raw values, so surrounding spaces and quotes must survive the round trip too.
        foreach (var name in back.Keys)
            Assert.Equal(ini[name].Select(p => (p.Key, p.Value.Value)), back[name].Select(p => (p.Key, p.Value.Value)));

        ini.SaveEmptySections = true;
        // An empty section is written as its header followed directly by a blank line.
        Assert.Contains("[Empty]" + Environment.NewLine + Environment.NewLine, ini.GetContents());
    }

    [Fact]
    public void Save_and_load_through_a_file()
    {
        // The random name keeps simultaneous test runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"ini-{Guid.NewGuid():N}.ini");
        try
        {
            var ini = new IniFile();
            // Asking a new file for a section it lacks creates and stores it; otherwise this value
            // would be lost before Save.
            ini["Sound"]["Volume"] = 0.5;
            // A non-ASCII character shows that Save and Load agree on the encoding.
            ini["Sound"]["Name"] = "표";
            ini.Save(path);

            var back = new IniFile();
            back.Load(path);
            Assert.Equal(0.5, back["sound"]["volume"].ToDouble());
            Assert.Equal("표", back["Sound"]["Name"].GetString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_section_with_another_comparer_is_stored_as_a_copy_using_the_files()
    {
        var ini = new IniFile();
        // This section tells "Key" from "key". Stored as it is, it would break the file's
        // case-insensitive lookup, so the file keeps its own copy and the caller's object is not
        // the one stored.
        var section = new IniSection(StringComparer.Ordinal) { ["Key"] = "v" };
        ini["s"] = section;
        Assert.NotSame(section, ini["s"]);
        Assert.Equal("v", ini["S"]["key"].Value);
    }
}

public class IniSectionTests
{
    /// <summary>
    /// Ordered is set before any key goes in, so insertion order is recorded from the start. Each
    /// value is its key in lower case, which shows whether key and value moved together.
    /// </summary>
    private static IniSection Ordered(params string[] keys)
    {
        var section = new IniSection { Ordered = true };
        foreach (var key in keys) section[key] = key.ToLowerInvariant();
        return section;
    }

    [Fact]
    public void Positional_operations_follow_insertion_order()
    {
        var section = Ordered("a", "b", "c", "b2");
        Assert.Equal(1, section.IndexOf("B"));
        // The second argument is where the search starts: going forward from 1 misses "a" at 0,
        // and LastIndexOf going back from 1 misses "c" at 2.
        Assert.Equal(-1, section.IndexOf("a", 1));
        Assert.Equal(2, section.LastIndexOf("c"));
        Assert.Equal(-1, section.LastIndexOf("c", 1));

        // The keys a, b, c, b2 become z, a, b, c, b2; removing index 2 takes out b, and reversing
        // z, a, c, b2 gives b2, c, a, z.
        section.Insert(0, "z", "zz");
        section.RemoveAt(2);
        section.Reverse();
        Assert.Equal(["b2", "c", "a", "z"], section.Keys);
        Assert.Equal("zz", section[3].Value);
        Assert.Equal(["b2", "c", "a", "zz"], section.GetOrderedValues().Select(v => v.Value));

        // Removing by key must also take the key out of the order list, or the RemoveRange after
        // it would act on a stale position.
        section.Remove("C");
        section.RemoveRange(0, 1);
        Assert.Equal(["a", "z"], section.Keys);
        Assert.Equal(2, section.Count);
    }

    [Fact]
    public void Turning_order_on_keeps_the_current_keys_and_off_drops_the_list()
    {
        var section = new IniSection { ["x"] = 1, ["y"] = 2 };
        // Switching order on builds the key list from the entries already there. Switching it off
        // discards the list, and positional calls throw from then on.
        section.Ordered = true;
        Assert.Equal(["x", "y"], section.Keys);
        section.Ordered = false;
        Assert.Throws<InvalidOperationException>(() => section.IndexOf("x"));
    }

    /// <summary>
    /// Several of these calls would change nothing, such as removing zero keys or inserting an
    /// empty range. They must still throw, so the order check cannot be skipped for empty work.
    /// </summary>
    public static TheoryData<string, Action<IniSection>> UnorderedCalls => new()
    {
        { "Cannot call IndexOf(string) on IniSection: section was not ordered.", s => s.IndexOf("a") },
        { "Cannot call IndexOf(string, int, int) on IniSection: section was not ordered.", s => s.IndexOf("a", 0, 0) },
        { "Cannot call LastIndexOf(string, int) on IniSection: section was not ordered.", s => s.LastIndexOf("a", 0) },
        { "Cannot call Insert(int, string, IniValue) on IniSection: section was not ordered.", s => s.Insert(0, "a", "b") },
        { "Cannot call InsertRange(int, IEnumerable<KeyValuePair<string, IniValue>>) on IniSection: section was not ordered.", s => s.InsertRange(0, []) },
        { "Cannot call RemoveRange(int, int) on IniSection: section was not ordered.", s => s.RemoveRange(0, 0) },
        { "Cannot call Reverse() on IniSection: section was not ordered.", s => s.Reverse() },
        { "Cannot call GetOrderedValues() on IniSection: section was not ordered.", s => s.GetOrderedValues() },
        { "Cannot index IniSection using integer key: section was not ordered.", s => _ = s[0] },
    };

    [Theory]
    [MemberData(nameof(UnorderedCalls))]
    public void Positional_operations_on_an_unordered_section_raise_the_exact_message(string message, Action<IniSection> call)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => call(new IniSection { ["a"] = 1 }));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Run against three keys, so index 3 is one past the end, and Reverse(1, 5) asks for five keys
    /// where only two remain. The text puts "Parameter name:" on its own line, which differs from
    /// what current .NET adds to an ArgumentException, so the message cannot be left to the
    /// framework.
    /// </summary>
    public static TheoryData<string, Action<IniSection>> BadRanges => new()
    {
        { "Index must be within the bounds." + Environment.NewLine + "Parameter name: index", s => s.RemoveAt(3) },
        { "Index must be within the bounds." + Environment.NewLine + "Parameter name: index", s => _ = s[-1] },
        { "Count cannot be less than zero." + Environment.NewLine + "Parameter name: count", s => s.RemoveRange(0, -1) },
        { "Index and count were out of bounds for the array or count is greater than the number of elements from index to the end of the source collection.", s => s.Reverse(1, 5) },
        { "Value cannot be null." + Environment.NewLine + "Parameter name: collection", s => s.InsertRange(0, null!) },
    };

    [Theory]
    [MemberData(nameof(BadRanges))]
    public void Range_errors_use_the_exact_messages(string message, Action<IniSection> call)
    {
        // ThrowsAny also accepts derived types such as ArgumentNullException; Throws would demand
        // the exact type.
        var ex = Assert.ThrowsAny<ArgumentException>(() => call(Ordered("a", "b", "c")));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Add_rejects_a_duplicate_key()
    {
        var section = Ordered("a");
        Assert.Throws<ArgumentException>(() => section.Add("A", "x"));
        // A rejected Add must leave the order list alone, or the list and the dictionary would
        // disagree.
        Assert.Equal(["a"], section.Keys);
    }
}

public class IniValueTests
{
    /// <summary>
    /// Case and outer spaces are ignored. Text that is neither true nor false, null included, fails
    /// without throwing and leaves the result false.
    /// </summary>
    [Theory]
    [InlineData(" TRUE ", true, true)]
    [InlineData("false", true, false)]
    [InlineData("yes", false, false)]
    [InlineData(null, false, false)]
    public void Booleans(string? text, bool ok, bool value)
    {
        Assert.Equal(ok, new IniValue(text).TryConvertBool(out var result));
        Assert.Equal(value, result);
    }

    [Theory]
    [InlineData(" -42 ", true, -42)]
    [InlineData("+7", true, 7)]
    [InlineData("1.5", false, 0)]
    [InlineData("1,000", false, 0)]
    public void Integers(string text, bool ok, int value)
    {
        Assert.Equal(ok, new IniValue(text).TryConvertInt(out var result));
        Assert.Equal(value, result);
        // The fallback 9 matches no expected number, so a failed parse cannot pass for a real
        // value.
        Assert.Equal(ok ? value : 9, new IniValue(text).ToInt(9));
    }

    /// <summary>
    /// A comma is refused outright: "1,5" becomes neither 1.5 nor 15, whatever the machine's
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("1.5", true, 1.5)]
    [InlineData(" -2.5e3 ", true, -2500)]
    [InlineData("1,5", false, 0)]
    public void Doubles_use_the_invariant_culture(string text, bool ok, double value)
    {
        Assert.Equal(ok, IniValue.TryParseDouble(text, out var result));
        Assert.Equal(value, result);
    }

    /// <summary>
    /// The first flag strips a pair of outer quotes, the second preserves whitespace. Spaces
    /// outside the quotes go even when whitespace is preserved, while those inside stay, giving " a
    /// b ". A lone quote cannot both open and close, so it is kept as text.
    /// </summary>
    [Theory]
    [InlineData("  \" a b \"  ", true, false, "a b")]
    [InlineData("  \" a b \"  ", true, true, " a b ")]
    [InlineData("  \" a b \"  ", false, false, "\" a b \"")]
    [InlineData(" \" ", true, false, "\"")]
    [InlineData(" x ", true, true, " x ")]
    public void Strings_with_and_without_outer_quotes(string text, bool quotes, bool whitespace, string expected)
    {
        Assert.Equal(expected, new IniValue(text).GetString(quotes, whitespace));
    }

    [Fact]
    public void Values_from_objects_use_the_invariant_culture()
    {
        Assert.Equal("1.25", new IniValue((object)1.25).Value);
        Assert.Equal("", IniValue.Default.GetString());
        // A null object stays null and does not become an empty string, whereas GetString on the
        // default value gives an empty one.
        Assert.Null(new IniValue((object?)null).Value);
        IniValue fromBool = true;
        Assert.True(fromBool.ToBool());
    }
}

public class ShuffleListTests
{
    [Fact]
    public void Shuffle_keeps_every_element_once()
    {
        var list = new ShuffleList<int>(Enumerable.Range(0, 50));
        // The fixed seed makes the outcome repeatable. Sorting afterwards shows that nothing was
        // lost or doubled, and the last check that the order really changed.
        list.Shuffle(new Random(3));
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), list);
    }
}
