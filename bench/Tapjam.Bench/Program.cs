using BenchmarkDotNet.Running;

namespace Tapjam.Bench;

// Run one or all benchmarks: dotnet run -c Release --project bench/Tapjam.Bench -- --filter '*'
public static class Program
{
    public static void Main(string[] args)
    {
        // `latency`: the tap-to-sound measurement on the SDL audio path (not a BenchmarkDotNet job).
        if (args.Length > 0 && args[0] == "latency") { Audio.TapLatency.Run(args.Length > 1 ? int.Parse(args[1]) : 128); return; }
        // `songs`: memory, screen-switch and audio-thread figures of songs streamed from disk.
        if (args.Length > 0 && args[0] == "songs") { Songs.SongFigures.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
