using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>
/// The Mix panel's pattern buttons: "ButtonPatternA" to "ButtonPatternH" choose a pattern (or take the copy
/// after Copy), "ButtonPatternCopy", "ButtonSong", "ButtonChainAdd" (+), "ChainEntry0".. (a tap removes that
/// entry) and "ButtonUndo". Acts on the press, as the other buttons of the drum screen do.
/// </summary>
public sealed class EventsPattern : Component, IPointerDownHandler
{
    const string PatternPrefix = "ButtonPattern", EntryPrefix = "ChainEntry";

    public void OnPointerDown(PointerEventData e)
    {
        var patterns = PatternManager.Instance;
        var name = Object.Name;
        if (name.StartsWith(EntryPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(EntryPrefix.Length), System.Globalization.CultureInfo.InvariantCulture, out var entry))
        {
            var strip = Object.Parent?.Parent?.Get<PatternControls>() ?? Object.Scene.FindFirst<PatternControls>();
            patterns?.RemoveChainEntry((strip?.FirstVisible ?? 0) + entry);
            return;
        }
        if (name.Length == PatternPrefix.Length + 1 && name.StartsWith(PatternPrefix, StringComparison.Ordinal)
            && name[^1] is >= 'A' and <= 'H')
        {
            patterns?.Select(name[^1] - 'A');
            return;
        }
        switch (name)
        {
            case "ButtonPatternCopy":
                patterns?.ToggleCopy();
                break;
            case "ButtonSong":
                patterns?.ToggleSong();
                break;
            case "ButtonChainAdd":
                patterns?.AppendToChain();
                break;
            case "ButtonUndo":
                EditHistory.Current?.Undo();
                break;
            default:
                Engine.Log.Write("Found unknown pattern button name");
                break;
        }
    }
}
