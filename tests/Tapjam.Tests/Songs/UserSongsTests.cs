using System.Runtime.CompilerServices;
using System.Text;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Songs;

public class UserSongsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder name. The folder
    /// itself is not made here; Put makes it, and the missing-folder test depends on it being
    /// absent.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-songs-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new(null, toStderr: false);

    public void Dispose()
    {
        _log.Dispose();
        // Deleting throws when a test never made the folder, and that must not fail the test, so
        // the error is dropped.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>A 16-bit stereo WAV of a 440 Hz tone; the INFO tags follow the samples when given.</summary>
    internal static byte[] Wav(double seconds, int rate = 8000, string? title = null, string? artist = null)
    {
        // A frame is one 16-bit sample for each of two channels, 4 bytes in all. Zero seconds
        // gives a well-formed file with a header and no samples, which the silent-file case uses.
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        byte[] info = Array.Empty<byte>();
        if (title is not null || artist is not null)
        {
            using var im = new MemoryStream();
            var iw = new BinaryWriter(im);
            iw.Write("INFO"u8);
            void Tag(string id, string? v)
            {
                if (v is null) return;
                // The stored size counts the closing zero byte but not the padding that keeps
                // chunks on even offsets. "Tune" gives 5 bytes, so the size says 5 and one pad
                // byte follows.
                var b = Encoding.UTF8.GetBytes(v + "\0");
                iw.Write(Encoding.ASCII.GetBytes(id)); iw.Write(b.Length); iw.Write(b);
                if (b.Length % 2 == 1) iw.Write((byte)0);
            }
            Tag("INAM", title);
            Tag("IART", artist);
            info = im.ToArray();
        }
        int dataBytes = frames * 4;
        // The RIFF size leaves out its own first 8 bytes. The 36 covers "WAVE" (4), the format
        // chunk (24) and the data chunk's header (8). A one second file without tags stores 32036
        // and is 32044 bytes long.
        w.Write("RIFF"u8); w.Write(36 + dataBytes + (info.Length > 0 ? 8 + info.Length : 0));
        w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            // The peak of 8000 out of 32768 decodes to about 0.24, which the level check of 0.2 to
            // 0.3 relies on.
            short v = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate));
            w.Write(v); w.Write(v);
        }
        if (info.Length > 0) { w.Write("LIST"u8); w.Write(info.Length); w.Write(info); }
        return ms.ToArray();
    }

    /// <summary>
    /// Writing the same name again replaces the file, which the changed-file test uses.
    /// </summary>
    void Put(string name, byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, name), bytes);
    }

    /// <summary>
    /// Gather can return before the samples are loaded, so this must run before GetData is called
    /// on the clips.
    /// </summary>
    static void WaitReady(IEnumerable<UserSong> songs)
    {
        foreach (var s in songs) BuiltInSongsTests.SpinUntilReady(s.Clip);
    }

    [Fact]
    public void Songs_are_named_from_tags_then_the_file_name_and_broken_files_are_left_out()
    {
        // The file name has no " - " in it, so the artist can only have come from the tag.
        Put("tagged.wav", Wav(2, title: "Morning Light", artist: "Ada Quill"));
        Put("The Hum - Low Drone.wav", Wav(1.5));
        Put("plain name.WAV", Wav(1));
        Put("broken.wav", Encoding.ASCII.GetBytes("this is not a wave file at all, just text"));
        Put("empty.mp3", Array.Empty<byte>());
        // The text file and the "._" file are passed over without a word, unlike the two broken
        // files above, which have a song's extension and are logged. Hence two lines in the log,
        // not four.
        Put("notes.txt", Encoding.ASCII.GetBytes("not a song"));
        Put("._tagged.wav", Encoding.ASCII.GetBytes("a copier's resource fork"));

        var songs = UserSongs.Gather(_dir, _log);
        WaitReady(songs);

        // Sorting by title keeps the check independent of the order in which Gather returns the
        // songs. Ordinal order puts the lower-case "plain name" last.
        Assert.Equal(new[] { ("The Hum", "Low Drone"), ("Ada Quill", "Morning Light"), ("", "plain name") },
                     songs.Select(s => (s.Artist, s.Title)).OrderBy(t => t.Item2, StringComparer.Ordinal));
        var tagged = songs.Single(s => s.Title == "Morning Light");
        Assert.Equal(2.0, tagged.Clip.Length, 3);
        Assert.Equal(2, tagged.Clip.Channels);
        // Samples are interleaved, so a stereo clip needs two floats for each frame.
        var data = new float[tagged.Clip.Frames * 2];
        tagged.Clip.GetData(data);
        Assert.InRange(data.Max(), 0.2f, 0.3f);

        // One line for each file that cannot be played, naming it.
        var lines = _log.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Single(lines, l => l.Contains("broken.wav"));
        Assert.Single(lines, l => l.Contains("empty.mp3"));
    }

    /// <summary>
    /// The compiler fills in here with the path of the calling source file when the argument is
    /// left out, so the fixtures are read from the source tree, which must be present when the
    /// tests run.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>An ID3v2.3 tag with a title (UTF-16 with a byte-order mark) and an artist (Latin-1), put before the MP3 frames.</summary>
    static byte[] WithId3(byte[] mp3, string title, string artist)
    {
        static byte[] Frame(string id, byte encoding, byte[] text)
        {
            // A frame has a 10 byte header, an encoding byte and the text. The size field leaves
            // out the header: "Zoë Ray" is 7 bytes in Latin-1, so it stores 8 in an array of 18.
            // The two flag bytes stay zero.
            var f = new byte[10 + 1 + text.Length];
            Encoding.ASCII.GetBytes(id).CopyTo(f, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(4), 1 + text.Length);
            f[10] = encoding;
            text.CopyTo(f, 11);
            return f;
        }
        var frames = Frame("TIT2", 1, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(title)).ToArray())
            .Concat(Frame("TPE1", 0, Encoding.Latin1.GetBytes(artist))).ToArray();
        int n = frames.Length;
        // The tag's size uses 7 bits per byte, so no byte has its top bit set and looks like the
        // start of MP3 audio. The two frames used here take 33 + 18 = 51 bytes, stored as 0, 0, 0,
        // 51; a size of 200 would become 0, 0, 1, 72.
        var head = new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, (byte)(n >> 21 & 0x7F), (byte)(n >> 14 & 0x7F), (byte)(n >> 7 & 0x7F), (byte)(n & 0x7F) };
        return head.Concat(frames).Concat(mp3).ToArray();
    }

    [Fact]
    public void Ogg_vorbis_and_mp3_files_are_decoded_with_their_tags()
    {
        Put("any name.ogg", File.ReadAllBytes(Fixture("tagged-tone.ogg")));
        // The same audio is used twice: here the names come from the file name, and in the next
        // file from the tag put in front of it.
        Put("Dune Buggy - Sand.mp3", File.ReadAllBytes(Fixture("tone.mp3")));
        Put("tagged.mp3", WithId3(File.ReadAllBytes(Fixture("tone.mp3")), "Café Night", "Zoë Ray"));

        var songs = UserSongs.Gather(_dir, _log);
        WaitReady(songs);

        Assert.Empty(_log.Lines);
        Assert.Equal(new[] { ("Dune Buggy", "Sand"), ("Wave Machine", "Tide Pool"), ("Zoë Ray", "Café Night") },
                     songs.Select(s => (s.Artist, s.Title)).OrderBy(t => t.Artist, StringComparer.Ordinal));
        foreach (var song in songs)
        {
            Assert.Equal(2, song.Clip.Channels);
            Assert.Equal(22050, song.Clip.Rate);
            var data = new float[song.Clip.Frames * 2];
            song.Clip.GetData(data);
            // The tone is there at its level (0.3), through the decoder's ramp-in.
            Assert.InRange(data.Skip(data.Length / 2).Take(4000).Max(), 0.25f, 0.35f);
        }
        Assert.Equal(1.5, songs.Single(s => s.Title == "Tide Pool").Clip.Length, 1);
        Assert.InRange(songs.Single(s => s.Title == "Sand").Clip.Length, 1.15, 1.3);
    }

    [Fact]
    public void A_missing_folder_is_made_and_gives_no_songs()
    {
        // Gather creates the folder itself, so a first visit gives an empty list and no log line.
        Assert.Empty(UserSongs.Gather(_dir, _log));
        Assert.True(Directory.Exists(_dir));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_changed_file_is_probed_afresh_on_the_next_visit()
    {
        Put("A - B.wav", Wav(1));
        Assert.Equal(1.0, UserSongs.Gather(_dir, _log)[0].Clip.Length, 3);
        Put("A - B.wav", Wav(2));
        // The path is unchanged, so a length remembered by file name alone would still give 1.0
        // here.
        Assert.Equal(2.0, UserSongs.Gather(_dir, _log)[0].Clip.Length, 3);
    }

    /// <summary>
    /// A tag replaces just its own half of the name, and the file name fills the other. The split
    /// needs " - " with text before it, so "a-b" and " - Title" stay whole as titles with an empty
    /// artist.
    /// </summary>
    [Theory]
    [InlineData("Artist - Title.ogg", null, null, "Artist", "Title")]
    [InlineData("Artist - Title.ogg", "Tagged", null, "Artist", "Tagged")]
    [InlineData("Artist - Title.ogg", "T", "Who", "Who", "T")]
    [InlineData("No Dash.mp3", null, null, "", "No Dash")]
    [InlineData("No Dash.mp3", null, "Someone", "Someone", "No Dash")]
    [InlineData("a-b.wav", null, null, "", "a-b")]
    [InlineData(" - Title.wav", null, null, "", " - Title")]
    public void Names_come_from_tags_else_from_the_file_name(string file, string? title, string? artist, string wantArtist, string wantTitle)
        => Assert.Equal((wantArtist, wantTitle), SongFile.Names(file, new SongFileInfo(1, 1, 8000, title, artist)));

    /// <summary>Steps the host until the songs folder has been read: the scan runs on a worker, waited on before each frame.</summary>
    internal static void StepUntilScanned(Platform.Hosting.HeadlessHost host, Func<bool> done, double wallSeconds = 20)
    {
        // The condition is tested before each frame, so no step is spent once it holds, and 600
        // frames bound the loop if it never does.
        for (int frame = 0; !done() && frame < 600; frame++)
        {
            // The scan can still be missing in early frames. Once it exists, waiting for the
            // worker ties the test to finished reading and not to how fast frames run; after that
            // the wait returns at once and the steps let the scene take up the results.
            if (host.Scene?.FindFirst<SongFolderFeed>()?.scan is { } scan)
                Assert.True(scan.Reading.Wait(TimeSpan.FromSeconds(wallSeconds)), "the songs folder was not read in time");
            host.Step();
        }
        Assert.True(done(), "the songs folder was not read in time");
    }

    [Fact]
    public void User_songs_join_the_piano_screens_list_after_the_built_in_ones_as_they_are_read()
    {
        using var host = TapjamHeadless.Create();
        var folder = host.Engine.Paths.SongsFolder;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Night Owls - Hoot.wav"), Wav(3));
        File.WriteAllBytes(Path.Combine(folder, "junk.ogg"), Encoding.ASCII.GetBytes("OggS but not really"));
        File.WriteAllBytes(Path.Combine(folder, "lossless.flac"), Encoding.ASCII.GetBytes("fLaC...."));

        host.LoadScene(3);
        host.Step();
        var player = MusicPlayerPiano.instance!;
        var line = host.Scene!.Find("UnplayableSongs")!.Get<UnplayableSongs>()!;
        StepUntilScanned(host, () => player.songs.Count == Assets.SongsCatalogue.All.Count + 1 && line.files.Count == 2);

        Assert.Equal("Night Owls - Hoot", player.songSearchList[^1].Name);
        Assert.Equal("0:03", ClockText.Format(player.songSearchList[^1].length));
        Assert.Single(host.Log.Lines, l => l.Contains("junk.ogg"));
        Assert.Single(host.Log.Lines, l => l.Contains("lossless.flac"));
        // The line sits after the rows (the sixth song's row is the first of the second page) and says why when tapped.
        host.Tap("SongListButton");
        host.Run(0.5);
        host.Tap("PageNext");
        host.Step();
        var layout = host.Scene.Find("SongRows")!.Get<SongListLayout>()!;
        var lastRow = layout.PageRows.Single(r => r.ActiveSelf);
        Assert.Equal("Night Owls - Hoot", lastRow.Name);
        Assert.Equal("Duration \n0:03", lastRow.Get<ActivateSong>()!.duration.Text);
        Assert.True(line.Object.ActiveSelf);
        Assert.Equal(1, line.Object.Get<Platform.UI.FadeGroup>()!.Alpha);
        Assert.InRange(line.Object.Rect.ScreenRect.Y, lastRow.Rect.ScreenRect.YMax, lastRow.Rect.ScreenRect.YMax + 10);
        Assert.StartsWith("2 files could not be played", line.label.Text);
        Assert.False(line.details.ActiveSelf);
        line.Toggle();
        Assert.True(line.details.ActiveSelf);
        Assert.Contains("lossless.flac: FLAC is not supported yet", line.detailsText.Text);
        Assert.Contains("junk.ogg: ", line.detailsText.Text);
    }

    /// <summary>
    /// The extension decides which format is tried, and so which reason is given: the same 5000
    /// letters fail in three different ways. xUnit finds this member by name and needs it public
    /// and static.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles() => new()
    {
        { "empty.mp3", Array.Empty<byte>(), "empty file" },
        { "words.mp3", Encoding.ASCII.GetBytes(new string('x', 5000)), "not an MP3 file" },
        { "words.ogg", Encoding.ASCII.GetBytes(new string('x', 5000)), "not an Ogg file" },
        { "words.wav", Encoding.ASCII.GetBytes(new string('x', 5000)), "not a WAV file" },
        { "song.flac", Encoding.ASCII.GetBytes("fLaC"), "FLAC is not supported yet" },
        { "silent.wav", Wav(0), "the file holds no sound" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void A_file_that_cannot_be_played_gives_a_reason_in_plain_words(string name, byte[] bytes, string reason)
    {
        Put(name, bytes);
        // A refused file gives a null result and fills the out value with the file's name, without
        // its folder, and the reason. The log line must carry both as well.
        Assert.Null(UserSongs.Open(Path.Combine(_dir, name), _log, out var bad));
        Assert.Equal(new UnplayableSong(name, reason), bad);
        Assert.Single(_log.Lines, l => l.Contains(name) && l.Contains(reason));
    }

    [Fact]
    public void A_song_without_an_artist_is_named_by_its_title_alone()
    {
        Put("beta tune.wav", Wav(1));
        var song = UserSongs.Gather(_dir, _log).Single();
        Assert.Equal(("", "beta tune"), (song.Artist, song.Title));
        // With an empty artist the " - " is dropped too, so the name does not begin with a dash.
        // The clip carries this same display name.
        Assert.Equal("beta tune", SongData.NameOf(song.Artist, song.Title));
        Assert.Equal("beta tune", song.Clip.Name);
        Assert.Equal("A - B", SongData.NameOf("A", "B"));
    }
}
