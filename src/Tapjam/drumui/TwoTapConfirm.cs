using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.DrumUi;

/// <summary>
/// Guards an action that throws work away: the first tap only shows <see cref="prompt"/> in the hint line;
/// a second tap within <see cref="window"/> seconds confirms. A prompt that lapses gives the hints back.
/// The owner calls <see cref="Frame"/> on its frame steps so the prompt can lapse. While armed the
/// button's face turns the warning colour, so the person sees that the next tap acts.
/// </summary>
public sealed class TwoTapConfirm
{
    public double window = 3.0;
    public readonly string prompt;
    readonly bool _sampleHint, _mixHint;
    readonly Graphic? _face;
    readonly Color32 _faceColor;
    double _armedAt = double.NaN;

    public static readonly Color32 ArmedColor = DrumLook.Record;

    public TwoTapConfirm(string prompt, bool sampleHint, bool mixHint, Graphic? face = null)
    {
        this.prompt = prompt;
        _sampleHint = sampleHint;
        _mixHint = mixHint;
        _face = face;
        if (face is not null) _faceColor = face.Color;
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
        if (_face is not null) _face.Color = ArmedColor;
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
        if (_face is not null) _face.Color = _faceColor;
        DisplayManager.Instance?.EndPrompt(prompt);
    }
}
