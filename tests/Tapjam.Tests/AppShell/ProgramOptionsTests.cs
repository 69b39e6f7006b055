/*
 * Passes argument arrays straight to ProgramOptions.TryParse, without starting the program, and
 * checks the parsed values, the defaults and the wording of refusals. The number 5 given with the
 * arguments limits --scene: 3 is accepted and 5 refused.
 */
using Tapjam.Platform.Hosting;

namespace Tapjam.Tests.AppShell;

public class ProgramOptionsTests
{
    [Fact]
    public void EveryOptionIsReadInBothForms()
    {
        // Mixes "--name value" with "--name=value". In scripted input the time follows '@' and an
        // optional duration follows ':', so "10,20@2:0.3" is a touch at (10, 20), at 2 s, for 0.3
        // s. Handing problem to the assert makes a failed parse print its reason.
        Assert.True(ProgramOptions.TryParse(new[]
        {
            "--data-dir", "/tmp/x", "--scene=3", "--window", "800x600", "--screenshot", "a.png", "--quit-after", "2.5",
            "--tap", "ButtonDrum@1", "--touch=10,20@2:0.3", "--key", "Space@3", "--key=Ctrl+Q@4:0.2",
            "--drag", "1,2,3,4@5:0.25", "--audio-out", "out.wav", "--fake-mic",
        }, 5, out var o, out var problem), problem);
        Assert.Equal(("/tmp/x", 3, 800, 600, "a.png", 2.5), (o.DataDir, o.Scene, o.WindowWidth, o.WindowHeight, o.ScreenshotPath, o.QuitAfter));
        Assert.Equal(("out.wav", true), (o.AudioOutPath, o.FakeMicrophone));
        // The script keeps command-line order across the different kinds of input.
        Assert.Equal(new ScriptedInput[] { new ScriptedTap("ButtonDrum", 1), new ScriptedTouch(10, 20, 2, 0.3), new ScriptedKey(Platform.Input.Key.Space, 3),
                                          new ScriptedKey(Platform.Input.Key.Q, 4, 0.2, Platform.Input.KeyModifiers.Ctrl),
                                          new ScriptedDrag(1, 2, 3, 4, 5, 0.25) }, o.Script);
    }

    [Fact]
    public void TheDefaultsAreTheSplashInA1520By720Window()
    {
        Assert.True(ProgramOptions.TryParse(Array.Empty<string>(), 5, out var o, out _));
        Assert.Equal((0, 1520, 720, (double?)null, false), (o.Scene, o.WindowWidth, o.WindowHeight, o.QuitAfter, o.Help));
    }

    /// <summary>
    /// An empty value counts as a missing one, and a drag needs four coordinates and a numeric
    /// duration.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("--scene '5' is not valid", "--scene", "5")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--screenshot needs a value", "--screenshot", "")]
    [InlineData("unknown option 'stray'", "stray")]
    [InlineData("--key 'Hyper+Z@1' is not valid", "--key", "Hyper+Z@1")]
    [InlineData("--drag '1,2,3@1' is not valid", "--drag", "1,2,3@1")]
    [InlineData("--drag '1,2,3,4@1:x' is not valid", "--drag", "1,2,3,4@1:x")]
    public void ProblemsSayWhatIsWrong(string expected, params string[] args)
    {
        Assert.False(ProgramOptions.TryParse(args, 5, out _, out var problem));
        Assert.StartsWith(expected, problem);
    }
}
