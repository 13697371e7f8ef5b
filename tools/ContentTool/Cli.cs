/*
 * Parses the command line, checks it against a table of commands, and hands the work to the
 * command's method. Run is the entry: export-stage goes off with its raw arguments, while the
 * others pass through Options.Parse, the option and argument checks, and then the switch. Failures
 * travel as exceptions that Run turns into exit codes, 2 for a command line that is not understood
 * and 1 for a ToolException. Options also finds the repository folder, on which the relative paths
 * of the generate command are based.
 */
using ContentTool.Generate;
using ContentTool.Schema;

namespace ContentTool;

/// <summary>Command line: generate | build | validate | decode FILE | hash FILE | export-stage.</summary>
public static class Cli
{
    public const string Usage =
        "usage: ContentTool COMMAND [options]\n"
        + "  generate                          regenerate the sheet record code and the account document code from their schemas\n"
        + "  build                             build the table files, seed tables, deploy file and notices from content/\n"
        + "  validate                          check content/ without writing anything\n"
        + "  decode FILE [--sheet NAME] [--lang LANG]   print a built table file as JSON\n"
        + "  encode SOURCE OUT --sheet NAME [--lang LANG] [--keys FILE]   build one sheet file; --keys is JSON {\"Key\": HEX32, \"IV\": HEX32}\n"
        + "  seal deploy|notice JSON OUT       encrypt a deploy or notice file\n"
        + "  hash FILE                         print a file's hash\n"
        + "  export-stage --in DIR --out DIR [--structures DIR]   turn stage layout files into sheet rows\n"
        + "  --root DIR                        the repository folder (default: found upwards from the working folder)\n"
        + "  --help                            print this text";

    /// <summary>Each command's options and its number of plain arguments.</summary>
    private static readonly Dictionary<string, (string[] Flags, int Min, int Max)> Commands = new(StringComparer.Ordinal)
    {
        ["generate"] = (["--root"], 0, 0),
        ["build"] = (["--root"], 0, 0),
        ["validate"] = (["--root"], 0, 0),
        ["decode"] = (["--root", "--sheet", "--lang"], 1, 1),
        ["encode"] = (["--root", "--sheet", "--lang", "--keys"], 2, 2),
        ["seal"] = (["--root"], 3, 3),
        ["hash"] = ([], 1, 1),
    };

