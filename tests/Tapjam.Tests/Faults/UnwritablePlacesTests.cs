using Tapjam.Pads;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Faults;

/// <summary>Folders that cannot be written: each store or take fails on its own, with one log line, and nothing else is lost.</summary>
public sealed class UnwritablePlacesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-unwritable-" + Guid.NewGuid().ToString("N"));
    readonly List<ScratchMount> _mounts = new();

    public void Dispose()
    {
        foreach (var m in _mounts) m.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    ScratchMount Mount(string path, int sizeKb = 256)
    {
        var m = ScratchMount.At(path, sizeKb);
        _mounts.Add(m);
        return m;
    }

    static int Count(HeadlessHost host, string prefix) => host.Log.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [ReadOnlyFact]
    public void A_read_only_prefs_folder_fails_every_store_with_one_line_and_the_drum_screen_goes_on()
    {
        using var host = TapjamHeadless.Create(_dir);
        var prefs = host.Engine.Prefs;
        var mount = Mount(prefs.Folder);
        var pattern = new bool[8, 16];
        pattern[0, 0] = pattern[0, 8] = pattern[3, 4] = true;
        var storedGrid = StoredText.Grid(pattern);
        File.WriteAllText(prefs.PathOf("gridState"), storedGrid);
        mount.MakeReadOnly();

        host.LoadScene(2);
        host.Steps(3);
        // A first start stores the tempo once and every pad's sound once: one line per document, not per store.
        Assert.Equal(1, Count(host, "Prefs: cannot store 'playState'"));
        Assert.Equal(1, Count(host, "Prefs: cannot store 'soundState'"));

        host.Tap("ButtonMix");
        var tiles = TileManager.Instance!;
        Assert.True(tiles.Tiles[3, 4].PlayState);          // the stored pattern still reads
        host.TapAt(tiles.Tiles[3, 4].Object.Rect.ScreenRect.Center);
        host.TapAt(tiles.Tiles[5, 2].Object.Rect.ScreenRect.Center);
        host.Tap("ButtonTempoUp");
        host.Tap("ButtonTempoUp");
        Assert.Equal(1, Count(host, "Prefs: cannot store 'gridState'"));
        Assert.Equal(1, Count(host, "Prefs: cannot store 'playState'"));

        // The app goes on with what it holds: the changed grid and tempo play.
        Assert.False(tiles.tileStates[3, 4]);
        Assert.True(tiles.tileStates[5, 2]);
        Assert.Equal(130, PlaybackManager.Instance!.Tempo);
        host.Tap("ButtonPlay");
        host.RecordAudio = true;
        host.Run(1.0);
        Assert.Contains(host.Recorded, v => v != 0);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception"));
        Assert.Equal(storedGrid, File.ReadAllText(prefs.PathOf("gridState")));
    }

    [ReadOnlyFact]
    public void A_read_only_data_folder_fails_the_take_and_keeps_the_previous_one() => TakeSaveFails("read-only");

    [MountFact]
    public void A_full_data_folder_fails_the_take_and_keeps_the_previous_one() => TakeSaveFails("full");

    void TakeSaveFails(string fault)
    {
        var mic = new FakeMicrophone { NativeRate = 44100 };
        using var host = new HeadlessHost(Tapjam.Scenes.AppScenes.All, _dir, microphone: mic, assets: Tapjam.Assets.BuiltInAssets.Shared);
        var data = host.Engine.Paths.PersistentDataFolder;
        var mount = Mount(data, 256);
        var previous = FileUrlTests.TinyWav([1000, -1000, 2000, -2000]);
        File.WriteAllBytes(Path.Combine(data, "s2.wav"), previous);
        host.Engine.Prefs.SetString("soundState", StoredText.Sound(8, new HashSet<int> { 2 }));

        host.LoadScene(2);
        // The take loads on a worker: step frames, each followed by the loads it started, until it is in.
        for (int frame = 0; !host.Log.Contains("Set sample 2 from mic recording") && frame < 600; frame++) { host.Step(); Loads.Settle(); }
        Assert.Contains("Set sample 2 from mic recording", host.Log.Lines);
        if (fault == "full") mount.Fill(); else mount.MakeReadOnly();

        host.Tap("ButtonSampleRecord");
        host.Tap("SampleButton2");
        var sm = SampleManager.Instance!;
        Assert.True(sm.inRecord);
        for (int i = 0; i < 30; i++) { mic.Feed(Tone(735)); host.Step(); }
        host.Tap("SampleButton2");

        // The take ends, its failure is one line, and nothing points at a file that was not written.
        Assert.False(sm.inRecord);
        Assert.Equal(-1, sm.channelInRecord);
        Assert.Equal(1, host.Log.Lines.Count(l => l.StartsWith("Take s2 ", StringComparison.Ordinal)));
        Assert.Equal(previous, File.ReadAllBytes(Path.Combine(data, "s2.wav")));
        Assert.Equal(StoredText.Sound(8, new HashSet<int> { 2 }), host.Engine.Prefs.GetString("soundState"));
        Assert.Empty(Directory.GetFiles(data, ".s2*"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception"));
        // The pad plays the take until the program ends: the player is told it will not be kept.
        var hint = host.Scene!.Find("FtueSampleField")!.Get<Platform.UI.TextField>()!.Text;
        Assert.Equal(fault == "full" ? "The recording could not be saved: the disk is full"
                                     : "The recording could not be saved: the data folder cannot be written", hint);

        // The app goes on: another pad still records into memory and plays.
        host.Tap("ButtonSamplePlay");
        host.Tap("SampleButton5");
        host.RecordAudio = true;
        host.Run(0.2);
        Assert.Contains(host.Recorded, v => v != 0);
    }

    internal static float[] Tone(int n, float amplitude = 0.5f)
    {
        var t = new float[n];
        for (int i = 0; i < n; i++) t[i] = amplitude * MathF.Sin(i * 0.0627f);
        return t;
    }
}
