/*
 * Puts awkward files where songs and takes are read and checks that each one ends quickly, in a
 * playable clip or a readable reason. Each test builds its file in a temporary folder of its own,
 * since xunit makes a new instance per case, and Dispose removes the folder. Song files go through
 * Probe, which opens them under the time limit of Within; takes go through the decoder, the clip
 * loader or a whole drum screen.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Tapjam.Platform.Tests.Support;
using Tapjam.Songs;
using Tapjam.Tests.Drum;
using Tapjam.Tests.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Faults;

/// <summary>
/// Special and hostile files where songs and takes are read: none of them holds anything up, runs away with
/// memory or decodes forever; each ends in a reason a person can read.
/// </summary>
public sealed class HostileSongFilesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-hostile-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new(null, toStderr: false);

    public HostileSongFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are found in the source tree
    /// (Faults/../Songs/Fixtures) and not in the build output.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "..", "Songs", "Fixtures", name);

    /// <summary>Runs <paramref name="work"/> with a generous limit: a hang fails the test instead of stopping the run.</summary>
    static T Within<T>(Func<T> work, string what, double seconds = 15)
    {
        // The work runs on another thread because a blocked read cannot be interrupted from here.
        // After a time-out the assertion fails, but the work itself is not cancelled.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"{what} did not finish within {seconds} s");
        return task.Result;
    }

    (UserSong? song, UnplayableSong? bad) Probe(string name)
    {
        var path = Path.Combine(_dir, name);
        // Tuple elements are evaluated from left to right, so Open has set bad before the second
        // element reads it.
        return Within(() => (UserSongs.Open(path, _log, out var bad), bad), name);
    }

    [Fact]
    public void A_fifo_is_refused_without_being_opened()
    {
        var path = Path.Combine(_dir, "pipe.wav");
        // Opening a pipe for reading blocks until something opens it for writing. Nothing does
        // here, so an attempt to open it would run into the limit of Within.
        Assert.Equal(0, Mkfifo(path));
        var (song, bad) = Probe("pipe.wav");
        Assert.Null(song);
        Assert.Equal("a pipe, not a file", bad!.Reason);
    }

    [Theory]
    [InlineData("zero.ogg")]
    [InlineData("zero.mp3")]
    public void A_link_to_a_device_is_refused(string name)
    {
        // Reading /dev/zero never reaches an end, so the refusal has to come from what the link
        // points at, not from its harmless-looking name.
        File.CreateSymbolicLink(Path.Combine(_dir, name), "/dev/zero");
        var (song, bad) = Probe(name);
        Assert.Null(song);
        Assert.Equal("a device, not a file", bad!.Reason);
    }

    [Fact]
    public void A_link_to_a_real_song_plays_it()
    {
        var target = Path.Combine(_dir, "real.wav");
        File.WriteAllBytes(target, UserSongsTests.Wav(1));
        File.CreateSymbolicLink(Path.Combine(_dir, "Linked - Song.wav"), target);
        var (song, _) = Probe("Linked - Song.wav");
        Assert.Equal(1.0, song!.Clip.Length, 3);
    }

    [Fact]
    public void A_short_wav_followed_by_200_mb_of_zeros_is_read_as_the_short_wav()
    {
        var path = Path.Combine(_dir, "padded.wav");
        var wav = UserSongsTests.Wav(0.1);
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.Write(wav);
            f.SetLength(wav.Length + 200L * 1024 * 1024);   // sparse: no disk is used
        }
        // The length has to follow what the WAV declares: 200 MB of zeros counted as sound would
        // give far more than 0.1 s.
        var (song, _) = Probe("padded.wav");
        Assert.Equal(0.1, song!.Clip.Length, 3);
    }

    [Fact]
    public void Two_hundred_mb_of_zeros_named_mp3_is_not_an_mp3_file()
    {
        var path = Path.Combine(_dir, "zeros.mp3");
        // An MPEG frame starts with a run of set bits, so a search through zeros finds no frame
        // however far it goes.
        using (var f = new FileStream(path, FileMode.Create)) f.SetLength(200L * 1024 * 1024);
        var (song, bad) = Probe("zeros.mp3");
        Assert.Null(song);
        Assert.Equal("not an MP3 file", bad!.Reason);
    }

    [Fact]
    public void A_truncated_mp3_is_as_long_as_the_frames_it_holds()
    {
        var full = File.ReadAllBytes(Fixture("tone.mp3"));
        File.WriteAllBytes(Path.Combine(_dir, "cut.mp3"), full[..(full.Length / 2)]);
        var (song, _) = Probe("cut.mp3");
        Assert.InRange(song!.Clip.Length, 0.5, 0.7);   // half of the 1.2 s tone, not its header's promise
    }

    /// <summary>The fixture's last page given granule position <paramref name="granule"/>, with its checksum made right again.</summary>
    static byte[] OggWithLastGranule(long granule)
    {
        var b = File.ReadAllBytes(Fixture("tagged-tone.ogg"));
        // The last "OggS" starts the last page. Its granule position lies 6 bytes in, after the
        // four letters, a version byte and a flags byte. The page checksum covers it, so without
        // resealing the page would count as damaged and the granule would go untested.
        int last = b.AsSpan().LastIndexOf("OggS"u8);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(last + 6), granule);
        OggPage.Reseal(b, last);
        return b;
    }

    /// <summary>
    /// In Ogg, -1 means that no packet ends on the page. 1 &lt;&lt; 40 is a plausible-looking count
    /// that would last about 288 days at 44.1 kHz.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(-1L)]
    [InlineData(1L << 40)]
    public void An_ogg_whose_last_granule_is_absurd_decodes_to_an_end(long granule)
    {
        var path = Path.Combine(_dir, "take.ogg");
        File.WriteAllBytes(path, OggWithLastGranule(granule));
        // As a take (a whole decode) and as a song (a probe, then streamed).
        var clip = Within(() => AudioDecoder.Decode(path, out _, 8), "the decode");
        // A null clip passes too: refusing the file is as good an end as decoding it.
        if (clip is not null) Assert.InRange(clip.Length, 0, 2);
        var (song, bad) = Probe("take.ogg");
        Assert.True(song is not null || bad!.Reason.Length > 0);
        if (song is not null)
        {
            // This check comes before the buffer is made, because the buffer is sized from the
            // same clip: an absurd length fails here instead of asking for the memory.
            Assert.InRange(song.Clip.Length, 0, 2);
            var data = new float[song.Clip.Frames * song.Clip.Channels];
            Within(() => song.Clip.GetData(data), "streaming the song");
        }
    }

    [Fact]
    public void A_take_file_longer_than_a_take_is_refused_before_it_is_decoded()
    {
        var path = Path.Combine(_dir, "s0.wav");
        File.WriteAllBytes(path, UserSongsTests.Wav(20, rate: 8000));
        // The limit is 6 s plus the margin, which the message below shows as 8 s, so the 20 s file
        // is well over it.
        var load = ClipLoader.Load("file://" + path, 6 + global::Tapjam.Pads.SampleManager.TakeLengthMargin);
        Loads.Finish(load);
        Assert.Null(load.Clip);
        Assert.Contains("the sound is 20 s long; at most 8 s fit", load.Error);
    }

    [Fact]
    public void The_drum_machine_logs_a_take_too_long_to_be_one_and_keeps_its_built_in_sound()
    {
        using var d = new DrumHost();
        // The stored entry makes pad 2 a microphone take read from s2.wav. Both the entry and the
        // file must be in place before Start, which sets off the loading.
        d.SetPref("soundState", "{\"2\":{\"name\":\"s2\",\"type\":\"mic\",\"src\":\"s2\"}}");
        Directory.CreateDirectory(d.TakesFolder);
        File.WriteAllBytes(Path.Combine(d.TakesFolder, "s2.wav"), UserSongsTests.Wav(30, rate: 8000));
        d.Start();
        d.StepUntilLoaded();
        Assert.Contains(d.Log, l => l.StartsWith("Loaded from url: error: ", StringComparison.Ordinal) && l.Contains("s2.wav") && l.Contains("30 s long"));
        Assert.Equal("drums/1012", d.Bank.soundSources[2].Clip!.Name);
    }

    /// <summary>
    /// Returns 0 on success. The default mode 0x1A4 is octal 644: the owner reads and writes,
    /// others only read.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode = 0x1A4);
}
