using Tapjam.Assets;
using Tapjam.Platform.Storage;
using Tapjam.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Songs;

/// <summary>The piano screen with a real songs folder: read on a worker, rows joining as they are found.</summary>
public class SongFolderTests
{
    /// <summary>
    /// Creates a named pipe, which .NET's file classes cannot do. The default mode 0x1A4 is octal
    /// 644: the owner may read and write, others may read. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode = 0x1A4);

    [Fact]
    public void A_folder_of_500_songs_joins_the_list_after_the_screen_opened_in_batches_sized_by_time()
    {
        using var host = TapjamHeadless.Create();
        var folder = host.Engine.Paths.SongsFolder;
        Directory.CreateDirectory(folder);
        var wav = UserSongsTests.Wav(0.05);
        for (int i = 0; i < 500; i++) File.WriteAllBytes(Path.Combine(folder, $"Band {i % 7} - Tune {i:D3}.wav"), wav);
        Assert.Equal(0, Mkfifo(Path.Combine(folder, "Band 0 - Tune 250 pipe.wav")));   // a FIFO holds nothing up

        host.LoadScene(3);
        var player = MusicPlayerPiano.instance!;
        int builtIn = SongsCatalogue.All.Count;
        // The screen opens with the built-in songs; the first song is one of them (all that was known then).
        Assert.Equal(builtIn, player.songs.Count);
        Assert.InRange(player.actualPos, 0, builtIn - 2);
        var first = player.actualSong;
        // Once the folder has been read, what was found joins within a few frames, not 16 songs a frame.
        var scan = host.Scene!.FindFirst<SongFolderFeed>()!.scan!;
        WaitUntilRead(scan);
        var line = host.Scene!.Find("UnplayableSongs")!.Get<UnplayableSongs>()!;
        int frames = 0;
        for (; player.songs.Count < builtIn + 500 && frames < 200; frames++) host.Step();
        Assert.Equal(builtIn + 500, player.songs.Count);
        Assert.True(frames < 500 / 16, $"500 songs took {frames} frames to join");
        Assert.Single(line.files);
        // In name order after the built-in songs, each row knowing its place; the current song and its mark stay.
        var names = player.songs.Skip(builtIn).Select(s => s.DisplayName).ToList();
        Assert.Equal(names.OrderBy(n => n, StringComparer.OrdinalIgnoreCase), names);
        Assert.Equal(Enumerable.Range(0, builtIn + 500), player.songSearchList.Select(r => r.pos));
        Assert.Same(first, player.actualSong);
        Assert.Single(player.songSearchList, r => r.marked);
        Assert.Equal("a pipe, not a file", line.files.Single().Reason);
    }

    /// <summary>Waits (off the frame loop) until the worker has looked at every file that was there at the start.</summary>
    internal static void WaitUntilRead(SongFolderScan scan)
        => Assert.True(scan.Reading.Wait(TimeSpan.FromSeconds(60)), "the songs folder was not read in time");

    [Fact]
    public void A_search_typed_before_the_songs_arrived_applies_to_the_rows_that_join()
    {
        using var host = TapjamHeadless.Create();
        var folder = host.Engine.Paths.SongsFolder;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Owls - Hoot.wav"), UserSongsTests.Wav(0.2));
        File.WriteAllBytes(Path.Combine(folder, "Larks - Trill.wav"), UserSongsTests.Wav(0.2));
        host.LoadScene(3);
        var player = MusicPlayerPiano.instance!;
        player.searchSong.Text = "hoot";
        player.SearchSongByName();
        UserSongsTests.StepUntilScanned(host, () => player.songs.Count == SongsCatalogue.All.Count + 2);
        Assert.Equal(new[] { "Owls - Hoot" }, player.songSearchList.Where(r => r.shown).Select(r => r.Name));
    }

    [Fact]
    public void A_song_cut_short_after_it_was_listed_ends_early_and_the_next_one_starts()
    {
        using var host = TapjamHeadless.Create();
        var folder = host.Engine.Paths.SongsFolder;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "Zz - Cut.wav");
        File.WriteAllBytes(path, UserSongsTests.Wav(20));
        host.LoadScene(3);
        var player = MusicPlayerPiano.instance!;
        UserSongsTests.StepUntilScanned(host, () => player.songs.Count == SongsCatalogue.All.Count + 1);
        Assert.Equal(20.0, player.songs[^1].songClip!.Length, 2);

        // Cut to one second of sound while listed, then played.
        using (var f = new FileStream(path, FileMode.Open)) f.SetLength(44 + 8000 * 4);
        // The folder's single song comes after the built-in ones, so it is last, and advancing
        // from it has to wrap.
        int cut = player.songs.Count - 1;
        player.ChangeSong(cut);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit is in real time because the file is read in the background; the short sleep
        // gives that work time between frames.
        while (player.actualPos == cut && clock.Elapsed.TotalSeconds < 30) { host.Step(); Thread.Sleep(1); }
        Assert.Equal(0, player.actualPos);   // the advance wrapped to the first song
        // Engine time counts simulated seconds, so waiting out the listed 20 s would exceed 10
        // however quickly the frames ran.
        Assert.True(host.Engine.Time.Now < 10, $"the song ended at once, not after its listed 20 s ({host.Engine.Time.Now:0.0} s)");
        Assert.Single(host.Log.Lines, l => l.Contains("Zz - Cut") && l.Contains("ended at 0:01 of 0:20"));
    }
}
