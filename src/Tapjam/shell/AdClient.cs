
namespace Tapjam.Shell;

/// <summary>
/// The one advertising client of the app, kept across scene changes. No ad network is reachable from
/// Tapjam, so nothing ever finishes loading and nothing is shown; navigation never waits for it.
/// </summary>
public sealed class AdClient : Component
{
    public static AdClient? Instance => SingleInstance<AdClient>.Current;

    public int InterstitialRequests { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int LoadsStarted { get; private set; }
    public bool InterstitialLoaded { get; private set; }

    /// <summary>Starts the client once for the whole app, on an object that survives scene loads.</summary>
    public static AdClient Ensure(Engine engine)
    {
        var live = For(engine);
        if (live is not null) return live;
        var o = engine.Scenes.CreateKeptObject("AdClient");
        return o.Add<AdClient>();
    }

    /// <summary>The live client of this engine (tests run several engines in one process), or null.</summary>
    public static AdClient? For(Engine engine)
    {
        if (Instance is { } live && live.Engine == engine) return live;
        return engine.Scenes.Kept.FindFirst<AdClient>();
    }

    public override void OnCreate()
    {
        SingleInstance<AdClient>.ClaimLast(this);
        RequestBanner();
        LoadInterstitial();
    }

    public override void OnDestroy() => SingleInstance<AdClient>.Release(this);

    /// <summary>Shows the interstitial when one has finished loading, and in every case starts loading the next one.</summary>
    public void ShowInterstitial()
    {
        InterstitialRequests++;
        if (InterstitialLoaded)
        {
            InterstitialsShown++;
            InterstitialLoaded = false;
        }
        LoadInterstitial();
    }

    void RequestBanner() { }

    // No network: a load is started and never completes.
    void LoadInterstitial() => LoadsStarted++;
}
