/*
 * Checks how ProgramOptions.TryParse turns command-line arguments into options, which values stand
 * when none are given, and how the problem text begins when parsing is refused.
 */
using Tapjam.Platform.Hosting;

namespace Tapjam.Tests.AppShell;

public class ProgramOptionsTests
{
    [Fact]
    public void EveryOptionIsReadInBothForms()
    {
        Assert.True(ProgramOptions.TryParse(new[]
        {
            "--data-dir", "/tmp/x", "--scene=3", "--window", "800x600", "--screenshot", "a.png", "--quit-after", "2.5",
            "--tap", "ButtonDrum@1", "--touch=10,20@2:0.3", "--key", "Space@3", "--audio-out", "out.wav", "--fake-mic",
        }, 5, out var o, out var problem), problem);
        Assert.Equal(("/tmp/x", 3, 800, 600, "a.png", 2.5), (o.DataDir, o.Scene, o.WindowWidth, o.WindowHeight, o.ScreenshotPath, o.QuitAfter));
        Assert.Equal(("out.wav", true), (o.AudioOutPath, o.FakeMicrophone));
        // The script keeps the order of the arguments. In "10,20@2:0.3" the parts become the
        // touch's four numbers in turn: 10, 20, 2 and 0.3.
        Assert.Equal(new ScriptedInput[] { new ScriptedTap("ButtonDrum", 1), new ScriptedTouch(10, 20, 2, 0.3), new ScriptedKey(Platform.Input.Key.Space, 3) }, o.Script);
    }

    [Fact]
    public void TheDefaultsAreTheSplashInA1520By720Window()
    {
        Assert.True(ProgramOptions.TryParse(Array.Empty<string>(), 5, out var o, out _));
        // The cast gives the bare null a type, without which the tuple would not compile.
        Assert.Equal((0, 1520, 720, (double?)null, false), (o.Scene, o.WindowWidth, o.WindowHeight, o.QuitAfter, o.Help));
    }

    /// <summary>
    /// With 5 passed as TryParse's second argument, scene 5 is refused while the test above has 3
    /// accepted. An empty value counts as missing.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("--scene '5' is not valid", "--scene", "5")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--screenshot needs a value", "--screenshot", "")]
    [InlineData("unknown option 'stray'", "stray")]
    public void ProblemsSayWhatIsWrong(string expected, params string[] args)
    {
        Assert.False(ProgramOptions.TryParse(args, 5, out _, out var problem));
        Assert.StartsWith(expected, problem);
    }
}
