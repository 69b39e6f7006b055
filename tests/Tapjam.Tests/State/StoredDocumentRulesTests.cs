using System.Text;
using Tapjam.Piano;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Tests.Drum;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.State;

/// <summary>
/// The rules every stored document is read by: a text that does not parse is kept as KEY.json.unreadable
/// before the app stores over it, numbers are read as numbers, a file that cannot be read is never replaced,
/// and a preference that is a link is written through to its file.
/// </summary>
public sealed class StoredDocumentRulesTests : IDisposable
{
    readonly List<IDisposable> _hosts = new();
    readonly string _outside = Path.Combine(Path.GetTempPath(), "tapjam-dotfiles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        try { Directory.Delete(_outside, true); } catch { }
    }

    DrumHost Drum()
    {
        var d = new DrumHost();
        _hosts.Add(d);
        return d;
    }

    static void WriteRaw(Platform.Storage.Prefs prefs, string key, byte[] bytes)
    {
        Directory.CreateDirectory(prefs.Folder);
        File.WriteAllBytes(prefs.PathOf(key), bytes);
    }

    /// <summary>The drum machine's and the piano's newer documents, hand-edited into texts that do not read, and a change that stores over them.</summary>
    public static TheoryData<string, string> BrokenNewDocuments => new()
    {
        { "grooveState", "{\"swing\":60,\"metronome\":true,}" },
        { "grooveState", "[60,true]" },
        { "grooveState", "swing 60" },
        { "channelState", "[{\"volume\":0.5,\"mute\":true},]" },
        { "channelState", "{\"volume\":0.5}" },
        { "pianoState", "{\"instrument\":2,\"zoom\":12,}" },
        { "pianoState", "[2,true,16,12]" },
    };

    [Theory, MemberData(nameof(BrokenNewDocuments))]
    public void A_new_document_that_does_not_read_is_kept_beside_it_before_it_is_replaced(string key, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Platform.Storage.Prefs prefs;
        if (key == "pianoState")
        {
            var host = TapjamHeadless.Create();
            _hosts.Add(host);
            prefs = host.Engine.Prefs;
            WriteRaw(prefs, key, bytes);
            host.LoadScene(3);
            host.Steps(2);
            host.Scene!.FindFirst<PianoTouchScript>()!.SaveState();
        }
        else
        {
            var d = Drum();
            prefs = d.Engine.Prefs;
            WriteRaw(prefs, key, bytes);
            d.Start();
            d.Tap("ButtonMix");
            if (key == "grooveState") d.Tap("ButtonSwingUp");
            else d.Tap("ChannelLabel2");
        }

        var kept = prefs.PathOf(key) + ".unreadable";
        Assert.True(File.Exists(kept), "no copy of the hand-edited text was kept");
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.NotEqual(text, prefs.GetString(key));   // the change was stored
    }

    [Theory]
    [InlineData("grooveState", "{\"swing\":6e1,\"metronome\":true}", 60, 1.0f)]
    [InlineData("grooveState", "{\"swing\":6.6E+1}", 66, 1.0f)]
    [InlineData("channelState", "[{\"volume\":5e-1,\"mute\":false}]", 50, 0.5f)]
    [InlineData("channelState", "[{\"volume\":2.5E-1},{\"volume\":1e0}]", 50, 0.25f)]
    [InlineData("channelState", "[{\"volume\":10000000000000000000000}]", 50, 1.0f)]
    public void Numbers_with_an_exponent_are_read_as_the_numbers_they_are(string key, string text, int swing, float volume0)
    {
        var d = Drum();
        d.SetPref(key, text);
        d.Start();
        Assert.Equal(swing, d.Groove.Swing);
        Assert.Equal(volume0, d.Mix.VolumeOf(0), 3);
        Assert.DoesNotContain(d.Log, l => l.StartsWith(key + ":", StringComparison.Ordinal));
        Assert.Equal(text, d.Pref(key));
    }

    [Theory]
    [InlineData("{\"tempo\":1.5e2}", 150)]   // a "." makes it a double
    [InlineData("{\"tempo\":15e1}", 60)]     // no ".": not a plain integer, so 0, held to 60
    public void The_tempo_keeps_its_own_rule_for_exponents(string text, int tempo)
    {
        var d = Drum();
        d.SetPref("playState", text);
        d.Start();
        Assert.Equal(tempo, d.Playback.bpmCurr);
    }

    [Fact]
    public void A_preference_that_is_a_link_is_written_through_to_its_file()
    {
        var d = Drum();
        var prefs = d.Engine.Prefs;
        Directory.CreateDirectory(prefs.Folder);
        Directory.CreateDirectory(_outside);
        var target = Path.Combine(_outside, "tapjam-grid.json");
        File.WriteAllText(target, "[\"1000000000000000\"]");
        File.CreateSymbolicLink(prefs.PathOf("gridState"), target);
        var tempoTarget = Path.Combine(_outside, "tempo.json");   // a link to a file not made yet
        File.CreateSymbolicLink(prefs.PathOf("playState"), tempoTarget);

        d.Start();
        d.Tap("ButtonMix");
        Assert.True(d.Grid.tileStates[0, 0]);
        d.Host.TapAt(d.Grid.Tiles[1, 2].Object.Rect.ScreenRect.Center);
        d.Tap("ButtonTempoUp");

        Assert.Equal(target, new FileInfo(prefs.PathOf("gridState")).LinkTarget);
        Assert.StartsWith("[\"1000000000000000\",\"0010000000000000\"", File.ReadAllText(target), StringComparison.Ordinal);
        Assert.Equal(tempoTarget, new FileInfo(prefs.PathOf("playState")).LinkTarget);
        Assert.Equal("{\"tempo\":125}", File.ReadAllText(tempoTarget));
        Assert.Empty(Directory.GetFiles(_outside, ".*"));
    }

