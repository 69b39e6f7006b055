using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests.Storage;

/// <summary>The log under a flood of lines: repeats collapsed, the file capped, memory bounded.</summary>
public sealed class LogFloodTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-log-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "tapjam.log");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    public static TheoryData<string[], string[]> Runs => new()
    {
        { ["a", "a", "a", "b"], ["a", "(the line above repeated 2 times)", "b"] },
        { ["a", "a", "b", "b", "a"], ["a", "(the line above repeated 1 time)", "b", "(the line above repeated 1 time)", "a"] },
        { ["a", "b", "a", "b"], ["a", "b", "a", "b"] },
        // A run still going when the log closes is counted then.
        { ["x", "s", "s", "s", "s"], ["x", "s", "(the line above repeated 3 times)"] },
        // Three fingers resting: a block is counted once it has been written twice; a last, unfinished
        // round is written out as it was.
        { ["x", .. Rounds(5, "f0", "f1", "f2"), "f0", "end"],
          ["x", "f0", "f1", "f2", "f0", "f1", "f2", "(the 3 lines above repeated 3 times)", "f0", "end"] },
        { ["a", "b", "a", "b", "a", "c"], ["a", "b", "a", "b", "a", "c"] },
        // A line that comes back now and then is never held back.
        { ["Loaded scene 2", "x", "y", "Loaded scene 2"], ["Loaded scene 2", "x", "y", "Loaded scene 2"] },
    };

    static string[] Rounds(int n, params string[] block) => Enumerable.Repeat(block, n).SelectMany(b => b).ToArray();

    [Fact]
    public void TenRestingFingersForAMinuteMakeAFewLines()
    {
        var log = new DebugLog(File_, toStderr: false);
        for (int frame = 0; frame < 3600; frame++)
            for (int f = 0; f < 10; f++) log.Write($"Touch index {f} is stationary at position (100.0, {200 + f}.0)");
        log.Write("Touch index 0 ended at position (100.0, 200.0)");
        log.Dispose();
        var lines = File.ReadAllLines(File_);
        Assert.Equal(22, lines.Length);
        Assert.Equal("(the 10 lines above repeated 3598 times)", lines[20]);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARunOfIdenticalLinesIsWrittenOnceThenCounted(string[] written, string[] inFile)
    {
        var log = new DebugLog(File_, toStderr: false);
        foreach (var l in written) log.Write(l);
        Assert.Equal(written, log.Lines);   // in memory every line is kept as written
        log.Dispose();
        Assert.Equal(inFile, File.ReadAllLines(File_));
    }

    [Fact]
    public void TheFileStaysUnderOneMegabyteWithOneOlderGeneration()
    {
        using (var log = new DebugLog(File_, toStderr: false))
        {
            // Ten fingers resting on the piano for a minute, each line different from the one before.
            for (int i = 0; i < 36_000; i++) log.Write($"Touch {i % 10} stationary at frame {i / 10} on key {40 + i % 10}");
            log.Write("last");
        }
        var current = new FileInfo(File_);
        var older = new FileInfo(File_ + ".1");
        Assert.True(current.Length <= DebugLog.MaxBytes, $"{current.Length} bytes");
        Assert.True(older.Exists && older.Length <= DebugLog.MaxBytes && older.Length > DebugLog.MaxBytes - 200, $"{older.Length} bytes");
        Assert.Equal("last", File.ReadLines(File_).Last());
        Assert.Empty(Directory.GetFiles(_dir, "tapjam.log.2*"));
        // Nothing is lost between the two generations: the current file goes on where the older one ended.
        var end = File.ReadLines(File_ + ".1").Last();
        var start = File.ReadLines(File_).First();
        Assert.NotEqual(end, start);
    }

    [Fact]
    public void MemoryHoldsABoundedNumberOfTheLatestLines()
    {
        var log = new DebugLog(null, toStderr: false);
        for (int i = 0; i < 3 * DebugLog.RecentCapacity + 5; i++) log.Write("line " + i);
        var lines = log.Lines;
        Assert.Equal(DebugLog.RecentCapacity, lines.Count);
        Assert.Equal("line " + (3 * DebugLog.RecentCapacity + 4), lines[^1]);
        Assert.Equal("line " + (2 * DebugLog.RecentCapacity + 5), lines[0]);
        Assert.True(log.Contains(lines[0]) && !log.Contains("line 0"));
    }

    [Fact]
    public void SteadyLoggingAllocatesNothingInTheLog()
    {
        using var log = new DebugLog(File_, toStderr: false);
        var lines = Enumerable.Range(0, 64).Select(i => "Touch stationary " + i).ToArray();
        for (int i = 0; i < 20_000; i++) log.Write(lines[i % 2 == 0 ? 0 : 1 + i % 63]);   // warm up, fill the ring
        long allocated = SteadyAllocations.Of(() =>
        {
            for (int i = 0; i < 20_000; i++) log.Write(lines[i % 64]);
            for (int i = 0; i < 20_000; i++) log.Write(lines[0]);
        }, calls: 1);
        Assert.True(allocated < 4096, $"{allocated} bytes for 40,000 lines");
    }

    [Fact]
    public void LongValuesAreCutWithTheirLengthNoted()
    {
        var value = new string('a', 1_048_576);
        var excerpt = DebugLog.Excerpt(value);
        Assert.Equal(new string('a', DebugLog.MaxQuotedLength) + "... (1048576 characters in all)", excerpt);
        Assert.Equal("short", DebugLog.Excerpt("short"));

        var log = new DebugLog(null, toStderr: false);
        log.Write("Loaded from url: error: " + value);
        Assert.True(log.LastLine!.Length < DebugLog.MaxLineLength + 50, $"{log.LastLine.Length} characters");
        Assert.EndsWith("(1048600 characters in all)", log.LastLine);
    }
}
