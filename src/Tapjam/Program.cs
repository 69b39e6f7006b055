/*
 * Starts the Tapjam program and parses its command line. Main turns the arguments into a
 * ProgramOptions, answers the options that only print something, then resolves the data folders
 * and opens the log. From there it either hands over to an export without a window or calls Run,
 * which opens the SDL host, builds the engine on it and runs until the host returns a result. Exit
 * code 2 means a bad command line and 1 a failure after parsing. ProgramOptions is driven by one
 * table of options, from which both the parser and the help text are made.
 */
using System.Globalization;
using System.Reflection;
using Tapjam.Assets;
using Tapjam.Export;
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
        // Every log line also goes to stderr; opening it takes a few milliseconds, which pass meanwhile.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = Console.Error, null);
        // No log exists yet, so a parse fault goes straight to stderr. The scene count is passed
        // in because the range check of --scene depends on it.
        if (!ProgramOptions.TryParse(args, AppScenes.All.Count, out var options, out var problem))
        {
            Console.Error.WriteLine($"Tapjam: {problem} (run with --help for the options)");
            return 2;
        }
        // Reached only when the whole command line parsed, so "--help --loops 3" reports the
        // --loops fault instead of the help. With several of these printing options given, the
        // first one tested here wins.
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
        // Comes after parsing, so --scene counts wherever it stands, and before the folders are
        // resolved, so listing works without them.
        if (options.ListTaps) return TapNames.Print(options.Scene);

        if (!DataPaths.TryResolve(options.DataDir, Environment.GetEnvironmentVariable, out var paths, out var noFolders))
        {
            Console.Error.WriteLine("Tapjam: " + noFolders);
            return 1;
        }
        // Declared outside the try so that the catch below can still write to it; it is disposed
        // as Main returns.
        using var log = new DebugLog(paths.LogFile);
        BuiltInSongs.CacheFolder = Path.Combine(paths.CacheFolder, "songs");
        try
        {
            // What killed runs left half written: recordings are recovered, the rest removed.
            ExportFiles.RemoveLeftOvers(paths, log);
            // Both export paths can't be set here, because TryParse refuses the pair. A song gets
            // 1 pass, as --loops is refused without --export-loop.
            if (options.ExportLoopPath is not null) return LoopExportCommand.Run(options.ExportLoopPath, options.Loops, paths, log);
            if (options.ExportSongPath is not null) return LoopExportCommand.Run(options.ExportSongPath, 1, paths, log, song: true);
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

    /// <summary>
    /// Returns the process's exit code. The order matters: output paths are checked before a window
    /// appears, the host opens before the engine that needs its renderer and pixel size, and the
    /// engine is disposed before the host.
    /// </summary>
    static int Run(ProgramOptions options, DataPaths paths, DebugLog log)
    {
        foreach (var (option, path, extension) in new[] { ("--screenshot", options.ScreenshotPath, ""), ("--audio-out", options.AudioOutPath, "") })
        {
            // An option that was not given has a null path and is skipped. The first path that
            // fails the check ends the run.
            if (path is null || OutputFile.Check(path, extension, probe: true, out _, out var problem)) continue;
            log.Write($"Tapjam: {option}: cannot write {path}: {problem}");
            return 1;
        }
        MenuArt.DrawAhead();
        // Runs on a pool thread so startup doesn't wait for it. The log may therefore be written
        // from two threads at once, which DebugLog.Write has to allow.
        ThreadPool.QueueUserWorkItem(_ => BuiltInSongs.RemoveOtherBuilds(log.Write));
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
            // PinBuffer keeps a requested size apart from the default: "--audio-buffer 128" gives
            // 128 frames pinned, while leaving the option out gives 128 frames unpinned.
            var audio = new AudioBackendOptions
            {
                AudioOutPath = options.AudioOutPath,
                FakeMicrophone = options.FakeMicrophone,
                BlockFrames = options.AudioBuffer ?? 128,
                PinBuffer = options.AudioBuffer is not null,
                Output = options.AudioOutput,
            };
            // Screen size is taken from the opened host in real pixels, not from the options,
            // since the display's scale may have changed it. Audio is a factory because the
            // backend needs the engine it belongs to.
            var engine = EngineBuilder.Build(new EngineOptions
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
                // Inside the try, so the engine is disposed even when loading the first scene
                // throws.
                engine.Scenes.LoadNow(options.Scene);
                result = host.Run(engine);
            }
            finally
            {
                // Must come before the WAV check below, which judges the file once audio has shut
                // down. That check reads engine.Audio afterwards, so TapFailed has to stay
                // readable on a disposed engine.
                engine.Dispose();
            }
            // What was asked to be written and was not fails the run, as a failed export does.
            if (result.ExitCode == 0 && options.AudioOutPath is { } wav && (engine.Audio.TapFailed || !File.Exists(wav)))
                result = new RunResult(1, null);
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
    /// <summary>
    /// From 0 to the scene count less one; 0 when --scene is not given.
    /// </summary>
    public int Scene { get; private set; }
    public int WindowWidth { get; private set; } = 1520;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>`--window` was given: its size is in pixels, whatever the display's scale.</summary>
    public bool WindowSizeGiven { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null sets no time limit; a given value is finite and above 0.
    /// </summary>
    public double? QuitAfter { get; private set; }
    /// <summary>
    /// Holds taps, touches, drags, keys and right clicks in command-line order, which need not be
    /// the order of their times.
    /// </summary>
    public List<ScriptedInput> Script { get; } = new();
    public string? AudioOutPath { get; private set; }
    public bool FakeMicrophone { get; private set; }
    public string? ExportLoopPath { get; private set; }
    public string? ExportSongPath { get; private set; }
    public int Loops { get; private set; } = LoopExport.DefaultPasses;
    /// <summary>
    /// The help text of --loops spells this limit out as 64, so change both together.
    /// </summary>
    public const int MaxLoops = 64;
    /// <summary>
    /// Tells an explicit "--loops 4" from the same default, so that TryParse can refuse --loops
    /// without --export-loop.
    /// </summary>
    bool _loopsGiven;
    public int? AudioBuffer { get; private set; }
    /// <summary>
    /// Null leaves the choice to the audio backend; otherwise exactly "own" or "sdl".
    /// </summary>
    public string? AudioOutput { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool ListTaps { get; private set; }

    /// <summary>One row per option: its name, the value it takes (null for a switch), its help and how it is applied.
    /// Apply returns null when the value is good, else what was expected instead.</summary>
    sealed record Option(string Name, string? Value, string Help, Func<ProgramOptions, string, int, string?> Apply, string? Alias = null);

    /// <summary>
    /// Row order is the order of the help text. The table must stay above Usage: static
    /// initialisers run in textual order, and MakeUsage would otherwise find it null.
    /// </summary>
    static readonly Option[] Options =
    [
        new("--data-dir", "DIR", "keep preferences, data and the log under DIR (DIR/config, DIR/data, DIR/state)",
            (o, v, _) => { o.DataDir = v; return null; }),
        new("--scene", "N", "start at scene N (0 splash, 1 home menu, 2 drum machine, 3 piano, 4 lab)", (o, v, sceneCount) =>
        {
            // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only the
            // upper bound needs a test. With 5 scenes, "4" passes and "5" does not.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s >= sceneCount)
                return $"a scene number from 0 to {sceneCount - 1}";
            o.Scene = s;
            return null;
        }),
        new("--window", "WxH", "window size in pixels (default 1520x720 times the display's scale)", (o, v, _) =>
        {
            var wh = v.Split('x', 'X');
            // "800X600" splits into two parts and passes; "800" gives one part and "800x600x2"
            // three, and both are refused. Nothing is stored until both numbers are good.
            if (wh.Length != 2
                || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                || w < 320 || h < 200 || w > 16384 || h > 16384)
                return "WIDTHxHEIGHT in pixels, such as 1520x720 (at least 320x200)";
            o.WindowWidth = w;
            o.WindowHeight = h;
            o.WindowSizeGiven = true;
            return null;
        }),
        new("--screenshot", "FILE", "write a PNG of the last frame drawn when the program quits",
            (o, v, _) => { o.ScreenshotPath = v; return null; }),
        new("--quit-after", "SECONDS", "quit after that many seconds", (o, v, _) =>
        {
            // NumberStyles.Float also accepts forms such as "1e1". The IsFinite test is needed
            // because "NaN" parses too, and NaN <= 0 is false.
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var q) || !double.IsFinite(q) || q <= 0)
                return "a number of seconds above 0";
            o.QuitAfter = q;
            return null;
        }),
        new("--tap", "NAME@SECONDS", "tap the scene object called NAME at that time (repeatable)",
            (o, v, _) => o.AddScripted(InputScript.TryParseTap(v, out var tap), tap, "NAME@SECONDS, such as ButtonDrum@1.5")),
        new("--list-taps", null, "print the names --tap takes on the screen --scene opens, and quit",
            (o, _, _) => { o.ListTaps = true; return null; }),
        new("--touch", "X,Y@SECONDS[:HOLD]", """
            touch window pixel X,Y (origin top-left) for HOLD seconds,
            default 0.1 (repeatable)
            """,
            (o, v, _) => o.AddScripted(InputScript.TryParseTouch(v, out var touch), touch, "X,Y@SECONDS or X,Y@SECONDS:HOLD, such as 300,400@2:0.5")),
        new("--drag", "X1,Y1,X2,Y2@SECONDS[:DURATION]", """
            touch window pixel X1,Y1, slide to X2,Y2 over DURATION seconds,
            default 0.5, and lift (repeatable)
            """,
            (o, v, _) => o.AddScripted(InputScript.TryParseDrag(v, out var drag), drag, "X1,Y1,X2,Y2@SECONDS or X1,Y1,X2,Y2@SECONDS:DURATION, such as 300,400,700,400@2:0.5")),
        new("--key", "NAME@SECONDS[:HOLD]", """
            hold a key (as SDL names it: A, 1, Space, Escape, F11, Left,
            "Keypad +" ...; Ctrl+ in front for a shortcut) for HOLD seconds,
            default 0.1 (repeatable)
            """,
            (o, v, _) => o.AddScripted(InputScript.TryParseKey(v, out var key), key, "KEY@SECONDS or KEY@SECONDS:HOLD with KEY a key name such as N, Space, Escape, F11 or Ctrl+Q, such as N@2:1")),
        new("--right-click", "X,Y@SECONDS", "click the right mouse button at window pixel X,Y (repeatable)",
            (o, v, _) => o.AddScripted(InputScript.TryParseRightClick(v, out var click), click, "X,Y@SECONDS, such as 300,400@2")),
        new("--audio-out", "FILE.wav", "also write everything played to a WAV file",
            (o, v, _) => { o.AudioOutPath = v; return null; }),
        new("--fake-mic", null, "record from a generated test tone instead of the microphone",
            (o, _, _) => { o.FakeMicrophone = true; return null; }),
        new("--version", null, "print the version and quit",
            (o, _, _) => { o.Version = true; return null; }),
        new("--export-loop", "FILE.wav", """
            write the stored pattern as FILE.wav (16-bit, 48 kHz, stereo) and
            FILE.mid, without a window, then exit
            """,
            (o, v, _) => { o.ExportLoopPath = v; return null; }),
        new("--export-song", "FILE.wav", """
            write the stored song (the chain of patterns, once, then the last
            hits ring out) as FILE.wav and FILE.mid, without a window, then exit
            """,
            (o, v, _) => { o.ExportSongPath = v; return null; }),
        new("--loops", "N", "passes of the pattern in --export-loop, 1 to 64 (default 4)", (o, v, _) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var loops) || loops < 1 || loops > MaxLoops)
                return $"a number of passes from 1 to {MaxLoops}";
            o.Loops = loops;
            o._loopsGiven = true;
            return null;
        }),
        new("--audio-buffer", "FRAMES", """
            keep the sound device's buffer at FRAMES (16 to 8192) instead of
            starting at 128 and growing it when the sound drops out
            """, (o, v, _) =>
        {
            // Any whole number in the range will do, not only powers of two.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 16 || frames > 8192)
                return "a number of frames from 16 to 8192, such as 512";
            o.AudioBuffer = frames;
            return null;
        }),
        new("--audio-output", "own|sdl", """
            play through Tapjam's own PulseAudio stream (own, the default where
            the sound server speaks PulseAudio) or through SDL's output (sdl)
            """, (o, v, _) =>
        {
            // Case counts here: "SDL" is refused.
            if (v is not ("own" or "sdl")) return "own or sdl";
            o.AudioOutput = v;
            return null;
        }),
        new("--help", null, "show this text", (o, _, _) => { o.Help = true; return null; }, Alias: "-h"),
    ];

    /// <summary>
    /// Shared end of the repeatable input options. The caller's TryParse call is evaluated first
    /// and fills the input passed as the second argument; that input is used only when parsing
    /// succeeded, and must then not be null.
    /// </summary>
    string? AddScripted(bool parsed, ScriptedInput? input, string expected)
    {
        if (!parsed) return expected;
        Script.Add(input!);
        return null;
    }

    /// <summary>The --help text, made from the table of options.</summary>
    public static readonly string Usage = MakeUsage();

    /// <summary>
    /// Lays out each row as an indented synopsis with its help in a fixed column; further help
    /// lines are indented to the same column.
    /// </summary>
    static string MakeUsage()
    {
        const int helpColumn = 26;
        var text = new System.Text.StringBuilder("""
            Tapjam: a touch-screen music toy (drum machine and touch piano).

            Usage: Tapjam [options]


            """);
        foreach (var option in Options)
        {
            var synopsis = option.Value is null ? option.Name : option.Name + " " + option.Value;
            var lines = option.Help.Split('\n');
            text.Append("  ").Append(synopsis);
            // Help shares the line only if two spaces remain between them, so a synopsis may have
            // up to 22 characters. "--window WxH" has 12 and gets 12 spaces; "--touch
            // X,Y@SECONDS[:HOLD]" has 26, so its help starts on the next line.
            if (2 + synopsis.Length + 2 <= helpColumn) text.Append(' ', helpColumn - 2 - synopsis.Length);
            else text.Append('\n').Append(' ', helpColumn);
            text.Append(lines[0]).Append('\n');
            foreach (var line in lines.Skip(1)) text.Append(' ', helpColumn).Append(line).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Parses the arguments; on a fault <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, int sceneCount, out ProgramOptions options, out string problem)
    {
        // Set even when parsing fails, and then perhaps only partly filled, so callers should use
        // it only on true.
        options = new ProgramOptions();
        problem = "";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=", so "--data-dir=a=b" gives the value "a=b". Requiring eq > 2
            // leaves "--=x" whole, to be reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            var option = Array.Find(Options, o => o.Name == name || o.Alias == name);
            if (option is null)
            {
                problem = $"unknown option '{arg}'";
                return false;
            }
            string v = "";
            if (option.Value is not null)
            {
                // An inline value wins, even an empty one: "--scene= 2" is refused rather than
                // taking the 2. Otherwise the next argument is consumed as it stands, dashes
                // included, and ++i keeps the loop from reading it as an option.
                if (inline is not null) v = inline;
                else if (i + 1 < args.Count) v = args[++i];
                if (v.Length == 0)
                {
                    problem = $"{name} needs a value";
                    return false;
                }
            }
            // A switch gets an empty string. When an option is repeated, the later value replaces
            // the earlier, except for scripted inputs, which add up.
            var expected = option.Apply(options, v, sceneCount);
            if (expected is not null)
            {
                problem = $"{name} '{v}' is not valid: expected {expected}";
                return false;
            }
        }
        // Checks between options wait until the loop is done, so the order of the arguments
        // doesn't matter.
        if (options._loopsGiven && options.ExportLoopPath is null)
        {
            problem = "--loops needs --export-loop";
            return false;
        }
        if (options.ExportLoopPath is not null && options.ExportSongPath is not null)
        {
            problem = "--export-loop and --export-song cannot be given together";
            return false;
        }
        return true;
    }
}
