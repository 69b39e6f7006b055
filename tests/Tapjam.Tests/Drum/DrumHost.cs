using Tapjam.DrumUi;
using Tapjam.Pads;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Platform;
using Tapjam.Scenes;
using Tapjam.Sequencer;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>
/// The real engine in the headless host on the drum scene, with fixture sounds in place of the built-in
/// drums: channel c's sound is a block of 2400 frames at the value (c + 1) / 16, so every hit begins on a
/// non-zero first sample and the level tells which channel sounds.
/// </summary>
public sealed class DrumHost : IDisposable
{
    public const int Rate = 48000;
    public const int HitFrames = 2400;

    public static readonly string[] DrumNames =
        { "drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078" };

    public HeadlessHost Host { get; }

    public DrumHost(string? dataDir = null, FakeMicrophone? mic = null, IMicrophoneDevice? device = null, bool missingAsset = false,
                    Action<Scene>? tweak = null, int width = 1520, int height = 720)
    {
        var assets = new AssetLibrary();
        for (int c = 0; c < DrumNames.Length; c++)
        {
            if (missingAsset && c == 5) continue;
            int ch = c;
            assets.RegisterClip(DrumNames[c], () => FixtureClip(DrumNames[ch], ChannelLevel(ch)));
        }
        // The piano's grand: a block too, so the melody lane's notes show where they begin and at which level.
        assets.RegisterClip(Tapjam.Assets.BuiltInAssets.GrandPiano, () => FixtureClip(Tapjam.Assets.BuiltInAssets.GrandPiano, GrandLevel, 4800));
        var scenes = AppScenes.All.ToArray();
        if (tweak is not null) scenes[2] = new Tweaked(scenes[2], tweak);
        Host = new HeadlessHost(scenes, dataDir, width, height, sampleRate: Rate, microphone: device ?? mic ?? new FakeMicrophone(), assets: assets);
    }

    sealed class Tweaked(ISceneBuilder inner, Action<Scene> tweak) : ISceneBuilder
    {
        public string Name => inner.Name;
        public void Build(Scene scene) { inner.Build(scene); tweak(scene); }
    }

    public static float ChannelLevel(int channel) => (channel + 1) / 16f;

    /// <summary>The fixture grand's level: the melody lane plays it at the piano's 0.4 of the lane's volume.</summary>
    public const float GrandLevel = 0.75f;

    public static Clip FixtureClip(string name, float level, int frames = HitFrames, int rate = Rate)
    {
        var clip = Clip.Create(name, frames, 1, rate, false);
        var data = new float[frames];
        Array.Fill(data, level);
        clip.SetData(data);
        return clip;
    }

    public Engine Engine => Host.Engine;
    public string DataDir => Host.DataDir;
    public string TakesFolder => Engine.Paths.PersistentDataFolder;

    public DrumHost Start()
    {
        Host.LoadScene(2);
        Host.Step();
        return this;
    }

    /// <summary>Starts the drum scene on the stored documents given (a null text is left out) and opens the
    /// Mix panel, as a user would.</summary>
    public static DrumHost WithMixOpen(params (string Key, string? Text)[] stored)
    {
        var d = new DrumHost();
        foreach (var (key, text) in stored)
            if (text is not null) d.SetPref(key, text);
        d.Start();
        d.Tap("ButtonMix");
        return d;
    }

    /// <summary>Presses the play button (a frame of <paramref name="dt"/>), lets go (a frame); returns the
    /// audio-clock time of the first step.</summary>
    public double PressPlay(double dt = 1 / 60.0)
    {
        var at = Host.CenterOf("ButtonPlay");
        long id = Host.TouchDown(at);
        Host.Step(dt);
        double t = Playback.nextBeatTime - Playback.beatDur;
        Host.TouchUp(id, at);
        Host.Step(dt);
        return t;
    }

    /// <summary>A grid row as the stored document writes it: "1" on the given slots of 16.</summary>
    public static string Row(params int[] slots)
    {
        var r = new string('0', 16).ToCharArray();
        foreach (var s in slots) r[s] = '1';
        return "\"" + new string(r) + "\"";
    }

    public void SetPref(string key, string text) => Engine.Prefs.SetString(key, text);
    public string Pref(string key) => Engine.Prefs.GetString(key);
    public bool HasPref(string key) => Engine.Prefs.HasKey(key);

    public SampleManager Bank => SampleManager.Instance!;
    public TileManager Grid => TileManager.Instance!;
    public PlaybackManager Playback => PlaybackManager.Instance!;
    public DisplayManager Display => DisplayManager.Instance!;
    public LocationBar Bar => LocationBar.Instance!;
    public GrooveManager Groove => GrooveManager.Instance!;
    public ChannelManager Mix => ChannelManager.Instance!;

    public SceneObject Find(string name) => Host.Scene!.Find(name) ?? throw new InvalidOperationException("no object " + name);

    public void Tap(string name) => Host.Tap(name);

    /// <summary>Steps frames until every take load has ended (its routine is done), at most <paramref name="seconds"/>
    /// of game time; after each frame it waits for the loads that frame started to finish on their worker.</summary>
    public void StepUntilLoaded(double seconds = 20)
    {
        double end = Engine.Time.Now + seconds;
        do { Host.Step(); Loads.Settle(); }
        while (Engine.Routines.Count > 0 && Engine.Time.Now < end);
        Host.Step();
    }

    /// <summary>Steps frames while the fake microphone delivers a steady tone of <paramref name="level"/>.</summary>
    public void RunRecording(FakeMicrophone mic, double seconds, float level = 0.5f, double dt = 1 / 60.0)
    {
        double end = Engine.Time.Now + seconds - 1e-9;
        while (Engine.Time.Now < end)
        {
            if (mic.IsOpen)
            {
                int n = (int)Math.Round(mic.OpenedRate * dt);
                var buf = new float[n];
                for (int i = 0; i < n; i++) buf[i] = level * MathF.Sin(i * 0.05f + 0.3f);
                mic.Feed(buf);
            }
            Host.Step(dt);
        }
    }

    public string HintOf(string field) => Find(field).Get<Platform.UI.TextField>()!.Text;

    public float AlphaOf(string name) => Find(name).Get<Platform.UI.FadeGroup>()!.Alpha;

    public IReadOnlyList<string> Log => Host.Log.Lines;

    public void Dispose() => Host.Dispose();
}
