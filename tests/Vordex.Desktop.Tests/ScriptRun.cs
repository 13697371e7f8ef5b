namespace Vordex.Desktop.Tests;

/// <summary>Runs the program headless on a script in a data folder of its own, reading what it wrote to the console.</summary>
internal static class ScriptRun
{
    public static (int Code, string Output, string Errors) Headless(string folder, params string[] steps)
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllLines(script, steps);
        // The engine's start replaces the log sinks, so the console the program logs to is read instead.
        var output = new StringWriter();
        var errors = new StringWriter();
        var (previousOut, previousError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            int code = Program.Main(["--headless", "--script", script, "--data-dir", Path.Combine(folder, "data")]);
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }
}
