using System.Globalization;
using Tapjam.Assets;
using Tapjam.Platform;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;

namespace Tapjam;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!ProgramOptions.TryParse(args, AppScenes.All.Count, out var options, out var problem))
        {
            Console.Error.WriteLine($"Tapjam: {problem} (run with --help for the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(ProgramOptions.Usage);
            return 0;
        }

        var paths = DataPaths.Resolve(options.DataDir);
        using var log = new DebugLog(paths.LogFile);
        try
        {
            return Run(options, paths, log);
        }
        catch (Exception e)
        {
            log.Write($"Tapjam stopped on an unexpected error: {e}");
            return 1;
        }
    }

    static int Run(ProgramOptions options, DataPaths paths, DebugLog log)
    {
        log.Write($"Tapjam starting: data in {paths.PersistentDataFolder}, preferences in {paths.PrefsFolder}");
        var host = SdlHost.Open(new SdlHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            ScreenshotPath = options.ScreenshotPath,
            QuitAfter = options.QuitAfter,
            Script = options.Script,
        }, log);
        if (host is null) return 1;

        RunResult result;
        using (host)
        {
            var audio = new AudioBackendOptions
            {
                AudioOutPath = options.AudioOutPath,
                FakeMicrophone = options.FakeMicrophone,
                BlockFrames = options.AudioBuffer ?? 128,
                PinBuffer = options.AudioBuffer is not null,
            };
            var engine = new Engine(new EngineOptions
            {
                Scenes = AppScenes.All,
                Paths = paths,
                ScreenWidth = host.PixelWidth,
                ScreenHeight = host.PixelHeight,
                Renderer = host.Renderer,
                Audio = e => AudioBackends.CreateDefault(e, audio),
                Assets = BuiltInAssets.Shared,
                Log = log,
            });
            try
            {
                engine.Scenes.LoadNow(options.Scene);
                result = host.Run(engine);
            }
            finally
            {
                engine.Dispose();
            }
        }
        // A failed script is the last thing the log says.
        if (result.Error is not null) log.Write(result.Error);
        else log.Write("Tapjam ended");
        return result.ExitCode;
    }
}

/// <summary>The command line of the real program.</summary>
internal sealed class ProgramOptions
{
    public string? DataDir { get; private set; }
    public int Scene { get; private set; }
    public int WindowWidth { get; private set; } = 1520;
    public int WindowHeight { get; private set; } = 720;
    public string? ScreenshotPath { get; private set; }
    public double? QuitAfter { get; private set; }
    public List<ScriptedInput> Script { get; } = new();
    public string? AudioOutPath { get; private set; }
    public bool FakeMicrophone { get; private set; }
    public int? AudioBuffer { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        Tapjam: a touch-screen music toy (drum machine and touch piano).

        Usage: Tapjam [options]

          --data-dir DIR          keep preferences and data under DIR (DIR/config, DIR/data)
          --scene N               start at scene N (0 splash, 1 home menu, 2 drum machine, 3 piano, 4 lab)
          --window WxH            window size in pixels (default 1520x720)
          --screenshot FILE       write a PNG of the last frame drawn when the program quits
          --quit-after SECONDS    quit after that many seconds
          --tap NAME@SECONDS      tap the scene object called NAME at that time (repeatable)
          --touch X,Y@SECONDS[:HOLD]
                                  touch window pixel X,Y (origin top-left) for HOLD seconds,
                                  default 0.1 (repeatable)
          --key NAME@SECONDS      press a key (Space, Backspace) at that time (repeatable)
          --audio-out FILE.wav    also write everything played to a WAV file
          --fake-mic              record from a generated test tone instead of the microphone
          --audio-buffer FRAMES   keep the sound device's buffer at FRAMES (16 to 8192) instead of
                                  starting at 128 and growing it when the sound drops out
          --help                  show this text

        """;

    /// <summary>Parses the arguments; on a fault <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, int sceneCount, out ProgramOptions options, out string problem)
    {
        options = new ProgramOptions();
        problem = "";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            bool NeedValue(out string value)
            {
                if (inline is not null) { value = inline; return true; }
                if (i + 1 < args.Count) { value = args[++i]; return true; }
                value = "";
                return false;
            }

            switch (name)
            {
                case "--help" or "-h":
                    options.Help = true;
                    continue;
                case "--fake-mic":
                    options.FakeMicrophone = true;
                    continue;
            }

            if (name is not ("--data-dir" or "--scene" or "--window" or "--screenshot" or "--quit-after" or "--tap" or "--touch" or "--key" or "--audio-out" or "--audio-buffer"))
            {
                problem = $"unknown option '{arg}'";
                return false;
            }
            if (!NeedValue(out var v) || v.Length == 0)
            {
                problem = $"{name} needs a value";
                return false;
            }
            switch (name)
            {
                case "--data-dir":
                    options.DataDir = v;
                    break;
                case "--scene":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s >= sceneCount)
                        return Bad(out problem, name, v, $"a scene number from 0 to {sceneCount - 1}");
                    options.Scene = s;
                    break;
                case "--window":
                    var wh = v.Split('x', 'X');
                    if (wh.Length != 2
                        || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 200 || w > 16384 || h > 16384)
                        return Bad(out problem, name, v, "WIDTHxHEIGHT in pixels, such as 1520x720 (at least 320x200)");
                    options.WindowWidth = w;
                    options.WindowHeight = h;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = v;
                    break;
                case "--quit-after":
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var q) || !double.IsFinite(q) || q <= 0)
                        return Bad(out problem, name, v, "a number of seconds above 0");
                    options.QuitAfter = q;
                    break;
                case "--tap":
                    if (!InputScript.TryParseTap(v, out var tap)) return Bad(out problem, name, v, "NAME@SECONDS, such as ButtonDrum@1.5");
                    options.Script.Add(tap!);
                    break;
                case "--touch":
                    if (!InputScript.TryParseTouch(v, out var touch)) return Bad(out problem, name, v, "X,Y@SECONDS or X,Y@SECONDS:HOLD, such as 300,400@2:0.5");
                    options.Script.Add(touch!);
                    break;
                case "--key":
                    if (!InputScript.TryParseKey(v, out var key)) return Bad(out problem, name, v, "KEY@SECONDS with KEY Space or Backspace, such as Space@2");
                    options.Script.Add(key!);
                    break;
                case "--audio-out":
                    options.AudioOutPath = v;
                    break;
                case "--audio-buffer":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 16 || frames > 8192)
                        return Bad(out problem, name, v, "a number of frames from 16 to 8192, such as 512");
                    options.AudioBuffer = frames;
                    break;
            }
        }
        return true;
    }

    static bool Bad(out string problem, string name, string value, string expected)
    {
        problem = $"{name} '{value}' is not valid: expected {expected}";
        return false;
    }
}
