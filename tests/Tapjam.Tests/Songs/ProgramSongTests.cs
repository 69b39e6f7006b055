using System.Globalization;
using System.Text.RegularExpressions;
using Tapjam.Assets;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Songs;

/// <summary>The real program on the piano screen: SDL offscreen video, dummy audio, the output written to a WAV file.</summary>
[Collection("Real program")]
public class ProgramSongTests
{
    [Fact]
    public void A_song_is_heard_within_two_seconds_of_opening_the_piano_screen()
    {
        var dataDir = AppProcess.NewDataDir();
        var wav = Path.Combine(dataDir, "out.wav");
        var shot = Path.Combine(dataDir, "piano.png");
        var run = AppProcess.Run("--data-dir", dataDir, "--scene", "3", "--quit-after", "3", "--audio-out", wav, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(shot), run.Describe());

        var clip = WavDecoder.Decode(File.ReadAllBytes(wav), "out", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(2, clip!.Channels);
        var data = new float[clip.Frames * 2];
        clip.GetData(data);

        // The output file starts with the audio device; the screen opens with its first frame, which the log
        // gives in milliseconds after the program started. The audio device starts a little after the program,
        // so adding half a second takes from the song's margin rather than giving it any.
        double first = FirstAudible(data, clip.Rate, 0);
        var m = Regex.Match(run.Stderr, @"First frame drawn (\d+) ms after start");
        Assert.True(m.Success, run.Describe());
        double shown = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0;
        Assert.True(first - shown + 0.5 < 2.0, $"the first song was heard at {first:F2} s of output, the screen shown at {shown:F2} s\n{run.Describe()}");
        // And it keeps playing: the last half second is not silent either.
        Assert.True(double.IsFinite(FirstAudible(data, clip.Rate, clip.Frames - clip.Rate / 2)), "the song stopped");
    }

    [Fact]
    public void With_a_data_dir_the_songs_render_into_its_cache_and_other_builds_renders_are_removed_at_start()
    {
        var dataDir = AppProcess.NewDataDir();
        var songs = Directory.CreateDirectory(Path.Combine(dataDir, "cache", "songs")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(dataDir, "home")).FullName;
        var otherBuild = Path.Combine(songs, "songs-sunny-0123456789abcdef.wav");
        var thisBuild = Path.Combine(songs, $"songs-kept-{BuiltInSongs.BuildKey}.wav");
        File.WriteAllText(otherBuild, "an older build's render");
        File.WriteAllText(thisBuild, "this build's render");

        var run = AppProcess.Run(["--data-dir", dataDir, "--scene", "3", "--quit-after", "2.5"],
                                 environment: new Dictionary<string, string> { ["HOME"] = home, ["XDG_CACHE_HOME"] = "" });
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.False(File.Exists(otherBuild), "another build's render was kept");
        Assert.True(File.Exists(thisBuild), "this build's file was removed");
        Assert.Contains(run.StderrLines, l => l.StartsWith("Songs: removed 1 file of other builds' renders from ", StringComparison.Ordinal));
        // The piano asked for its songs: they are rendered in DIR/cache, and nothing went under the home.
        Assert.Contains(Directory.GetFiles(songs, $"*-{BuiltInSongs.BuildKey}.wav"), f => new FileInfo(f).Length > 1_000_000);
        Assert.False(Directory.Exists(Path.Combine(home, ".cache")), "the cache went under the home folder");
    }

    /// <summary>Seconds until a 50 ms window from <paramref name="fromFrame"/> on first reaches -50 dBFS RMS; infinity when none does.</summary>
    static double FirstAudible(float[] stereo, int rate, int fromFrame)
    {
        int window = rate / 20;
        for (int start = fromFrame; start + window <= stereo.Length / 2; start += window)
        {
            double s = 0;
            for (int f = start; f < start + window; f++) { double v = stereo[2 * f]; s += v * v; }
            if (10 * Math.Log10(s / window + 1e-20) > -50) return (double)start / rate;
        }
        return double.PositiveInfinity;
    }
}
