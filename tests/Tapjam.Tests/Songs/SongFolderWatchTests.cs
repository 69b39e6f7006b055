/*
 * Runs the piano scene in a headless host over real files in its songs folder and checks what the
 * list and the player make of them. One test fills the folder before scene 3 loads, the other adds
 * files once the first scan is done. Files are read off the frame loop, so a fixed count of frames
 * can't promise that a song has arrived; StepWhileWaiting therefore steps in real time until a
 * condition holds.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Songs;

/// <summary>Real files in the songs folder: names that are not UTF-8, and songs that arrive while the piano screen is open.</summary>
public class SongFolderWatchTests
{
    /// <summary>
    /// Takes bytes, since a string would be marshalled as UTF-8 and could not carry a lone 0xE9.
    /// Both arrays must end in a zero byte; 0 means success.
    /// </summary>
    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    static extern int Rename(byte[] from, byte[] to);

    /// <summary>Steps frames in real time until <paramref name="done"/> or the time is up; the time it took.</summary>
    internal static TimeSpan StepWhileWaiting(HeadlessHost host, Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit)
        {
            host.Step();
            Thread.Sleep(5);
        }
        // Asked once more after the loop, so a condition met by the very last step still counts.
        // It runs repeatedly and must not change anything.
        Assert.True(done(), $"not done within {limit.TotalSeconds} s");
        return clock.Elapsed;
    }

    static byte[] Z(string s) => Encoding.UTF8.GetBytes(s + "\0");

    [Fact]
    public void A_file_whose_name_is_not_UTF_8_is_listed_with_replacement_characters_and_plays()
    {
        using var host = TapjamHeadless.Create();
        var folder = host.Engine.Paths.SongsFolder;
        Directory.CreateDirectory(folder);
        // "Café - Nuit.wav" as an old Latin-1 system wrote it: é is the single byte 0xE9.
        var plain = Path.Combine(folder, "plain.wav");
        File.WriteAllBytes(plain, UserSongsTests.Wav(2));
        // The folder part stays UTF-8 and only the file name is Latin-1. The file is first written
        // under a plain name because .NET's own path strings would encode é as two bytes.
        var latin1 = Encoding.UTF8.GetBytes(folder + "/").Concat(Encoding.Latin1.GetBytes("Caf\u00e9 - Nuit.wav")).Append((byte)0).ToArray();
        Assert.Equal(0, Rename(Z(plain), latin1));

        host.LoadScene(3);
        var player = MusicPlayerPiano.instance!;
        UserSongsTests.StepUntilScanned(host, () => player.songs.Count == Assets.SongsCatalogue.All.Count + 1);
        var song = player.songs[^1];
        Assert.Equal("Caf\uFFFD - Nuit", song.DisplayName);
        Assert.Empty(host.Scene!.Find("UnplayableSongs")!.Get<UnplayableSongs>()!.files);

        player.ChangeSong(player.songs.Count - 1);
        StepWhileWaiting(host, () => player.playing && player.audioSource!.Time > 0.3, TimeSpan.FromSeconds(10));
        host.RecordAudio = true;
        host.Run(0.5);
        double sum = 0;
        foreach (var v in host.Recorded) sum += v * v;
        // Mean square in decibels: -40 dB is a mean square of 0.0001, or an RMS of 0.01. With
        // nothing recorded the division gives NaN, which also fails.
        Assert.True(10 * Math.Log10(sum / host.Recorded.Count) > -40, "the song is silent");
        Assert.Equal(player.songs.Count - 1, player.actualPos);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("is gone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_song_copied_into_the_folder_while_the_screen_is_open_is_listed_within_a_second()
    {
        using var host = TapjamHeadless.Create();
        var folder = host.Engine.Paths.SongsFolder;
        Directory.CreateDirectory(folder);
        host.LoadScene(3);
        var player = MusicPlayerPiano.instance!;
        // The first scan must be over, or the count taken next could miss songs still on their
        // way.
        UserSongsTests.StepUntilScanned(host, () => host.Scene!.FindFirst<SongFolderFeed>()!.scan!.IsDone);
        int before = player.songs.Count;
        host.Run(0.5);

        File.WriteAllBytes(Path.Combine(folder, "Late Band - Arrival.wav"), UserSongsTests.Wav(1));
        // The limit is longer than the second allowed below, so a late arrival fails with its
        // measured time.
        var took = StepWhileWaiting(host, () => player.songs.Count == before + 1, TimeSpan.FromSeconds(5));
        Assert.True(took < TimeSpan.FromSeconds(1), $"listed after {took.TotalSeconds:0.00} s");
        Assert.Equal("Late Band - Arrival", player.songSearchList[^1].Name);

        // A file that is not a song yet (cut off while being copied) is reported, then listed once it is whole.
        var path = Path.Combine(folder, "Slow Copy - Tune.wav");
        var whole = UserSongsTests.Wav(1);
        // Twenty bytes end inside the 44-byte header, before any sound.
        File.WriteAllBytes(path, whole[..20]);
        var line = host.Scene!.Find("UnplayableSongs")!.Get<UnplayableSongs>()!;
        StepWhileWaiting(host, () => line.files.Count == 1, TimeSpan.FromSeconds(5));
        File.WriteAllBytes(path, whole);
        StepWhileWaiting(host, () => player.songs.Count == before + 2, TimeSpan.FromSeconds(5));
        Assert.Empty(line.files);
        Assert.False(line.Object.ActiveSelf);
        Assert.Equal("Slow Copy - Tune", player.songs[^1].DisplayName);
        Assert.Equal(1.0, player.songs[^1].songClip!.Length, 2);
    }
}
