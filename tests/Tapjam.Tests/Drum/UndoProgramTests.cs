using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>Undo and redo in the real program (SDL offscreen video, dummy audio), with keys as `--key` sends them.</summary>
[Collection("Real program")]
public class UndoProgramTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-undorun-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    const string Grid = "[\"1000100010001000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\"]";
    // Channel 2, slot 5 of the grid at the default window, as a finger finds it.
    const string TileTouch = "610,331@1.3";

    [Theory]
    // A tap on a step, then the tempo up: Ctrl+Z takes the tempo back, a second the step.
    [InlineData(new[] { "Ctrl+Z@2.0" }, "0000010000000000", 120)]
    [InlineData(new[] { "Ctrl+Z@2.0", "Ctrl+Z@2.3" }, "0000000000000000", 120)]
    [InlineData(new[] { "Ctrl+Z@2.0", "Ctrl+Z@2.3", "Ctrl+Shift+Z@2.6" }, "0000010000000000", 120)]
    [InlineData(new[] { "Ctrl+Z@2.0", "Ctrl+Z@2.3", "Ctrl+Y@2.6", "Ctrl+Y@2.9" }, "0000010000000000", 125)]
    public void Ctrl_Z_undoes_and_Ctrl_Shift_Z_and_Ctrl_Y_redo_in_the_real_program(string[] keys, string row2, int tempo)
    {
        var prefs = Path.Combine(_dir, "config", "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "gridState.json"), Grid);
        var args = new List<string> { "--data-dir", _dir, "--scene", "2", "--tap", "ButtonMix@0.5", "--touch", TileTouch, "--tap", "ButtonTempoUp@1.6" };
        foreach (var k in keys) args.AddRange(["--key", k]);
        args.AddRange(["--quit-after", "3.5"]);
        var run = AppProcess.Run(args);
        Assert.True(run.ExitCode == 0, run.Describe());
        var grid = File.ReadAllText(Path.Combine(prefs, "gridState.json"));
        Assert.Equal(Grid.Replace("\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\"]",
                                  "\"0000000000000000\",\"" + row2 + "\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\"]"), grid);
        Assert.Equal("{\"tempo\":" + tempo + "}", File.ReadAllText(Path.Combine(prefs, "playState.json")));
    }

    [Fact]
    public void A_right_click_and_a_long_press_on_lit_steps_set_their_levels_in_the_real_program()
    {
        var prefs = Path.Combine(_dir, "config", "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "gridState.json"), Grid);
        // Kick slot 0 (a right click: medium) and slot 4 (held 0.6 s: medium, then a right click: soft).
        var run = AppProcess.Run(["--data-dir", _dir, "--scene", "2", "--tap", "ButtonMix@0.5", "--right-click", "208,243@1.0",
                                  "--touch", "538,243@1.3:0.6", "--right-click", "538,243@2.2", "--quit-after", "2.8"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.StartsWith("{\"patterns\":[[\"2111311111111111\",", File.ReadAllText(Path.Combine(prefs, "accentState.json")));
        // The steps stay lit, and "gridState" keeps "1" for them whatever their level.
        Assert.Equal(Grid, File.ReadAllText(Path.Combine(prefs, "gridState.json")));
    }
}
