/*
 * Times the player's own search over a headless scene holding a chosen number of songs, beside a
 * substring loop over the same list. Setup loads the scene, takes the player from its static
 * instance and enters the pattern once, so that typing is not part of the measured time. The
 * substring loop writes its result into the shown flag of the player's own rows, so both ways work
 * on one shared list.
 */
using BenchmarkDotNet.Attributes;
using Tapjam.Platform.Hosting;
using Tapjam.Songs;

namespace Tapjam.Bench.Songs;

/// <summary>
/// The list search over many rows: the player's case-ignoring regular-expression search against a plain
/// case-ignoring substring test over the same rows (the baseline: what a search without patterns would cost).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SongSearchBench
{
    /// <summary>
    /// BenchmarkDotNet runs the setup again for each value, so each row count gets a freshly built
    /// scene.
    /// </summary>
    [Params(100, 2000)]
    public int Rows { get; set; }

    HeadlessHost _host = null!;
    MusicPlayerPiano _player = null!;

    sealed class ManyRows(int rows) : ISceneBuilder
    {
        public string Name => "Rows";
        public void Build(Scene scene)
        {
            var music = scene.CreateObject("Music");
            var glow = music.Add<MusicGlow>();
            glow.voice = music.Add<Voice>();
            var list = scene.CreateObject("SongList");
            // One clip of 100 frames at 1,000 Hz, a tenth of a second, serves all rows, so the
            // sample data does not grow with the row count.
            var clip = Clip.Create("c", 100, 1, 1000, false);
            for (int i = 0; i < rows; i++)
            {
                var s = list.CreateChild("Song").Add<SongData>();
                // The artist number cycles through 0 to 36 while the title stays unique: row 47 is
                // Artist 10, Song number 47.
                s.artist = "Artist " + (i % 37);
                s.title = "Song number " + i;
                s.songClip = clip;
            }
            var rowsParent = scene.CreateObject("Rows");
            var panel = scene.CreateObject("Panel");
            var o = scene.CreateObject("Player");
            // The initializer fills these references before Add receives the player, so the list,
            // panel and row parent have to be created first.
            o.Add(new MusicPlayerPiano
            {
                searchSong = o.CreateChild("Search").Add<Tapjam.Platform.UI.TextField>(),
                playPauseButton = o.CreateChild("P").Add<Tapjam.Platform.UI.Image>(),
                songName = o.CreateChild("N").Add<Tapjam.Platform.UI.TextElement>(),
                playerBar = o.CreateChild("B").Add<Tapjam.Platform.UI.Image>(),
                sliderBar = o.CreateChild("S").Add<Tapjam.Platform.UI.Slider>(),
                actualTime = o.CreateChild("A").Add<Tapjam.Platform.UI.TextElement>(),
                totalTime = o.CreateChild("T").Add<Tapjam.Platform.UI.TextElement>(),
                songList = list,
                songSelectionPanel = panel,
                songsSelectionTransform = rowsParent,
                songPrefab = new Tapjam.Platform.World.ObjectTemplate("Row", r =>
                {
                    var a = r.Add<ActivateSong>();
                    a.songName = r.CreateChild("Name").Add<Tapjam.Platform.UI.TextElement>();
                    a.duration = r.CreateChild("Duration").Add<Tapjam.Platform.UI.TextElement>();
                    a.activeSongImage = r.CreateChild("Mark").Add<Tapjam.Platform.UI.Image>();
                }),
            });
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new ISceneBuilder[] { new ManyRows(Rows) });
        _host.LoadScene(0);
        _player = MusicPlayerPiano.instance!;
        // The pattern needs a digit after the 1, so Artist 10 to Artist 19 can match but Artist 1
        // cannot.
        _player.searchSong.Text = "artist 1[0-9] - song";
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void RegexSearch() => _player.SearchSongByName();

    [Benchmark(Baseline = true)]
    public void SubstringSearch()
    {
        // Without the digit class this text also fits Artist 1, so 11 of the 37 artists match
        // rather than 10.
        var text = "artist 1";
        var rows = _player.songSearchList;
        for (int i = 0; i < rows.Count; i++)
            rows[i].shown = rows[i].Name.Contains(text, StringComparison.CurrentCultureIgnoreCase);
    }
}
