
namespace Tapjam.Export;

/// <summary>
/// One export of the loop, run on a worker: renders the pattern, then writes the WAV and the MIDI file
/// of the same name, both or neither. The main thread polls <see cref="Progress"/> and <see cref="IsDone"/>.
/// </summary>
public sealed class LoopExport
{
    public const int DefaultPasses = 4;

    readonly LoopSnapshot _loop;
    readonly int _passes;
    readonly DebugLog _log;
    readonly string _place;
    double _progress;
    volatile bool _done;

    LoopExport(LoopSnapshot loop, int passes, string wavPath, DebugLog log, string place)
    {
        _place = place;
        _loop = loop;
        _passes = passes;
        _log = log;
        WavPath = wavPath;
        MidPath = Path.ChangeExtension(wavPath, ".mid");
    }

    public string WavPath { get; }
    public string MidPath { get; }
    /// <summary>0..1 while the render runs.</summary>
    public double Progress => Volatile.Read(ref _progress);
    public bool IsDone => _done;
    /// <summary>When the files could not be written: why, in words for a person; null on success.</summary>
    public string? Failure { get; private set; }
    /// <summary>The exception behind <see cref="Failure"/>, for the log.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Starts the export on a worker thread.</summary>
    public static LoopExport Start(LoopSnapshot loop, int passes, string wavPath, DebugLog log)
    {
        var job = new LoopExport(loop, passes, wavPath, log, "the exports folder");
        Task.Run(job.Run);
        return job;
    }

    /// <summary>Runs the export on the calling thread (the command line).</summary>
    public static LoopExport RunHere(LoopSnapshot loop, int passes, string wavPath, DebugLog log)
    {
        var job = new LoopExport(loop, passes, wavPath, log, "its folder");
        job.Run();
        return job;
    }

    void Run()
    {
        try
        {
            var midi = LoopMidi.ToBytes(LoopMidi.Build(_loop, _passes));
            // The render streams into the WAV's temporary file: an export of any length holds a block, not the whole.
            ExportFiles.WritePair(WavPath, fs =>
            {
                var wav = new Pcm16WavWriter(fs, 2, LoopRenderer.Rate);
                LoopRenderer.RenderTo(_loop, _passes, _log, wav.Append, p => Volatile.Write(ref _progress, p));
                wav.UpdateHeader();
            }, MidPath, fs => fs.Write(midi));
            // Logged here, so the outcome is in the log even when the drum screen was left meanwhile.
            _log.Write("Export: saved " + WavPath + " and " + Path.GetFileName(MidPath));
        }
        catch (Exception e)
        {
            Error = e;
            Failure = ExportFiles.Reason(e, _place);
            _log.Write("Export: could not save the loop in " + Path.GetDirectoryName(WavPath) + ": " + e.Message);
        }
        finally
        {
            _done = true;
        }
    }
}
