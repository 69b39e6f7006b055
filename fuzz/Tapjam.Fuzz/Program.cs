using SharpFuzz;
using Tapjam.Fuzz;

// Usage:
//   Tapjam.Fuzz TARGET            run under afl-fuzz (input on stdin / shared memory)
//   Tapjam.Fuzz TARGET FILE...    replay saved inputs once each, printing what happens
//   Tapjam.Fuzz seeds TARGET DIR  write the starting corpus for TARGET into DIR
var targets = FuzzTargets.All;
if (args.Length == 3 && args[0] == "seeds" && targets.TryGetValue(args[1], out var seeded))
{
    Directory.CreateDirectory(args[2]);
    int n = 0;
    foreach (var (name, bytes) in seeded.Seeds()) { File.WriteAllBytes(Path.Combine(args[2], name), bytes); n++; }
    Console.WriteLine($"{n} seeds for {args[1]} in {args[2]}");
    return 0;
}
if (args.Length == 0 || !targets.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine("usage: Tapjam.Fuzz (" + string.Join("|", targets.Keys) + ") [FILE...] | seeds TARGET DIR");
    return 2;
}
if (args.Length > 1)
{
    int failures = 0;
    foreach (var file in args.Skip(1))
    {
        try { using var s = File.OpenRead(file); target.Run(s); Console.WriteLine($"ok      {file}"); }
        catch (Exception e) { failures++; Console.WriteLine($"FAILED  {file}\n{e}"); }
    }
    return failures == 0 ? 0 : 1;
}
Fuzzer.OutOfProcess.Run(target.Run);
return 0;
