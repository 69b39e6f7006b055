using System.Globalization;
using Tapjam.Soak;

// Usage: Tapjam.Soak [--minutes M] [--bpm B] [--seed N] [--frame-ms MIN-MAX] [--snapshot-every S]
// A headless soak of the drum screen; prints snapshots and a verdict, exits 0 when every hit was exact.
var o = new SoakOptions();
for (int i = 0; i + 1 < args.Length; i += 2)
{
    var v = args[i + 1];
    o = args[i] switch
    {
        "--minutes" => o with { Minutes = double.Parse(v, CultureInfo.InvariantCulture) },
        "--bpm" => o with { Bpm = int.Parse(v, CultureInfo.InvariantCulture) },
        "--seed" => o with { Seed = int.Parse(v, CultureInfo.InvariantCulture) },
        "--frame-ms" => o with { MinFrameMs = double.Parse(v.Split('-')[0], CultureInfo.InvariantCulture), MaxFrameMs = double.Parse(v.Split('-')[^1], CultureInfo.InvariantCulture) },
        "--snapshot-every" => o with { SnapshotEverySeconds = double.Parse(v, CultureInfo.InvariantCulture) },
        _ => throw new ArgumentException($"unknown option {args[i]}"),
    };
}
return new SoakRun(o).Run(Console.Out);
