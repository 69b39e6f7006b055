using System.Text;
using Tapjam.Assets;
using Tapjam.Pads;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Sequencer;
using Tapjam.State;

namespace Tapjam.Fuzz;

/// <summary>
/// The stored-state documents. The JSON reader never throws, and whatever it reads writes back as printable
/// ASCII that reads again to the same text. Then the same text is stored under every key and the real
/// drum screen's owners restore from it: no exception, and the tempo, grid, sound entries, groove and mix end sane.
/// </summary>
public sealed class StateTarget : FuzzTarget
{
    static readonly string[] Keys = ["gridState", "playState", "soundState", "grooveState", "channelState"];
    /// <summary>
    /// Built on the first input and then kept, since loading the scene for each input would slow a
    /// campaign.
    /// </summary>
    static HeadlessHost? _host;

    public override void Run(Stream input)
    {
        var text = Encoding.UTF8.GetString(ReadAll(input));

        var value = Json.Deserialize(text);
        if (value is not null)
        {
            var written = Json.Serialize(value);
            Check(written.All(ch => ch is >= ' ' and <= '~'), "the written form is printable ASCII");
            var reread = Json.Deserialize(written);
            Check(Json.Serialize(reread) == written, $"'{written}' reads back to '{Json.Serialize(reread)}'");
        }

        // The newer documents read every number as a number: that reading writes back and reads again the same way.
        var numbers = Json.Deserialize(text, JsonNumbers.All);
        if (numbers is not null)
        {
            var written = Json.Serialize(numbers);
            Check(Json.Serialize(Json.Deserialize(written, JsonNumbers.All)) == written, $"'{written}' reads back differently with every number a number");
        }

        var host = _host ??= DrumScreen();
        foreach (var key in Keys) host.Engine.Prefs.SetString(key, text);
        var tiles = TileManager.Instance!;
        var playback = PlaybackManager.Instance!;
        var samples = SampleManager.Instance!;
        var groove = GrooveManager.Instance!;
        var mix = ChannelManager.Instance!;
        tiles.RestoreState();
        playback.RestoreState();
        samples.RestoreState();
        groove.RestoreState();
        mix.RestoreState();
        host.Step();

        Check(groove.Swing is >= StepTiming.SwingMin and <= StepTiming.SwingMax, $"swing {groove.Swing}");
        for (int c = 0; c < mix.numChannels; c++)
            Check(mix.VolumeOf(c) is >= 0f and <= 1f, $"volume {mix.VolumeOf(c)} of row {c}");

        Check(playback.Tempo is >= 60 and <= 240, $"tempo {playback.Tempo}");
        Check(tiles.tileStates.GetLength(0) == tiles.nChannels && tiles.tileStates.GetLength(1) == tiles.nSlots, "grid size");
        for (int c = 0; c < tiles.nChannels; c++)
            for (int s = 0; s < tiles.nSlots; s++)
                Check(tiles.Tiles[c, s].PlayState == tiles.tileStates[c, s], $"tile {c},{s} shows what the grid holds");
        var stored = host.Engine.Prefs.GetString("soundState");
        if (stored != text) Check(Json.DeserializeObject(stored) is not null, "the sound document written back is an object");
    }

    static HeadlessHost DrumScreen()
    {
        // tmpfs where there is one: every store is flushed to disk, and the campaign stores three per input.
        var root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        // The process id keeps fuzzers running side by side from sharing one preferences folder.
        var host = new HeadlessHost(AppScenes.All, Path.Combine(root, "tapjam-fuzz-state-" + Environment.ProcessId),
                                    assets: BuiltInAssets.Shared);
        host.LoadScene(2);
        host.Steps(2);
        return host;
    }

    public override IEnumerable<(string name, byte[] bytes)> Seeds()
    {
        // Each document reaches all five managers, so one shaped for a single owner is also a
        // wrong shape for the others. The set includes grid rows shorter and longer than 16, a
        // tempo of 300 beyond the checked limit of 240, numbers given as strings or booleans, a
        // repeated key, the largest 64-bit integer and text after the closing bracket.
        string[] docs =
        [
            "[\"1000100010001000\",\"0000000000000000\",\"0010001000100010\",\"0\",\"1x1\",\"11111111111111111111\"]",
            "[\"1\"]",
            "[]",
            "{\"tempo\":120}",
            "{\"tempo\":300}",
            "{\"tempo\":99.5}",
            "{\"tempo\":\"135\"}",
            "{\"tempo\":true}",
            "{}",
            "{\"swing\":66,\"metronome\":true}",
            "{\"swing\":80.5,\"metronome\":\"yes\"}",
            "[{\"volume\":0.5,\"mute\":true},{\"volume\":2},1,null]",
            "{\"0\":{\"name\":\"drums/1001\",\"type\":\"default\",\"src\":\"drums/1001\"},\"3\":{\"name\":\"s3\",\"type\":\"mic\",\"src\":\"s3\"},\"5\":{\"type\":\"other\"}}",
            "{\"a\":\"tab\\there \\u00e9 \\\"q\\\" \\\\ \\/\",\"b\":[1,-2,3.25,1e3,null,false],\"a\":9223372036854775807}",
            "  [ {\"x\" : [ [ ] ] } ] trailing",
        ];
        for (int i = 0; i < docs.Length; i++) yield return ($"doc{i}.json", Encoding.UTF8.GetBytes(docs[i]));
    }
}
