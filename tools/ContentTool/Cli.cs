using ContentTool.Generate;
using ContentTool.Schema;

namespace ContentTool;

/// <summary>Command line: generate | build | validate | decode FILE | hash FILE | export-stage.</summary>
public static class Cli
{
    public const string Usage = "usage: ContentTool generate | build | validate | decode FILE [--sheet NAME] [--lang LANG] | encode SOURCE OUT --sheet NAME [--lang LANG] [--keys FILE] | seal deploy|notice JSON OUT | hash FILE | export-stage --in DIR --out DIR [--structures DIR]   [--root DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            var options = Options.Parse(args);
            switch (options.Command)
            {
                case "generate": return RunGenerate(options, output);
                case "build": return Commands.Build(options.RepositoryRoot(), output, errors);
                case "validate": return Commands.Validate(options.RepositoryRoot(), output, errors);
                case "decode" when options.Arguments.Count >= 1: return Commands.Decode(options, output);
                case "encode" when options.Arguments.Count >= 2: return Commands.Encode(options, output, errors);
                case "seal" when options.Arguments.Count >= 3: return Commands.Seal(options, output);
                case "hash" when options.Arguments.Count >= 1: return Commands.Hash(options.Arguments[0], output);
                case "export-stage": return StageExport.Run(options.Arguments, output, errors);
                default:
                    errors.WriteLine(Usage);
                    return 2;
            }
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
            if (File.Exists(full) && File.ReadAllText(full) == text) continue;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            output.WriteLine($"wrote {path}");
        }
        return 0;
    }

    public static SortedDictionary<string, string> GeneratedFiles(string root)
    {
        var schemaPath = System.IO.Path.Combine(root, "src/Client/tables/schema/sheets.schema");
        return SheetCodeGenerator.Generate(SchemaFile.Parse(File.ReadAllText(schemaPath)));
    }
}

/// <summary>A failure to report to the user with a non-zero exit.</summary>
public sealed class ToolException(string message) : Exception(message);

internal sealed record Options(string Command, IReadOnlyList<string> Arguments, string? Root, string? Sheet, string? Lang, string? Keys)
{
    public static Options Parse(string[] args)
    {
        string? root = null, sheet = null, lang = null, keys = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
            else if (args[i] == "--lang" && i + 1 < args.Length) lang = args[++i];
            else if (args[i] == "--keys" && i + 1 < args.Length) keys = args[++i];
            else rest.Add(args[i]);
        }
        return new Options(rest.Count > 0 ? rest[0] : "", rest.Skip(1).ToList(), root, sheet, lang, keys);
    }

    /// <summary>The given root, or the nearest folder upwards from the working folder that holds the solution.</summary>
    public string RepositoryRoot()
    {
        if (Root != null) return System.IO.Path.GetFullPath(Root);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vordex.slnx"))) return dir.FullName;
        throw new ToolException("cannot find the repository root (Vordex.slnx); pass --root DIR");
    }
}
