/*
 * Turns command-line arguments into one export run and reports the result as an exit code: 0 for
 * success, 2 for bad arguments, 1 for a refused layout or a file error. The work runs inside an
 * engine host whose data folder is a temporary one, removed at the end. Templates and layouts are
 * read before the first write call, so a failure while reading leaves the output folder as it was.
 */
using GameEngine;

namespace ContentTool;

/// <summary>
/// export-stage --in DIR --out DIR [--structures DIR]: the stage layouts authored as JSON files in one folder
/// become Object.csv, Spawn.csv and Path.csv, and the structure templates in the subfolders of another Structure.csv.
/// A refused layout or template writes nothing.
/// </summary>
internal static class StageExport
{
    public const string Usage = "usage: ContentTool export-stage --in LAYOUT_DIR --out OUT_DIR [--structures TEMPLATE_DIR]";

    public static int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter errors)
    {
        string? input = null, outDir = null, structures = null;
        for (var i = 0; i < arguments.Count; i++)
        {
            // Null on the last argument, so a trailing option matches no case below: in "--in a
            // --out", "--out" falls to default and the run returns 2.
            var value = i + 1 < arguments.Count ? arguments[i + 1] : null;
            switch (arguments[i])
            {
                // The extra i++ steps over the value so it is not parsed as an option; a repeated
                // option keeps its last value.
                case "--in" when value is not null: input = value; i++; break;
                case "--out" when value is not null: outDir = value; i++; break;
                case "--structures" when value is not null: structures = value; i++; break;
                default:
                    errors.WriteLine(arguments[i].StartsWith("--", StringComparison.Ordinal) && arguments[i] is not ("--in" or "--out" or "--structures")
                        ? $"export-stage has no option {arguments[i]}" : $"export-stage: {arguments[i]} needs a value or is not an option");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        if (input is null || outDir is null)
        {
            errors.WriteLine(Usage);
            return 2;
        }

        // The GUID gives each run its own folder, so the delete at the end cannot hit another
        // run's data.
        var scratch = Path.Combine(Path.GetTempPath(), "stage-export-" + Guid.NewGuid().ToString("N"));
        var host = EngineHost.Start(new EngineOptions { DataPath = scratch });
        try
        {
            var creator = new StageCreator { homeDir = Path.GetFullPath(outDir) };
            var structureText = structures is null ? null : creator.StructureText(StageLayoutFile.ReadStructures(structures));
            var layouts = StageLayoutFile.ReadLayouts(input);
            // Catches the same exception types as the outer handler, so that write failures are
            // not reported as read failures. A StageExportException still passes through to the
            // outer catch.
            try
            {
                creator.WriteObject(layouts);
                if (structureText is not null) File.WriteAllText(Path.Combine(creator.homeDir, StageCreator.structureFile), structureText);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"export-stage: cannot write to {creator.homeDir}: {e.Message}");
                return 1;
            }
            output.WriteLine($"export-stage: {layouts.Count} layouts to {creator.homeDir}");
            if (structureText is not null) output.WriteLine($"export-stage: structure list to {creator.homeDir}");
            return 0;
        }
        catch (StageExportException e)
        {
            errors.WriteLine("export-stage: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("export-stage: cannot read the layouts: " + e.Message);
            return 1;
        }
        finally
        {
            // Runs on the early returns too, and stops the host before deleting its data folder.
            host.Shutdown();
            if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        }
    }
}
