using BenchmarkDotNet.Running;

namespace Resonanz.Benchmarks;

/// <summary>Runs the benchmarks: dotnet run -c Release --project bench/Resonanz.Benchmarks -- --filter '*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
