/*
 * Starts a private X server, runs the program on it with one scaling variable set, and compares
 * the screenshot's pixel size with the expected one. The server must be listening before the
 * program starts and is stopped in the finally block, whether or not the checks pass. Without Xvfb
 * the cases are skipped.
 */
using System.Diagnostics;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.AppShell;

/// <summary>The real program on an X11 display (Xvfb) whose scale is set the way desktops set it.</summary>
[Collection("Real program")]
public class HiDpiTests
{
    static string? Xvfb => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    [SkippableTheory]
    [InlineData("SDL_VIDEO_X11_SCALING_FACTOR", "2", new string[0], 3040, 1440)]
    [InlineData("GDK_SCALE", "2", new string[0], 3040, 1440)]
    [InlineData("GDK_SCALE", "1", new string[0], 1520, 720)]
    [InlineData("GDK_SCALE", "2", new[] { "--window", "1280x720" }, 1280, 720)] // a size in pixels is kept
    public void OnAScaledDisplayTheWindowAndItsScreenshotHaveTheScaledPixelSize(string variable, string value, string[] args, int width, int height)
    {
        Skip.If(Xvfb is null, "Xvfb is not installed (Debian: xvfb): there is no X server to test a scaled display on");
        var xvfb = Xvfb!;
        // Process id 1234 gives 200 + 34 = 234; the loop then moves past numbers whose lock file
        // exists.
        int display = 200 + Environment.ProcessId % 50;
        while (File.Exists($"/tmp/.X{display}-lock")) display++;
        // Disposing a Process releases its handle but leaves the server running, hence the
        // explicit stop below.
        using var server = Process.Start(new ProcessStartInfo(xvfb, $":{display} -screen 0 3840x2160x24 -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            // Waits up to 50 × 100 ms, five seconds, for the server's socket to appear.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{display}"); i++) Thread.Sleep(100);
            var dir = AppProcess.NewDataDir();
            var shot = Path.Combine(dir, "piano.png");
            var env = new Dictionary<string, string>
            {
                ["SDL_VIDEO_DRIVER"] = "x11",
                ["DISPLAY"] = $":{display}",
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                [variable] = value,
            };
            var run = AppProcess.Run(new[] { "--data-dir", dir, "--scene", "3", "--quit-after", "1.5", "--screenshot", shot }.Concat(args),
                                     environment: env);
            Assert.True(run.ExitCode == 0, run.Describe());
            var picture = Picture.Load(shot);
            // At scale 2 the 1520 × 720 window becomes 3040 × 1440.
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() > 50, "the frame is blank");
        }
        finally
        {
            // SIGTERM: Xvfb removes its lock file and socket (a killed one leaves them in /tmp).
            PulseServer.Stop(server);
        }
    }
}
