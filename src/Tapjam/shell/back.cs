// The lower-case name `back` is fixed by the design; keep it.

namespace Tapjam.Shell;

#pragma warning disable CS8981 // the scenes' buttons are bound to this name
/// <summary>Navigation bound to the scenes' buttons. Every scene change first asks for an interstitial.</summary>
public sealed class back : Component
{
    public void backbutton() { ShowAd(); Engine.Scenes.Load(1); }
    public void drum() { ShowAd(); Engine.Scenes.Load(2); }
    public void piano() { ShowAd(); Engine.Scenes.Load(3); }
    public void lab() { ShowAd(); Engine.Scenes.Load(4); }
    public void exit() => Engine.Quit();

    void ShowAd()
    {
        var ads = AdClient.For(Engine);
        // A missing or dead client is only logged, so navigation still goes ahead.
        if (Component.IsLive(ads)) ads!.ShowInterstitial();
        else Engine.Log.Write("Advertising client not running; no interstitial");
    }
}
