using BenchmarkDotNet.Running;

namespace Tapjam.Bench;

// Run one or all benchmarks: dotnet run -c Release --project bench/Tapjam.Bench -- --filter '*'
public static class Program
{
    public static void Main(string[] args)
    {
        // `latency`: the tap-to-sound measurement on the SDL audio path (not a BenchmarkDotNet job).
        // `latency-pulse`: tap-to-sound and dropouts on a private PulseAudio server, adapted buffer against fixed 1024.
        if (args.Length > 0 && args[0] == "latency-pulse") { Audio.PulseTapLatency.Run(args.Length > 1 ? int.Parse(args[1]) : 150); return; }
        if (args.Length > 0 && args[0] == "latency") { Audio.TapLatency.Run(args.Length > 1 ? int.Parse(args[1]) : 128); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
