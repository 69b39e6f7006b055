using Tapjam.Platform;

namespace Tapjam.DrumUi;

/// <summary>
/// Guards an action that throws work away: the first tap only shows <see cref="prompt"/> in the hint line;
/// a second tap within <see cref="window"/> seconds confirms. A prompt that lapses gives the hints back.
/// The owner calls <see cref="Frame"/> on its frame steps so the prompt can lapse.
/// </summary>
public sealed class TwoTapConfirm
{
    public double window = 3.0;
    public readonly string prompt;
    readonly bool _sampleHint, _mixHint;
    double _armedAt = double.NaN;

    public TwoTapConfirm(string prompt, bool sampleHint, bool mixHint)
    {
        this.prompt = prompt;
        _sampleHint = sampleHint;
        _mixHint = mixHint;
    }

    public bool IsArmed(double now) => !double.IsNaN(_armedAt) && now - _armedAt <= window;

    /// <summary>True when this tap confirms (a second tap within the window); otherwise shows the prompt and waits.</summary>
    public bool Tap(double now)
    {
        if (IsArmed(now))
        {
            Disarm();
            return true;
        }
        _armedAt = now;
        DisplayManager.Instance?.ShowPrompt(prompt, _sampleHint, _mixHint);
        return false;
    }

    /// <summary>Lets an unanswered prompt lapse once its window has passed.</summary>
    public void Frame(double now)
    {
        if (!double.IsNaN(_armedAt) && !IsArmed(now)) Disarm();
    }

    void Disarm()
    {
        _armedAt = double.NaN;
        DisplayManager.Instance?.EndPrompt(prompt);
    }
}
