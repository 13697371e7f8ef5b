using BenchmarkDotNet.Running;

namespace Vordex.Bench;

// Run: dotnet run -c Release --project bench/Vordex.Bench -- --filter '*'
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
