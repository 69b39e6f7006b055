/*
 * Starts the program as a separate process through AppProcess and judges it from outside, by exit
 * code, log, stdout, stderr and the screenshot it writes. Time is real here: scripted input is
 * placed after the splash's one second, or --scene skips the splash, and --quit-after ends the run
 * late enough for the result to show. Picture reads the screenshot back so that single pixels can
 * be compared.
 */
using Tapjam.Tests.Support;

namespace Tapjam.Tests.AppShell;

/// <summary>The real program: SDL offscreen video, dummy audio.</summary>
[Collection("Real program")]
public class ProgramTests
{
    [Fact]
    public void AfterTwoSecondsTheScreenshotShowsTheHomeMenu()
    {
        var dir = AppProcess.NewDataDir();
        var shot = Path.Combine(dir, "home.png");
        // Two seconds cover the splash's one second and leave the home menu about another before
        // the screenshot.
        var run = AppProcess.Run("--data-dir", dir, "--quit-after", "2", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Loaded scene 0 (Splash)", run.LogLines);
        Assert.Contains("Loaded scene 1 (Home)", run.LogLines);
        Assert.Contains(run.StderrLines, l => l == "Loaded scene 1 (Home)"); // the log goes to stderr too

        var picture = Picture.Load(shot);
        Assert.Equal((1520, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 50, "the frame is blank");
        // The drum card (warm) left of the middle, the piano card (cool) right of it.
        var drum = picture.At(460, 250);
        // The window's centre is (760, 360), so the two samples lie 300 px to either side of it
        // and 110 px above.
        var piano = picture.At(1060, 250);
        Assert.True(drum.R > 200 && drum.B < 160, $"drum card colour {drum}");
        Assert.True(piano.B > 200 && piano.R < 140, $"piano card colour {piano}");
    }

    // The cards are gradient-coloured pictures; on SDL's software renderer their large triangles once
    // vanished on the bigger phone screens. Both halves of each card must be drawn at every known size.
    [Theory]
    [MemberData(nameof(KnownScreens.Sizes), MemberType = typeof(KnownScreens))]
    public void TheHomeMenuCardsAreWholeAtEveryKnownScreenSize(int width, int height)
    {
        var dir = AppProcess.NewDataDir();
        var shot = Path.Combine(dir, "home.png");
        // The window takes the size under test, and --scene 1 saves waiting for the splash.
        var run = AppProcess.Run("--data-dir", dir, "--scene", "1", "--window", $"{width}x{height}", "--quit-after", "1.5", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Describe());
        var picture = Picture.Load(shot);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The layout scales by the tighter of the two ratios to 1520 x 720. For 800 x 600 that is
        // min(0.526, 0.833) = 0.526, which puts upper at 300 - 52.6 = 247 and lower at 300 + 63.2
        // = 363.
        float s = MathF.Min(width / 1520f, height / 720f);
        int upper = (int)(height / 2f - 100 * s), lower = (int)(height / 2f + 120 * s);
        foreach (var (cardX, warm) in new[] { (-300f, true), (300f, false) })
        {
            // Near the upper-left and the lower-right corners: one in each triangle of the card's quad.
            foreach (var (dx, y) in new[] { (-220f, upper), (220f, lower) })
            {
                // Card offsets are in 1520 x 720 units from the centre, so they are scaled before
                // use: at 800 x 600 the drum card's upper-left sample is at x = 400 - 520 * 0.526
                // = 126.
                var c = picture.At((int)(width / 2f + (cardX + dx) * s), y);
                if (warm) Assert.True(c.R > 180 && c.B < 170, $"drum card at {width}x{height}: colour {c} at dx {dx}");
                else Assert.True(c.B > 180 && c.R < 140, $"piano card at {width}x{height}: colour {c} at dx {dx}");
            }
        }
    }

    // The cards carry a gradient that rewrites their vertex colours; the pressed tint must still show.
    [Fact]
    public void AHeldCardIsDrawnDarkerThroughItsGradient()
    {
        (byte R, byte G, byte B) CardAt(params string[] extra)
        {
            // Each call is a fresh process with its own data directory, so the two pictures differ
            // only by the extra arguments.
            var dir = AppProcess.NewDataDir();
            var shot = Path.Combine(dir, "home.png");
            var run = AppProcess.Run(new[] { "--data-dir", dir, "--scene", "1", "--quit-after", "1.5", "--screenshot", shot }.Concat(extra));
            Assert.True(run.ExitCode == 0, run.Describe());
            return Picture.Load(shot).At(460, 250);
        }

        var normal = CardAt();
        // The touch starts at 0.8 s and would last 5 s, well past the quit at 1.5 s, so the card
        // is still held when the screenshot is taken.
        var held = CardAt("--touch", "460,300@0.8:5");
        // Together the bounds ask for a tint, not a black card: a normal red of 240 must fall
        // below 204 yet stay above 144.
        Assert.True(held.R < normal.R * 0.85 && held.G < normal.G * 0.85, $"held {held}, not held {normal}");
        Assert.True(held.R > normal.R * 0.6, $"held {held}, not held {normal}");
    }

    [Fact]
    public void ATapByNameGoesThroughHitTestingAndOpensTheDrumMachine()
    {
        var dir = AppProcess.NewDataDir();
        var shot = Path.Combine(dir, "drum.png");
        // The window is not the default size, so the name has to be turned into a position in this
        // layout. The tap at 1.4 s comes after the splash and leaves 0.8 s for the scene to load.
        var run = AppProcess.Run("--data-dir", dir, "--window", "1040x600", "--tap", "ButtonDrum@1.4", "--quit-after", "2.2", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Describe());
        var lines = run.LogLines;
        // IndexOf gives -1 for a missing line, so this also fails when scene 2 never loads.
        Assert.True(Array.IndexOf(lines, "Loaded scene 2 (Drum Machine)") > Array.IndexOf(lines, "Loaded scene 1 (Home)"), run.Describe());
        var picture = Picture.Load(shot);
        Assert.Equal((1040, 600), (picture.Width, picture.Height));
    }

    [Fact]
    public void ATouchAtAWindowPixelPressesWhatIsThere()
    {
        // The piano card's centre in the default window: (760 + 300, 360 + 20) from the top-left.
        var run = AppProcess.Run("--touch", "1060,380@1.3:0.2", "--quit-after", "2");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Loaded scene 3 (Piano)", run.LogLines);
    }

    [Fact]
    public void ATapOnANameNoObjectHasEndsWithAClearLastMessageAndCode2()
    {
        var run = AppProcess.Run("--tap", "NoSuchButton@1.2", "--quit-after", "5");
        // The name can only be looked up once the tap is due, so this failure comes from the
        // running program, well before the 5 s limit.
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("--tap NoSuchButton@1.2: no scene object is named 'NoSuchButton' in scene 1 (Home)", run.LogLines[^1]);
        Assert.Equal(run.LogLines[^1], run.StderrLines[^1]);
    }

    /// <summary>
    /// Covers values out of range, values that are not numbers, a missing value, a missing '@'
    /// time, a wrong separator and names the parser does not know.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "9")]
    [InlineData("--scene", "-1")]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--quit-after", "0")]
    [InlineData("--quit-after")]
    [InlineData("--tap", "NoTime")]
    [InlineData("--touch", "10,20")]
    [InlineData("--touch", "10;20@1")]
    [InlineData("--key", "Enter@1")]
    [InlineData("--audio-buffer", "8")]
    [InlineData("--audio-buffer", "lots")]
    [InlineData("--audio-buffer", "100000")]
    public void ABadOptionIsExplainedAndExitsWithCode2(params string[] args)
    {
        // No --quit-after is added, so the program has to end by itself; otherwise the run times
        // out.
        var run = AppProcess.Run(args);
        Assert.True(run.ExitCode == 2, run.Describe());
        var message = run.StderrLines[^1]; // one line, the last
        Assert.StartsWith("Tapjam: ", message);
        Assert.Contains(args[0], message);
        Assert.EndsWith("(run with --help for the options)", message);
        Assert.False(run.TimedOut);
    }

    /// <summary>
    /// The rows show the precedence: --audio-buffer wins over a kept size, and an unreadable kept
    /// size falls back to 128. Only sizes not forced by the option or the environment carry the
    /// note about growing and shrinking.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "(128 asked); it grows if the device drops out and shrinks after a steady minute")]
    [InlineData("--audio-buffer", "", "", "(256 asked) by --audio-buffer")]
    [InlineData("", "512", "", "(512 asked) by SDL_AUDIO_DEVICE_SAMPLE_FRAMES")]
    [InlineData("", "", "1024", "(1024 asked), the size kept from the last start; it grows if the device drops out and shrinks after a steady minute")]
    [InlineData("", "", "lots", "(128 asked); it grows if the device drops out and shrinks after a steady minute")]
    [InlineData("--audio-buffer", "", "1024", "(256 asked) by --audio-buffer")]
    public void TheStartLineSaysWhatBufferWasAskedForAndWhy(string option, string environment, string learned, string says)
    {
        var data = AppProcess.NewDataDir();
        if (learned.Length > 0)
        {
            Directory.CreateDirectory(Path.Combine(data, "config", "prefs"));
            // Written before the start, as if an earlier run had left it. The text goes in raw, so
            // 1024 is a valid JSON number and lots is not valid JSON.
            File.WriteAllText(Path.Combine(data, "config", "prefs", "audioBuffer.json"), learned);
        }
        var args = new List<string> { "--data-dir", data, "--quit-after", "0.5" };
        if (option.Length > 0) args.AddRange([option, "256"]);
        var env = environment.Length > 0 ? new Dictionary<string, string> { ["SDL_AUDIO_DEVICE_SAMPLE_FRAMES"] = environment } : null;
        var run = AppProcess.Run(args, environment: env);
        Assert.True(run.ExitCode == 0, run.Describe());
        // The device is opened on a worker while the window comes up: the line comes once it has answered.
        var line = Assert.Single(run.LogLines, l => l.StartsWith("Audio: output device \"", StringComparison.Ordinal));
        // The granted size depends on the device, so any number passes; the size asked for is what
        // the row fixes.
        Assert.Matches(@"\d+-frame buffer granted \(", line);
        Assert.EndsWith(says, line);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var run = AppProcess.Run("--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--data-dir", "--scene", "--window", "--screenshot", "--quit-after", "--tap", "--touch", "--key", "--audio-out", "--fake-mic", "--version", "--audio-buffer", "--export-loop", "--loops", "--drag", "--list-taps" })
            Assert.Contains(option, run.Stdout);
    }

    [Fact]
    public void ListTapsNamesWhatATapCanPressOnTheScreenAndWritesNothing()
    {
        var dir = AppProcess.NewDataDir();
        var run = AppProcess.Run("--data-dir", dir, "--list-taps", "--scene", "1");
        Assert.True(run.ExitCode == 0, run.Describe());
        // The heading and the names are compared whole and in order, so adding a button to the
        // home menu changes this list.
        Assert.Equal(new[] { "Names --tap takes on scene 1 (Home):", "ButtonDrum", "ButtonPiano", "ButtonLab", "ButtonQuit" },
                     run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // Listing may leave a cache folder behind but nothing else, such as preferences.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir), e => Path.GetFileName(e) != "cache");

        // On the drum machine: the pads, the transport and the panel buttons, and each is a name --tap finds.
        var drum = AppProcess.Run("--list-taps", "--scene", "2").Stdout
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Skip(1).ToList();
        foreach (var name in new[] { "SampleButton0", "SampleButton7", "ButtonPlay", "ButtonMix", "ButtonExport", "BackButton" })
            Assert.Contains(name, drum);
        // BackButton is left out because it would leave for the home menu, where the other names
        // do not exist. The rest are tapped at 0.5 s in one run, and a name that is not found
        // would end it with code 2.
        var taps = drum.Where(n => n != "BackButton").SelectMany(n => new[] { "--tap", n + "@0.5" });
        var tapped = AppProcess.Run(["--scene", "2", "--quit-after", "0.8", .. taps]);
        Assert.True(tapped.ExitCode == 0, tapped.Describe());
    }
}
