using BenchmarkDotNet.Running;

namespace Duskwend.Benchmarks;

internal static class Program
{
    // dotnet run -c Release --project bench/Duskwend.Benchmarks -- --filter '*'
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
