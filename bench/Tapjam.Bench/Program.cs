using System.Globalization;
using BenchmarkDotNet.Running;

namespace Tapjam.Bench;

// Run one or all benchmarks: dotnet run -c Release --project bench/Tapjam.Bench -- --filter '*'
public static class Program
{
    public static void Main(string[] args)
    {
        // `latency`: the tap-to-sound measurement on the SDL audio path (not a BenchmarkDotNet job).
        // `latency-pulse`: tap-to-sound and dropouts on a private PulseAudio server, adapted buffer against fixed 1024.
        if (args.Length > 0 && args[0] == "latency-pulse") { Audio.PulseTapLatency.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 150); return; }
        if (args.Length > 0 && args[0] == "latency") { Audio.TapLatency.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 128); return; }
        // `frame-alloc [state]`: bytes allocated per frame on each screen, through the SDL renderer.
        if (args.Length > 0 && args[0] == "frame-alloc") { Platform.FrameAllocations.Run(args.Length > 1 ? args[1] : null); return; }
        // `startup [runs]`: process start to first frame, Tapjam beside a bare SDL3 + SkiaSharp window.
        if (args.Length > 0 && args[0] == "startup") { Platform.StartupRace.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10); return; }
        // `host-latency [presses] [buffer frames...]`: tap-to-sound on the SDL host path, old loop against the host's.
        if (args.Length > 0 && args[0] == "host-latency")
        {
            int presses = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
            int[] buffers = args.Length > 2 ? args[2..].Select(int.Parse).ToArray() : [128, 256];
            Platform.HostTapLatency.Run(presses, buffers);
            return;
        }
        // `end-to-end [presses] [program]`: press to sound at the sink's monitor, the real program under X on private servers.
        if (args.Length > 0 && args[0] == "end-to-end")
        {
            Audio.EndToEndLatency.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200, args.Length > 2 ? args[2] : null);
            return;
        }
        // `songs`: memory, screen-switch and audio-thread figures of songs streamed from disk.
        if (args.Length > 0 && args[0] == "songs") { Songs.SongFigures.Run(args); return; }
        // `export-memory [runs] [other program [this program]]`: peak memory of a 64-loop --export-loop, this build beside another.
        if (args.Length > 0 && args[0] == "export-memory") { Export.ExportMemory.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
