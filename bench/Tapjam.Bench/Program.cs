using BenchmarkDotNet.Running;

namespace Tapjam.Bench;

// Run one or all benchmarks: dotnet run -c Release --project bench/Tapjam.Bench -- --filter '*'
public static class Program
{
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
