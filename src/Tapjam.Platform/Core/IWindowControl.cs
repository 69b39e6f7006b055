namespace Tapjam.Platform.Core;

/// <summary>The window the engine runs in, as far as the app may change it. Headless hosts have none.</summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }
}
