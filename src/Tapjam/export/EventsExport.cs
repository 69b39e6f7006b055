using System.Globalization;
using Tapjam.DrumUi;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;

namespace Tapjam.Export;

/// <summary>
/// The Export button of the Mix panel: renders the pattern on a worker into the exports folder as a WAV
/// and a MIDI file, with its progress and its outcome on the Mix hint line.
/// </summary>
public sealed class EventsExport : Component, IPointerDownHandler
{
    public int passes = LoopExport.DefaultPasses;
    public string emptyText = "Nothing to export yet: tap squares to make a pattern";
    public string emptyChainText = "Song is on but its chain is empty: tap + to add patterns";
    public string busyText = "Exporting the loop: ";

    LoopExport? _job;
    int _shownPercent = -1;

    public bool IsExporting => _job is not null;

    public void OnPointerDown(PointerEventData e) => StartExport();

    public void StartExport()
    {
        if (_job is not null) return; // one at a time; the hint line already shows this one
        // With Song on, the chain is rendered once; otherwise the pattern on screen, over and over.
        bool song = Sequencer.PatternManager.Instance?.Song == true;
        var loop = LoopSnapshot.FromDrumScreen(song);
        if (loop is null || loop.IsEmpty)
        {
            DisplayManager.Instance?.ShowMixHint(song && Sequencer.PatternManager.Instance?.Chain.Count == 0 ? emptyChainText : emptyText);
            return;
        }
        string basePath;
        try
        {
            basePath = ExportFiles.NewExport(Engine.Paths, "loop", Engine.Log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(null, ExportFiles.Reason(ex), ex);
            return;
        }
        _shownPercent = -1;
        _job = LoopExport.Start(loop, song ? 1 : passes, basePath + ".wav", Engine.Log);
        ShowProgress(0);
    }

    public override void OnFrame()
    {
        var job = _job;
        if (job is null) return;
        if (!job.IsDone)
        {
            ShowProgress(job.Progress);
            return;
        }
        _job = null;
        Report(job, job.Failure, job.Error);
    }

    void ShowProgress(double progress)
    {
        int percent = (int)(progress * 100);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        DisplayManager.Instance?.ShowMixHint(busyText + percent.ToString(CultureInfo.InvariantCulture) + "%");
    }

    void Report(LoopExport? job, string? failure, Exception? error)
    {
        // The export logs its own outcome; the hint line tells the player.
        if (failure is null && job is not null)
        {
            DisplayManager.Instance?.ShowMixHint("Saved " + Path.GetFileName(job.WavPath) + " in " + ExportFiles.FolderName);
            return;
        }
        DisplayManager.Instance?.ShowMixHint("Could not save the loop: " + failure);
        if (job is null) Engine.Log.Write("Export: could not save the loop in " + ExportFiles.Folder(Engine.Paths) + ": " + error?.Message);
    }
}
