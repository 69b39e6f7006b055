using System.Globalization;
using System.Reflection;
using Tapjam.Assets;
using Tapjam.Export;
using Tapjam.Platform;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Shell;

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
        if (options.Version)
        {
            Console.Out.WriteLine("Tapjam " + VersionText);
            return 0;
        }

        if (!DataPaths.TryResolve(options.DataDir, Environment.GetEnvironmentVariable, out var paths, out var noFolders))
        {
            Console.Error.WriteLine("Tapjam: " + noFolders);
            return 1;
        }
        using var log = new DebugLog(paths.LogFile);
        try
        {
            if (options.ExportLoopPath is not null) return LoopExportCommand.Run(options.ExportLoopPath, options.Loops, paths, log);
            return Run(options, paths, log);
        }
        catch (Exception e)
        {
            log.Write($"Tapjam stopped on an unexpected error: {e}");
            return 1;
        }
    }

    /// <summary>The project's version, X.Y.Z (the build adds "+commit" to the informational version; that is cut).</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(Program).Assembly;
            var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            int plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
    }

    static int Run(ProgramOptions options, DataPaths paths, DebugLog log)
    {
        MenuArt.DrawAhead();
        log.Write($"Tapjam {VersionText} starting: data in {paths.PersistentDataFolder}, preferences in {paths.PrefsFolder}, log in {paths.LogFile}");
        var host = SdlHost.Open(new SdlHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            FollowDisplayScale = !options.WindowSizeGiven,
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
            engine.Window = host;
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
    /// <summary>`--window` was given: its size is in pixels, whatever the display's scale.</summary>
    public bool WindowSizeGiven { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public double? QuitAfter { get; private set; }
    public List<ScriptedInput> Script { get; } = new();
    public string? AudioOutPath { get; private set; }
    public bool FakeMicrophone { get; private set; }
    public string? ExportLoopPath { get; private set; }
    public int Loops { get; private set; } = LoopExport.DefaultPasses;
    public const int MaxLoops = 64;
    bool _loopsGiven;
    public int? AudioBuffer { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    public const string Usage = """
        Tapjam: a touch-screen music toy (drum machine and touch piano).

        Usage: Tapjam [options]

          --data-dir DIR          keep preferences, data and the log under DIR (DIR/config, DIR/data, DIR/state)
          --scene N               start at scene N (0 splash, 1 home menu, 2 drum machine, 3 piano, 4 lab)
          --window WxH            window size in pixels (default 1520x720 times the display's scale)
          --screenshot FILE       write a PNG of the last frame drawn when the program quits
          --quit-after SECONDS    quit after that many seconds
          --tap NAME@SECONDS      tap the scene object called NAME at that time (repeatable)
          --touch X,Y@SECONDS[:HOLD]
                                  touch window pixel X,Y (origin top-left) for HOLD seconds,
                                  default 0.1 (repeatable)
          --drag X1,Y1,X2,Y2@SECONDS[:DURATION]
                                  touch window pixel X1,Y1, slide to X2,Y2 over DURATION seconds,
                                  default 0.5, and lift (repeatable)
          --key NAME@SECONDS[:HOLD]
                                  hold a key (as SDL names it: A, 1, Space, Escape, F11, Left,
                                  "Keypad +" ...; Ctrl+ in front for a shortcut) for HOLD seconds,
                                  default 0.1 (repeatable)
          --audio-out FILE.wav    also write everything played to a WAV file
          --fake-mic              record from a generated test tone instead of the microphone
          --version               print the version and quit
          --export-loop FILE.wav  write the stored pattern as FILE.wav (16-bit, 48 kHz, stereo) and
                                  FILE.mid, without a window, then exit
          --loops N               passes of the pattern in --export-loop, 1 to 64 (default 4)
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
                case "--version":
                    options.Version = true;
                    continue;
            }

            if (name is not ("--data-dir" or "--scene" or "--window" or "--screenshot" or "--quit-after" or "--tap" or "--touch" or "--drag" or "--key" or "--audio-out" or "--export-loop" or "--loops" or "--audio-buffer"))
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
                    options.WindowSizeGiven = true;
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
                case "--drag":
                    if (!InputScript.TryParseDrag(v, out var drag)) return Bad(out problem, name, v, "X1,Y1,X2,Y2@SECONDS or X1,Y1,X2,Y2@SECONDS:DURATION, such as 300,400,700,400@2:0.5");
                    options.Script.Add(drag!);
                    break;
                case "--key":
                    if (!InputScript.TryParseKey(v, out var key)) return Bad(out problem, name, v, "KEY@SECONDS or KEY@SECONDS:HOLD with KEY a key name such as N, Space, Escape, F11 or Ctrl+Q, such as N@2:1");
                    options.Script.Add(key!);
                    break;
                case "--audio-out":
                    options.AudioOutPath = v;
                    break;
                case "--export-loop":
                    options.ExportLoopPath = v;
                    break;
                case "--loops":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var loops) || loops < 1 || loops > MaxLoops)
                        return Bad(out problem, name, v, $"a number of passes from 1 to {MaxLoops}");
                    options.Loops = loops;
                    options._loopsGiven = true;
                    break;
                case "--audio-buffer":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 16 || frames > 8192)
                        return Bad(out problem, name, v, "a number of frames from 16 to 8192, such as 512");
                    options.AudioBuffer = frames;
                    break;
            }
        }
        if (options._loopsGiven && options.ExportLoopPath is null)
        {
            problem = "--loops needs --export-loop";
            return false;
        }
        return true;
    }

    static bool Bad(out string problem, string name, string value, string expected)
    {
        problem = $"{name} '{value}' is not valid: expected {expected}";
        return false;
    }
}
