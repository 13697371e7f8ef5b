using BenchmarkDotNet.Running;

namespace Vordex.Bench;

// Run: dotnet run -c Release --project bench/Vordex.Bench -- --filter '*'
// (StartupBench times the built desktop program: dotnet build -c Release src/Desktop first.)
public static class Program
{
    /// <summary>Runs the chosen benchmarks; exits 1 when one of them could not run or measured nothing (an "NA" row).</summary>
    public static int Main(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        var failed = summaries
            .Where(s => s.HasCriticalValidationErrors)
            .Select(s => s.Title)
            .Concat(summaries.SelectMany(s => s.Reports).Where(r => !r.Success || r.ResultStatistics is null).Select(r => r.BenchmarkCase.DisplayInfo))
            .Distinct()
            .ToList();
        if (failed.Count == 0) return 0;
        Console.Error.WriteLine("Vordex.Bench: these benchmarks did not run (see their errors above):");
        foreach (var name in failed) Console.Error.WriteLine("  " + name);
        return 1;
    }
}