    /// <summary>
    /// Returns the exit code. Other exception types than the two caught below pass through to the
    /// caller, so a command must wrap a failure in ToolException to have it shown as a plain
    /// message.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // A help word counts at any position, before anything is parsed. Asking for help prints to
        // output and gives 0; an empty command line prints the same text to errors and gives 2.
        if (args.Length == 0 || args.Any(a => a is "--help" or "-h" or "help"))
        {
            (args.Length == 0 ? errors : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // This must come before Options.Parse, which does not know that --in and --out take
            // values and would count their folders as plain arguments.
            if (args[0] == "export-stage") return StageExport.Run(args[1..], output, errors);
            var options = Options.Parse(args);
            if (!Commands.TryGetValue(options.Command, out var shape))
                throw new UsageException($"unknown command '{options.Command}'; the commands are {string.Join(", ", Commands.Keys)} and export-stage");
            // Options.Parse accepts any word starting with "--", so unknown options are refused
            // here, by the command's own list. Testing this before the argument count gives the
            // clearer message: "build --foo x" is told about --foo, not about the stray x.
            if (options.Flags.FirstOrDefault(f => !shape.Flags.Contains(f)) is { } flag)
                throw new UsageException($"{options.Command} has no option {flag}");
            if (options.Arguments.Count < shape.Min || options.Arguments.Count > shape.Max)
                throw new UsageException($"{options.Command} takes {(shape.Min == shape.Max ? shape.Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{shape.Min} to {shape.Max}")} argument(s), not {options.Arguments.Count}: {string.Join(" ", options.Arguments)}");
            // The table lookup above has succeeded, so the default case is reached by hash alone.
            // A command added to the table needs its own case too, or it would run as hash.
            switch (options.Command)
            {
                case "generate": return RunGenerate(options, output);
                case "build": return ContentTool.Commands.Build(options.RepositoryRoot(), output, errors);
                case "validate": return ContentTool.Commands.Validate(options.RepositoryRoot(), output, errors);
                case "decode": return ContentTool.Commands.Decode(options, output);
                case "encode": return ContentTool.Commands.Encode(options, output, errors);
                case "seal": return ContentTool.Commands.Seal(options, output);
                default: return ContentTool.Commands.Hash(options.Arguments[0], output);
            }
        }
        catch (UsageException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine("(ContentTool --help lists every command and option)");
            return 2;
        }
        catch (ToolException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    private static int RunGenerate(Options options, TextWriter output)
    {
        var root = options.RepositoryRoot();
        foreach (var (path, text) in GeneratedFiles(root))
        {
            var full = System.IO.Path.Combine(root, path);
            // Files that already hold the same text are skipped, which leaves their time stamps
            // alone and lists only real changes in the output.
            if (File.Exists(full) && File.ReadAllText(full) == text) continue;
            OutputFile.Write(full, text);
            output.WriteLine($"wrote {path}");
        }
        return 0;
    }

    /// <summary>Every generated file by its path under the root: the sheet records and the account document's records.</summary>
    public static SortedDictionary<string, string> GeneratedFiles(string root)
    {
        var schemaPath = System.IO.Path.Combine(root, "src/Client/tables/schema/sheets.schema");
        var files = SheetCodeGenerator.Generate(SchemaFile.Parse(File.ReadAllText(schemaPath)));
        // The account code joins the sheet files in the same dictionary, so callers handle both
        // kinds alike, by path relative to the root.
        files[AccountCode] = AccountSchemaGenerator.Generate(File.ReadAllText(System.IO.Path.Combine(root, AccountSchema)));
        return files;
    }

    private const string AccountSchema = "src/Client/document/account/Account.schema";
    private const string AccountCode = "src/Client/document/account/Account.g.cs";
}

/// <summary>A failure to report to the user with a non-zero exit.</summary>
public sealed class ToolException(string message) : Exception(message);

/// <summary>A command line the tool does not understand (exit 2).</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The parsed command line: the first plain word is the command and the later ones are Arguments.
/// Flags holds the options as typed, known or not, so that Run can check them. For example, "decode
/// a.txt --lang KO" gives Command "decode", Arguments ["a.txt"], Lang "KO" and Flags ["--lang"].
/// </summary>
internal sealed record Options(string Command, IReadOnlyList<string> Arguments, string? Root, string? Sheet, string? Lang, string? Keys, IReadOnlyList<string> Flags)
{
    private static readonly string[] ValueFlags = ["--root", "--sheet", "--lang", "--keys"];

    public static Options Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new List<string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { rest.Add(args[i]); continue; }
            flags.Add(args[i]);
            // An option outside ValueFlags takes no value, so the word after it is read on its
            // own.
            if (!ValueFlags.Contains(args[i])) continue;
            if (i + 1 >= args.Length) throw new UsageException($"{args[i]} needs a value");
            // The next word is taken whatever it looks like, and the increment keeps the loop from
            // reading it again. If an option is repeated, the last value wins.
            values[args[i]] = args[++i];
        }
        // Without a plain word the command is the empty string, which Run reports as unknown.
        return new Options(rest.Count > 0 ? rest[0] : "", rest.Skip(1).ToList(), values.GetValueOrDefault("--root"), values.GetValueOrDefault("--sheet"),
            values.GetValueOrDefault("--lang"), values.GetValueOrDefault("--keys"), flags);
    }

    /// <summary>The given root, or the nearest folder upwards from the working folder that holds the solution.</summary>
    public string RepositoryRoot()
    {
        // A given root is only made absolute; it is not searched for the solution file.
        if (Root != null) return System.IO.Path.GetFullPath(Root);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vordex.slnx"))) return dir.FullName;
        throw new ToolException("cannot find the repository root (Vordex.slnx); pass --root DIR");
    }
}
