/*
 * Runs the tool in process through Cli.Run, with string writers in place of the console, and
 * checks exit codes and messages: 2 for a command line that is refused, 1 for a command that
 * started and failed, 0 for success. Cases that need files make them in the temp folder and delete
 * them in a finally block. The second class does not run the tool: it reads the client sources and
 * the language sheets from the repository and compares them. Both classes find the repository
 * through Root, so the tests must run from a folder below it.
 */
using ContentTool;

namespace ContentTool.Tests;

/// <summary>The tool's command line: anything it does not understand is refused before any work is done.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Each case gives the arguments as one string, the exit code and a part of the message. The
    /// fragment must name the offending word, so 'biuld' has to come back as typed.
    /// </summary>
    [Theory]
    [InlineData("build --dry-run", 2, "build has no option --dry-run")]
    [InlineData("validate --sheet Hero", 2, "validate has no option --sheet")]
    [InlineData("biuld", 2, "unknown command 'biuld'")]
    [InlineData("build extra", 2, "build takes 0 argument(s)")]
    [InlineData("decode", 2, "decode takes 1 argument(s)")]
    [InlineData("decode a.txt --sheet", 2, "--sheet needs a value")]
    [InlineData("export-stage --in a --out b --verbose", 2, "export-stage has no option --verbose")]
    public void Unknown_commands_and_flags_are_named(string args, int code, string fragment)
    {
        var errors = new StringWriter();
        var output = new StringWriter();
        // The string is split at each space, so a case cannot hold an argument that contains one:
        // "build extra" becomes the command build and one surplus argument.
        Assert.Equal(code, Cli.Run(args.Split(' '), output, errors));
        Assert.Contains(fragment, errors.ToString());
        Assert.DoesNotContain("build:", output.ToString());
    }

    [Fact]
    public void Help_lists_every_command()
    {
        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(["--help"], output, new StringWriter()));
        foreach (var word in new[] { "generate", "build", "validate", "decode", "encode", "seal", "hash", "export-stage", "--root", "--sheet", "--lang", "--keys" })
            Assert.Contains(word, output.ToString());
    }

    /// <summary>
    /// The first case has a lower-case "key" and no IV. The second has both names, but a Key of 4
    /// hex digits beside an IV of 32, so having the names is not enough. Both must give the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData("""{"key":"00112233445566778899aabbccddeeff"}""")]
    [InlineData("""{"Key":"0011","IV":"00112233445566778899aabbccddeeff"}""")]
    public void Encode_names_a_key_file_without_both_keys(string keys)
    {
        // GetTempFileName creates the file, but the name with ".out" added is only a path, so
        // finding a file there after the run would mean that encode wrote it.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, keys);
            var errors = new StringWriter();
            var source = Path.Combine(Root(), "content", "tables", "Hero.json");
            var target = file + ".out";
            Assert.Equal(1, Cli.Run(["encode", source, target, "--sheet", "Hero", "--keys", file], new StringWriter(), errors));
            Assert.False(File.Exists(target));
            Assert.Contains("needs \"Key\" and \"IV\"", errors.ToString());
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("seal")]
    [InlineData("encode")]
    [InlineData("export-stage")]
    public void An_output_path_that_cannot_be_written_is_named_with_exit_1(string command)
    {
        // A regular file where a folder should be: no folder can be made under it, whoever runs the tests.
        var blocker = Path.GetTempFileName();
        var json = Path.GetTempFileName();
        try
        {
            // The source is readable JSON, so the seal case is left with only the output path to
            // fail on.
            File.WriteAllText(json, "{}");
            var target = Path.Combine(blocker, "sub", "out.txt");
            // Seal and encode take a file path below the blocker, while export-stage takes the
            // folder itself.
            string[] args = command switch
            {
                "seal" => ["seal", "deploy", json, target],
                "encode" => ["encode", Path.Combine(Root(), "content", "tables", "Hero.json"), target, "--sheet", "Hero"],
                _ => ["export-stage", "--in", Path.Combine(AppContext.BaseDirectory, "Fixtures", "Layouts"), "--out", Path.Combine(blocker, "sub")],
            };
            var errors = new StringWriter();
            Assert.Equal(1, Cli.Run(args, new StringWriter(), errors));
            Assert.Contains("cannot write", errors.ToString());
            // The folder is a prefix of the seal and encode targets and the whole --out value of
            // export-stage, so one check fits each command.
            Assert.Contains(Path.Combine(blocker, "sub"), errors.ToString());
        }
        finally
        {
            File.Delete(blocker);
            File.Delete(json);
        }
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds Vordex.slnx.
    /// InterfaceTextTests uses it too.
    /// </summary>
    internal static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vordex.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above the test folder");
    }
}

/// <summary>The interface texts the code asks for by key exist in every language's sheet.</summary>
public class InterfaceTextTests
{

    [Theory]
    [InlineData("EN")]
    [InlineData("KO")]
    public void Every_key_the_code_looks_up_is_in_the_language_sheet(string language)
    {
        var root = CommandLineTests.Root();
        var sheet = Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(Path.Combine(root, "content", "tables", language, "UI_Text.json")))
            .Select(row => (string)row["UIKey"]!).ToHashSet(StringComparer.Ordinal);
        // Finds keys written as a literal directly in the call. The quote must be followed by a
        // comma or a closing bracket, so GetText("A_" + n) is not matched and its keys are not
        // checked here.
        var lookup = new System.Text.RegularExpressions.Regex("""(?:\bUtil\.GetText\(|\bLocalized\([A-Za-z_.!]+, )"([A-Za-z0-9_]+)"[,)]""");
        // ReminderTitleKeys is added by hand because its keys reach the list as values, not
        // through a matched call. Each missing key is reported once per file name.
        var missing = Directory.GetFiles(Path.Combine(root, "src", "Client"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => lookup.Matches(File.ReadAllText(file)).Select(m => (Key: m.Groups[1].Value, File: Path.GetFileName(file))))
            .Concat(Platform.Push.ReminderTitleKeys.Select(key => (Key: key, File: "Push.cs")))
            .Where(use => !sheet.Contains(use.Key))
            .Select(use => $"{use.Key} ({use.File})")
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, $"{language}/UI_Text.json lacks: {string.Join(", ", missing)}");
    }

    // A fail tip shows its title over its text: a text copied under another title tells the player the wrong thing.
    [Theory]
    [InlineData("EN")]
    [InlineData("KO")]
    public void Fail_tips_with_different_titles_never_share_a_text(string language)
    {
        // A missing field counts as empty text. Tips without text are dropped, or they would form
        // one group under many titles.
        var rows = Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(Path.Combine(CommandLineTests.Root(), "content", "tables", language, "Structure.json")))
            .Select(row => (Title: (string?)row["FailTipName"] ?? "", Text: (string?)row["FailTipDesc"] ?? ""))
            .Where(tip => tip.Text.Length > 0)
            .ToList();
        // Rows that repeat both title and text pass; only a text with two or more distinct titles
        // is listed.
        var shared = rows.GroupBy(tip => tip.Text).Where(g => g.Select(tip => tip.Title).Distinct().Count() > 1)
            .Select(g => $"\"{g.Key}\" under {string.Join(", ", g.Select(tip => tip.Title).Distinct())}")
            .ToList();
        Assert.True(shared.Count == 0, string.Join("; ", shared));
    }
}
