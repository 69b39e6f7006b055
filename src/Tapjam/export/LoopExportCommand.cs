using System.Diagnostics;
using Tapjam.Assets;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Sequencer;
using Tapjam.Shell;

namespace Tapjam.Export;

/// <summary>
/// `--export-loop FILE.wav [--loops N]`: the stored pattern, tempo and pad sounds rendered to FILE.wav and
/// FILE.mid without a window; `--export-song FILE.wav` the same for the stored chain of patterns, once. The drum screen is started headless (no video, no sound device), so the
/// stored documents are read by the very code that reads them in the app, takes included.
/// </summary>
public static class LoopExportCommand
{
    /// <summary>How long the pads' takes may take to load before the export goes on without the missing ones.</summary>
    const double LoadTimeoutSeconds = 20;
    const int DrumSceneIndex = 2;

    /// <summary>0 when both files were written; 1 with a message on standard error otherwise.</summary>
    public static int Run(string wavPath, int passes, DataPaths paths, DebugLog log, bool song = false)
    {
        string option = song ? "--export-song" : "--export-loop";
        // The folder's own refusal is reported by the write itself, with what was left behind.
        if (!OutputFile.Check(wavPath, ".wav", probe: false, out var full, out var problem)) return Fail(option, problem);

        LoopSnapshot? loop;
        var engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = AppScenes.All,
            Paths = paths,
            // Nothing is recorded: the drum screen does not look for a microphone it would only report missing.
            Audio = e =>
            {
                var audio = AudioSystem.CreateManual(e, LoopRenderer.Rate);
                audio.RecordingWanted = false;
                return audio;
            },
            Assets = BuiltInAssets.Shared,
            Log = log,
        });
        try
        {
            engine.Scenes.LoadNow(DrumSceneIndex);
            // Takes load on a worker and land on a later frame.
            var clock = Stopwatch.StartNew();
            engine.Frame(1 / 60.0);
            while (engine.Routines.Count > 0 && clock.Elapsed.TotalSeconds < LoadTimeoutSeconds)
            {
                Thread.Sleep(2);
                engine.Frame(1 / 60.0);
            }
            if (engine.Routines.Count > 0) log.Write("Export: some pad sounds were still loading; they are left out");
            loop = LoopSnapshot.FromDrumScreen(song);
            if (loop is null && song && PatternManager.Instance is { Chain.Count: 0 })
                return Fail(option, "the stored song has no patterns in its chain: there is nothing to export (add patterns with + under the pattern buttons first)");
        }
        finally
        {
            engine.Dispose();
        }

        if (loop is null) return Fail(option, "the drum machine could not be started to read the pattern");
        if (loop.IsEmpty)
            return Fail(option, song ? "every pattern of the stored song is empty: there is nothing to export (tap squares on the Mix panel first)"
                                     : "the stored pattern is empty: there is nothing to export (tap squares on the Mix panel first)");

        // The temporaries go beside the person's files: noted, so that the next start clears them should this run be killed.
        var scratch = AtomicFile.ScratchFilesOf(full, Path.ChangeExtension(full, ".mid")).ToArray();
        TemporaryFiles.Note(paths, scratch);
        var job = LoopExport.RunHere(loop, passes, full, log);
        TemporaryFiles.Done(paths, scratch);
        if (job.Failure is not null) return Fail(option, "could not write " + full + ": " + job.Failure);
        Console.Out.WriteLine("Saved " + job.WavPath + " and " + job.MidPath);
        return 0;
    }

    static int Fail(string option, string problem)
    {
        Console.Error.WriteLine("Tapjam: " + option + ": " + problem);
        return 1;
    }
}
