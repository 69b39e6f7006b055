using Tapjam.Platform.UI;

namespace Tapjam.Songs;

/// <summary>
/// The line at the end of the song list that says how many files of the songs folder could not be played;
/// a tap on it shows why, file by file. Hidden while every file plays.
/// </summary>
public sealed class UnplayableSongs : Component
{
    /// <summary>Reasons shown at once; the rest are counted (the log has them all).</summary>
    public const int ShownReasons = 6;

    public TextElement label = null!;
    public SceneObject details = null!;
    public TextElement detailsText = null!;
    public readonly List<UnplayableSong> files = new();

    public static string CountText(int n) => n == 1 ? "1 file could not be played" : $"{n} files could not be played";

    public override void OnCreate() => Refresh();

    public void Add(UnplayableSong file)
    {
        files.Add(file);
        Refresh();
    }

    /// <summary>A file that has become playable (it was still being copied in) leaves the line.</summary>
    public void Remove(string fileName)
    {
        if (files.RemoveAll(f => f.FileName == fileName) > 0) Refresh();
    }

    /// <summary>Shows the reasons, or hides them again.</summary>
    public void Toggle()
    {
        if (files.Count == 0) return;
        details.SetActive(!details.ActiveSelf);
    }

    void Refresh()
    {
        Object.SetActive(files.Count > 0);
        Object.SetAsLastSibling();
        label.Text = CountText(files.Count) + "  (tap for why)";
        var lines = new List<string> { "Files in the songs folder that could not be played (tap to close):" };
        foreach (var f in files.Take(ShownReasons)) lines.Add($"{f.FileName}: {f.Reason}");
        if (files.Count > ShownReasons) lines.Add($"... and {files.Count - ShownReasons} more (the log names them all)");
        detailsText.Text = string.Join("\n", lines);
    }
}
