/*
 * Runs the piano alone in a headless host, so tests can press its keys and inspect what it plays
 * and draws. The constructor builds the scene through Builder, swaps in a RecordingRenderer, loads
 * the scene and normally steps one frame. Tests then take a point from LowerCentre or UpperCentre,
 * touch it with Down, step the host and look at the piano's voices or at the renderer's list of
 * textures. The fixture owns the host and must be disposed.
 */
using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;

namespace Tapjam.Tests.Piano;

/// <summary>
/// A scene holding only the piano, with named one-colour textures and sine clips, so draw calls and
/// voices can be told apart. The real engine runs it in the headless host.
/// </summary>
sealed class PianoFixture : IDisposable
{
    public const int Width = 1520, Height = 720;

    /// <summary>
    /// Static, so all fixtures share these clips: a test that changed their samples would affect
    /// the others. The three pitches differ, which lets instruments be told apart by sound as well
    /// as by name.
    /// </summary>
    public static readonly Clip Sine1 = SineClip("inst1", 440);
    public static readonly Clip Sine2 = SineClip("inst2", 220);
    public static readonly Clip Sine3 = SineClip("inst3", 370);

    sealed class Builder(Action<PianoTouchScript>? configure) : ISceneBuilder
    {
        public string Name => "PianoFixture";

        public void Build(Scene scene)
        {
            var p = scene.CreateObject("Piano").Add<PianoTouchScript>();
            p.Instrument1 = Sine1;
            p.Instrument2 = Sine2;
            p.Instrument3 = Sine3;
            p.WhiteKey = Tex("WhiteKey"); p.WhiteKeyDown = Tex("WhiteKeyDown");
            p.BlackKey = Tex("BlackKey"); p.BlackKeyDown = Tex("BlackKeyDown");
            p.SustainButton_1 = Tex("SustainButton_1"); p.SustainButton_2 = Tex("SustainButton_2");
            p.Inst1Button_1 = Tex("Inst1Button_1"); p.Inst1Button_2 = Tex("Inst1Button_2");
            p.Inst2Button_1 = Tex("Inst2Button_1"); p.Inst2Button_2 = Tex("Inst2Button_2");
            p.Inst3Button_1 = Tex("Inst3Button_1"); p.Inst3Button_2 = Tex("Inst3Button_2");
            p.SideBorder = Tex("SideBorder");
            // Runs last, so a test can override anything set above, and before the first frame is
            // stepped.
            configure?.Invoke(p);
        }

        /// <summary>
        /// The name is what matters: RecordingRenderer logs it, and all the textures are plain
        /// white.
        /// </summary>
        static Texture Tex(string name) => Texture.Solid(Color32.White, name);
    }

    /// <summary>
    /// Pass firstPass as false to act on the loaded scene before its first frame. The same size
    /// goes to host and renderer so that layout and touches agree.
    /// </summary>
    public PianoFixture(Action<PianoTouchScript>? configure = null, int width = Width, int height = Height, bool firstPass = true)
    {
        Host = new HeadlessHost([new Builder(configure)], width: width, height: height);
        Renderer = new RecordingRenderer(width, height);
        // Replaced before the scene loads, so the piano never draws to another renderer.
        Host.Engine.Renderer = Renderer;
        Host.LoadScene(0);
        Piano = Host.Scene!.FindFirst<PianoTouchScript>()!;
        if (firstPass) Host.Step();
    }

    public HeadlessHost Host { get; }
    public RecordingRenderer Renderer { get; }
    public PianoTouchScript Piano { get; }

    /// <summary>Centre of key i's touch zone below the black keys (white) or of the black key itself.</summary>
    public Vector2 LowerCentre(int key)
    {
        // White keys come first in the index, black keys from WhiteCount on. The point is 20 above
        // a white key's bottom edge or 40 below a black key's top. It follows the current layout,
        // so take it again after a scroll or zoom.
        var r = Piano.PlayRects[key];
        return key < PianoTouchScript.WhiteCount ? new Vector2(r.X + r.Width / 2, r.YMax - 20) : new Vector2(r.X + r.Width / 2, r.Y + 40);
    }

    public Vector2 UpperCentre(int key)
    {
        var r = Piano.TopRects[key];
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Returns the touch's id, which Host.TouchUp needs to lift the same finger.
    /// </summary>
    public long Down(Vector2 at) => Host.TouchDown(at);

    /// <summary>
    /// Each key has two voices, numbered 1 and 2, so a key struck twice can count twice. A voice
    /// turned down to volume 0 still counts while it is playing.
    /// </summary>
    public int PlayingVoices()
    {
        int n = 0;
        for (int i = 0; i < PianoTouchScript.KeyCount; i++)
            for (int w = 1; w <= 2; w++)
                if (Piano.VoiceOf(i, w).IsPlaying) n++;
        return n;
    }

    public void Dispose() => Host.Dispose();

    public static Clip SineClip(string name, double hz, double seconds = 3, int rate = 48000)
    {
        // The cast drops any part frame; the defaults give 3 × 48000 = 144000 frames.
        int frames = (int)(seconds * rate);
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate));
        var c = Clip.Create(name, frames, 1, rate, false);
        c.SetData(data);
        return c;
    }
}

/// <summary>Records the textures drawn in the last frame, in order, with their rectangles.</summary>
sealed class RecordingRenderer(int width, int height) : IRenderer
{
    public List<(string Name, RectF Rect)> Textures { get; } = new();
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    /// <summary>
    /// Clearing here, not in EndFrame, keeps the finished frame's list readable between steps.
    /// </summary>
    public void BeginFrame(int width, int height) { Width = width; Height = height; Textures.Clear(); }
    public void Clear(Color32 color) { }
    public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices) { }
    public void DrawTexture(Texture texture, RectF destination, Color32 tint) => Textures.Add((texture.Name, destination));
    public void FillRect(RectF rect, Color32 color) { }
    /// <summary>
    /// No texture for any text, so labels never enter the Textures list.
    /// </summary>
    public Texture? TextTexture(string text, float pixelSize, bool bold) => null;
    /// <summary>
    /// A fixed estimate that needs no font: "C4" at 20 pixels measures 22 by 24.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize, bool bold) => new(text.Length * pixelSize * 0.55f, pixelSize * 1.2f);
    public void EndFrame() { }
}
