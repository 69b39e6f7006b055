#if DEBUG
using System.Diagnostics;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>
/// The mixer's threads are checked in Debug builds: commands and reports on its main thread, blocks on its
/// audio thread, or in step on the main thread for tests and offline renders.
/// </summary>
public class MixerThreadTests
{
    sealed class Tripped(string? message) : Exception(message);

    /// <summary>A failed assertion throws here instead of ending the process, so a test can see it.</summary>
    sealed class ThrowingListener : TraceListener
    {
        public override void Fail(string? message, string? detailMessage) => throw new Tripped(message);
        public override void Write(string? message) { }
        public override void WriteLine(string? message) { }
    }

    static readonly object Listening = new();

    static string? Trip(Action act)
    {
        lock (Listening)
        {
            var old = new TraceListener[Trace.Listeners.Count];
            Trace.Listeners.CopyTo(old, 0);
            Trace.Listeners.Clear();
            Trace.Listeners.Add(new ThrowingListener());
            try { act(); return null; }
            catch (Tripped t) { return t.Message; }
            finally { Trace.Listeners.Clear(); Trace.Listeners.AddRange(old); }
        }
    }

    static void OnThread(Action act)
    {
        Exception? error = null;
        var t = new Thread(() => { try { act(); } catch (Exception e) { error = e; } });
        t.Start();
        t.Join();
        if (error is not null) throw error;
    }

    static readonly float[] Block = new float[512];

    static readonly Dictionary<string, Action<AudioRig>> Acts = new()
    {
        // The engine's own way: voices played on its thread, blocks rendered in step there too.
        ["in step"] = rig => { rig.NewVoice(Signals.Constant(4800, 0.5f)).Play(); rig.Render(256); rig.Host.Step(); },
        // A block on a thread of its own makes that the audio thread; the main thread goes on sending.
        ["real time"] = rig => { OnThread(() => rig.Audio.Mixer.Render(Block)); rig.NewVoice(Signals.Constant(4800, 0.5f)).Play(); rig.Audio.Mixer.DrainEvents(); },
        // A reopened device renders from a new thread.
        ["new output thread"] = rig => { OnThread(() => rig.Audio.Mixer.Render(Block)); OnThread(() => rig.Audio.Mixer.Render(Block)); },
        ["command from a worker"] = rig => { var v = rig.NewVoice(Signals.Constant(4800, 0.5f)); OnThread(v.Play); },
        ["reports drained on another thread"] = rig => OnThread(rig.Audio.Mixer.DrainEvents),
        ["main thread renders a real-time mixer"] = rig => { OnThread(() => rig.Audio.Mixer.Render(Block)); rig.Audio.Mixer.Render(Block); },
        ["in-step mixer rendered elsewhere"] = rig => { rig.Render(256); OnThread(() => rig.Audio.Mixer.Render(Block)); },
    };

    [Theory]
    [InlineData("in step", null)]
    [InlineData("real time", null)]
    [InlineData("new output thread", null)]
    [InlineData("command from a worker", "commands and reports belong to the main thread")]
    [InlineData("reports drained on another thread", "commands and reports belong to the main thread")]
    [InlineData("main thread renders a real-time mixer", "not the main thread")]
    [InlineData("in-step mixer rendered elsewhere", "renders on its main thread")]
    public void Each_half_of_the_mixer_runs_on_its_own_thread(string what, string? tripped)
    {
        using var rig = new AudioRig();
        string? message = Trip(() => Acts[what](rig));
        if (tripped is null) Assert.True(message is null, $"{what}: {message}");
        else Assert.True(message?.Contains(tripped) == true, $"{what}: tripped with \"{message}\"");
    }

    [Fact]
    public void An_offline_mixer_on_a_worker_owns_that_worker()
    {
        string? message = "not run";
        OnThread(() => message = Trip(() =>
        {
            var mixer = new Mixer(48000, new DebugLog(null, toStderr: false));
            var v = mixer.CreateVoice();
            v.Clip = Signals.Constant(4800, 0.5f);
            v.Play();
            mixer.Render(Block);
            mixer.DrainEvents();
        }));
        Assert.Null(message);
    }
}
#endif
