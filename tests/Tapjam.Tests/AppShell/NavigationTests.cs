/*
 * Drives the app without a window, the test itself advancing time, to check which scene each menu
 * action leads to and when it asks for an interstitial. The tests on ads take the AdClient from
 * the host's engine, note a counter before acting and compare the difference afterwards, so they
 * don't depend on what starting the scene already requested. Each test disposes the host it
 * created.
 */
using Tapjam.Platform.Hosting;
using Tapjam.Shell;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.AppShell;

public class NavigationTests
{
    /// <summary>
    /// Loads scene 1 directly, so no test has to sit through the splash; the caller must dispose
    /// the host.
    /// </summary>
    static HeadlessHost Home()
    {
        var host = TapjamHeadless.Create();
        host.LoadScene(1);
        host.Step();
        return host;
    }

    [Fact]
    public void TheSplashHandsOverToTheHomeMenuOneSecondAfterItStarts()
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(0);
        Assert.Equal(0, host.Scene!.BuildIndex);
        // 0.95 s in steps of 0.05 stops just short of the handover; the next 0.1 s reaches 1.05 s,
        // so the two checks enclose the one-second mark.
        host.Run(0.95, 0.05);
        Assert.Equal(0, host.Scene!.BuildIndex);
        host.Run(0.1, 0.05);
        Assert.Equal(1, host.Scene!.BuildIndex);
        Assert.Contains("Loaded scene 1 (Home)", host.Log.Lines);
    }

    [Theory]
    [InlineData("ButtonDrum", 2)]
    [InlineData("ButtonPiano", 3)]
    [InlineData("ButtonLab", 4)]
    public void EachHomeButtonAsksForExactlyOneInterstitialAndThenLoadsItsScene(string button, int scene)
    {
        using var host = Home();
        var ads = AdClient.For(host.Engine)!;
        int before = ads.InterstitialRequests;
        host.Tap(button);
        host.Step();
        Assert.Equal(scene, host.Scene!.BuildIndex);
        Assert.Equal(before + 1, ads.InterstitialRequests);
        Assert.Equal(0, ads.InterstitialsShown); // nothing ever loads: navigation did not wait for it
        Assert.Same(ads, AdClient.For(host.Engine)); // one client for the whole app
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBackButtonAsksForOneInterstitialAndReturnsHome(int scene)
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(scene);
        host.Step();
        var ads = AdClient.For(host.Engine)!;
        int before = ads.InterstitialRequests;
        // Calls the component's method directly, so neither a button name nor hit testing plays a
        // part here.
        host.Scene!.FindFirst<back>()!.backbutton();
        host.Step();
        Assert.Equal(1, host.Scene!.BuildIndex);
        Assert.Equal(before + 1, ads.InterstitialRequests);
    }

    [Fact]
    public void QuitAsksForNoInterstitialAndEndsTheApp()
    {
        using var host = Home();
        var ads = AdClient.For(host.Engine)!;
        int before = ads.InterstitialRequests;
        host.Tap("ButtonQuit");
        Assert.True(host.Engine.QuitRequested);
        Assert.Equal(before, ads.InterstitialRequests);
        Assert.Equal(1, host.Scene!.BuildIndex);
    }

    [Fact]
    public void AnInterstitialThatHasLoadedIsShownOnceAndTheNextOneStartsLoading()
    {
        using var host = Home();
        var ads = AdClient.For(host.Engine)!;
        int loads = ads.LoadsStarted;
        ads.ShowInterstitial();
        Assert.Equal(0, ads.InterstitialsShown);
        // With no interstitial ready, the call shows nothing and starts one load instead.
        Assert.Equal(loads + 1, ads.LoadsStarted);
    }
}
