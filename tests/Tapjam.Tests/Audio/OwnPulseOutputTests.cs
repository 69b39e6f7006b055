using System.Diagnostics;
using Tapjam.Platform.Pulse;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Audio;

/// <summary>Our own PulseAudio output on a private server, a mixer on it, and sounds placed by the time they were asked for.</summary>
[Collection(RealProgramCollection.Name)]
public sealed class OwnPulseOutputTests
{
    const double Margin = 0.0015;

    [PulseFact]
    public void Blocks_keep_one_schedule_so_a_sound_placed_by_its_time_starts_a_block_and_the_margin_after_it()
    {
        using var server = PulseServer.Start();
        server.KeepClocked();
        // A null sink just started stops taking audio for up to a second a little after its start (whoever
        // plays to it): a desktop's server has long been running.
        Thread.Sleep(2500);
        var log = new DebugLog(null, toStderr: false);
        using var output = new DeviceSupervisor(log, () => (new PulseTransport("unix:" + server.Socket), ""), 48000, 256, "the test");
        int rate = output.SampleRate;
        var mixer = new Mixer(rate, log);
        mixer.ClaimMainThread();
        var onset = new FirstSound(() => DeviceTiming.WallNow);
        mixer.Tap = onset;
        var voice = mixer.CreateVoice();
        var click = Clip.Create("click", rate / 100, 1, rate, false);
        click.SetData(Enumerable.Repeat(0.5f, rate / 100).ToArray());
        voice.Clip = click;
        output.Start(mixer.Render);

        var clock = Stopwatch.StartNew();
        while (!output.OnDevice && clock.Elapsed.TotalSeconds < 5)
        {
            output.Maintain();
            Thread.Sleep(10);
        }
        Assert.True(output.OnDevice, "no stream on the private server: " + string.Join('\n', log.Lines));
        Assert.Equal("Null Output", output.DeviceName);
        while (!mixer.Timing.Steady && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
        Assert.True(mixer.Timing.Steady, $"the blocks keep no schedule (spread {mixer.Timing.Spread * 1000:F1} ms)\n{string.Join('\n', log.Lines)}");

        var delays = new List<double>();
        var rng = new Random(3);
        for (int n = 0; n < 30; n++)
        {
            onset.Heard.Reset();
            onset.Armed = true;
            double asked = DeviceTiming.WallNow;
            double at = mixer.Timing.ClockFor(asked, Margin);
            voice.PlayScheduled(double.IsNaN(at) ? 0 : at);
            Assert.True(onset.Heard.Wait(1000), "the click was not rendered");
            delays.Add(onset.SeenAt + onset.Offset / (double)rate - asked);
            voice.Stop();
            mixer.DrainEvents();
            Thread.Sleep(10 + rng.Next(25));   // the next one at another phase of the block
        }
        // From when it was asked for to its first sample's place in the block handed over: a block and the margin,
        // whatever the phase (the thread's own wake-ups are late by a fraction of a millisecond).
        double expected = output.BlockFrames / (double)rate + Margin;
        int onTime = delays.Count(d => Math.Abs(d - expected) < 0.001);
        Assert.True(onTime >= 24, $"{onTime} of 30 within 1 ms of {expected * 1000:F2} ms: " +
                                  string.Join(", ", delays.Select(d => (d * 1000).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(0, output.Restarts);
    }

    /// <summary>SDL does not say whose pulse server it plays to; the output asks, to size SDL's buffer for PipeWire's.</summary>
    [PulseFact]
    public void A_pulseaudio_server_is_told_from_none()
    {
        using var server = PulseServer.Start();
        Assert.False(PulsePlayback.ServerIsPipeWire(out var error, "unix:" + server.Socket), error);
        Assert.Null(PulsePlayback.ServerIsPipeWire(out error, "unix:" + Path.Combine(Path.GetTempPath(), "tapjam-no-server-" + Guid.NewGuid().ToString("N"))));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [PipeWireFact]
    public void PipeWires_pulse_server_is_known_as_pipewire()
    {
        using var server = PipeWireServer.Start();
        Assert.True(PulsePlayback.ServerIsPipeWire(out var error, server.Environment["PULSE_SERVER"]), error);
    }

    [SkippableFact]
    public void Without_a_server_it_says_why_at_once()
    {
        Skip.IfNot(PulseTransport.Available, "libpulse is not installed (Debian: libpulse0): there is no PulseAudio client to open");
        var clock = Stopwatch.StartNew();
        using var stream = new PulseTransport("unix:" + Path.Combine(Path.GetTempPath(), "tapjam-no-server-" + Guid.NewGuid().ToString("N")))
            .Open(48000, 256, out var error);
        Assert.Null(stream);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.True(clock.Elapsed.TotalSeconds < 4, $"took {clock.Elapsed.TotalSeconds:F1} s");
    }
}