    /// <summary>Files in a preference's place that cannot be read: what stands there, and the reason the screen gives.</summary>
    public static TheoryData<string, string> UnreadablePlaces => new()
    {
        { "pipe", "a pipe, not a file" },
        { "zero", "a device, not a file" },
        { "large", "it is larger than 1 MB" },
    };

    [Theory, MemberData(nameof(UnreadablePlaces))]
    public void A_preference_that_cannot_be_read_is_left_alone_and_said_once_on_screen(string kind, string reason)
    {
        var d = Drum();
        var prefs = d.Engine.Prefs;
        Directory.CreateDirectory(prefs.Folder);
        var grid = prefs.PathOf("gridState");
        byte[]? large = null;
        switch (kind)
        {
            case "pipe": Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", grid)!.WaitForExitAndCode()); break;
            case "zero": File.CreateSymbolicLink(grid, "/dev/zero"); break;
            default:
                large = Encoding.UTF8.GetBytes("[\"1111000000000000\"," + new string(' ', 1_100_000) + "]");
                File.WriteAllBytes(grid, large);
                break;
        }

        // A pipe would be waited on for ever and /dev/zero read until the memory is gone: the screen must start at once.
        // Should the start wait on the pipe, something is written into it after a while, so the test fails rather than hangs.
        using var started = new ManualResetEventSlim();
        bool waited = false;
        if (kind == "pipe")
            new Thread(() =>
            {
                if (started.Wait(TimeSpan.FromSeconds(10))) return;
                waited = true;
                using var writer = new FileStream(grid, FileMode.Open, FileAccess.Write);
            })
            { IsBackground = true }.Start();
        d.Start();
        started.Set();
        Assert.False(waited, "the drum screen waited on the pipe");
        var notice = $"gridState.json cannot be read ({reason}): your changes to it are not saved";
        Assert.Equal(notice, d.HintOf("FtueSampleField"));

        // A change is played but not stored over the file; the next read of the grid (opening the Mix panel again) says nothing new.
        d.Tap("ButtonMix");
        d.Host.TapAt(d.Grid.Tiles[1, 2].Object.Rect.ScreenRect.Center);
        Assert.True(d.Grid.tileStates[1, 2]);
        d.Tap("ButtonSample");
        d.Tap("ButtonMix");
        d.Host.Step();
        Assert.NotEqual(notice, d.HintOf("FtueMixField"));
        Assert.Single(d.Log, l => l.StartsWith("Prefs: cannot read 'gridState'", StringComparison.Ordinal) && l.Contains(reason));
        var info = new FileInfo(grid);
        switch (kind)
        {
            case "pipe": Assert.True(IsFifo(grid)); break;
            case "zero": Assert.Equal("/dev/zero", info.LinkTarget); break;
            default: Assert.Equal(large, File.ReadAllBytes(grid)); break;
        }
        Assert.True(d.Grid.tileStates[1, 2]);   // the grid on screen is what was played
    }

    [Fact]
    public void A_take_is_not_written_over_a_file_the_unreadable_pads_document_may_name()
    {
        var mic = new FakeMicrophone { NativeRate = 44100 };
        var d = new DrumHost(mic: mic);
        _hosts.Add(d);
        Directory.CreateDirectory(d.Engine.Prefs.PathOf("soundState"));   // there, but no file to read
        Directory.CreateDirectory(d.TakesFolder);
        var take = Path.Combine(d.TakesFolder, "s2.wav");
        var precious = Faults.FileUrlTests.TinyWav([1000, -1000, 2000, -2000]);
        File.WriteAllBytes(take, precious);
        d.Start();
        Assert.Equal("soundState.json cannot be read (a folder, not a file): your changes to it are not saved", d.HintOf("FtueSampleField"));

        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton2");
        Assert.True(d.Bank.inRecord);
        d.RunRecording(mic, 0.5);
        d.Tap("SampleButton2");

        Assert.False(d.Bank.inRecord);
        Assert.Equal(precious, File.ReadAllBytes(take));
        Assert.Equal("The recording could not be saved: soundState.json cannot be read", d.HintOf("FtueSampleField"));
        Assert.Equal("Microphone", d.Bank.soundSources[2].Clip!.Name);   // the pad plays it until the program ends
    }

    static bool IsFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var type = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return type == "fifo";
    }
}

static class ProcessExtensions
{
    public static int WaitForExitAndCode(this System.Diagnostics.Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}
