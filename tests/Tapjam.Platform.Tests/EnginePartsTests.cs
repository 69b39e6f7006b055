/*
 * Tests two ways of extending the engine without it knowing the extension: callbacks added per
 * `FramePhase`, and objects stored in `EngineParts` under their type. The hook tests journal what
 * runs and compare the whole sequence, so a hook that runs twice or in the wrong phase fails them.
 */
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

/// <summary>How the core runs the parts it does not know: hooks at fixed points of the frame, parts found by type.</summary>
public class EnginePartsTests
{
    [Fact]
    public void Hooks_run_at_their_point_of_the_frame_in_the_order_they_were_added()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s => s.CreateObject("P").Add(new Probe { Journal = journal }));
        // Loading the scene has already journalled the probe's creation and start; only the frame
        // is of interest here.
        journal.Clear();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            host.Engine.AddHook(phase, () => journal.Add(phase + " 1"));
            host.Engine.AddHook(phase, () => journal.Add(phase + " 2"));
        }
        host.Engine.Frame(1 / 60.0);
        // The `Draw` hooks belong to this call; `Frame` ends with the `End` hooks.
        host.Engine.Draw();
        Assert.Equal(new[]
        {
            "Start 1", "Start 2", "BeforeFrameSteps 1", "BeforeFrameSteps 2", "P.Frame", "BeforeGuiPass 1", "BeforeGuiPass 2",
            "AfterGuiPass 1", "AfterGuiPass 2", "End 1", "End 2", "Draw 1", "Draw 2",
        }, journal);
    }

    [Fact]
    public void Without_a_scene_only_the_start_and_the_end_of_the_frame_run()
    {
        var journal = new List<string>();
        // The host knows a scene but none is loaded, so the phases around the scene's own work are
        // left out.
        using var host = new Hosting.HeadlessHost([new LambdaScene("S", _ => { })]);
        foreach (var phase in Enum.GetValues<FramePhase>()) host.Engine.AddHook(phase, () => journal.Add(phase.ToString()));
        host.Engine.Frame(1 / 60.0);
        Assert.Equal(new[] { "Start", "End" }, journal);
    }

    sealed class Tuner;
    sealed class Metronome;

    [Fact]
    public void A_part_is_found_by_its_type_and_a_missing_one_is_named()
    {
        var parts = new EngineParts();
        var tuner = new Tuner();
        parts.Set(tuner);
        Assert.Same(tuner, parts.Get<Tuner>());
        Assert.Null(parts.Find<Metronome>());
        // `Find` answers null for a missing part, while `Get` throws and puts the type's name in
        // the message.
        var missing = Assert.Throws<InvalidOperationException>(() => parts.Get<Metronome>());
        Assert.Contains("Metronome", missing.Message, StringComparison.Ordinal);

        // A second `Set` for the same type replaces the first part instead of failing.
        var other = new Tuner();
        parts.Set(other);
        Assert.Same(other, parts.Get<Tuner>());
    }
}
