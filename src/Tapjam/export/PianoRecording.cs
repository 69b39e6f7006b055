using Tapjam.Platform;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;

namespace Tapjam.Export;

/// <summary>
/// One recording of the piano: the mixer's capture feeds an <see cref="AudioRing"/> on the audio thread,
/// and a writer thread of its own drains the ring into a 16-bit WAV file as it goes. <see cref="Finish"/>
/// ends the capture and hands over the MIDI file; the writer then completes the WAV, renames it into
/// place, writes the MIDI file beside it and reports. The writer is a foreground thread, so a quit in the
/// middle of a recording still leaves both files whole.
/// </summary>
public sealed class PianoRecording
{
    /// <summary>Room for eight seconds of audio, should the writer stall on a slow disk.</summary>
    const int RingSeconds = 8;
    /// <summary>How long the writer lets a block already under way on the audio thread reach the ring after the capture ends.</summary>
    const int SettleMilliseconds = 60;

    readonly Mixer _mixer;
    readonly DebugLog _log;
    readonly AudioRing _ring;
    readonly Thread _writer;
    readonly long _startFrame;
    Func<byte[]>? _midi;
    volatile bool _finishing;
    volatile bool _done;

    PianoRecording(Mixer mixer, string basePath, bool withSong, DebugLog log)
    {
        _mixer = mixer;
        _log = log;
        WithSong = withSong;
        WavPath = basePath + ".wav";
        MidPath = basePath + ".mid";
        _ring = new AudioRing(mixer, RingSeconds * mixer.SampleRate);
        _startFrame = mixer.FramesRendered;
        _writer = new Thread(WriteFiles) { IsBackground = false, Name = "Piano recording writer" };
    }

    public string WavPath { get; }
    public string MidPath { get; }
    public bool WithSong { get; }
    public int Rate => _mixer.SampleRate;
    public bool IsDone => _done;
    /// <summary>Why the files could not be written, for a person; null when they were.</summary>
    public string? Failure { get; private set; }

    /// <summary>The output frame that is time 0 of both files: the first sample captured.</summary>
    public long StartFrame => _ring.FirstFrame >= 0 ? _ring.FirstFrame : _startFrame;

    /// <summary>Starts capturing the piano's bus, or everything played when <paramref name="withSong"/>.</summary>
    public static PianoRecording Start(Mixer mixer, int pianoBus, string basePath, bool withSong, DebugLog log)
    {
        var r = new PianoRecording(mixer, basePath, withSong, log);
        r._writer.Start();
        mixer.SetCapture(r._ring, withSong ? 0 : pianoBus);
        return r;
    }

    /// <summary>Ends the capture (main thread). The writer makes the MIDI file with <paramref name="midi"/> once the WAV is complete.</summary>
    public void Finish(Func<byte[]> midi)
    {
        if (_finishing) return;
        _mixer.SetCapture(null, 0);
        _midi = midi;
        _finishing = true;
    }

    /// <summary>Set when a full disk stopped the recording early: the WAV holds what came before, and this says why.</summary>
    public string? CutShort { get; private set; }
    /// <summary>Seconds kept in the WAV file once the writer is done.</summary>
    public double SecondsKept { get; private set; }

    /// <summary>How often the header's sizes are brought up to date while recording, so a killed run leaves a valid file.</summary>
    const int HeaderEveryMilliseconds = 500;

    /// <summary>
    /// Writes the WAV into its temporary file as the ring fills, with a valid header at least twice a second, so
    /// a kill or a crash leaves a playable file that the next start recovers (<see cref="Recover"/>). A disk that
    /// fills up ends the recording and keeps what came before. At the end the file is renamed into place and
    /// the MIDI file written beside it; a MIDI file that cannot be written costs only itself.
    /// </summary>
    void WriteFiles()
    {
        var tmp = AtomicFile.TemporaryPathFor(WavPath);
        try
        {
            long frames;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1))
            {
                var wav = new Pcm16WavWriter(fs, 2, Rate);
                try { Drain(wav); }
                catch (IOException e) when (wav.DataBytes > 0)
                {
                    if (!_finishing) _mixer.SetCapture(null, 0);
                    CutShort = ExportFiles.Reason(e);
                    _log.Write($"Recording: {WavPath} could not grow after {wav.Frames / (double)Rate:0.0} s ({e.Message}); what was recorded is kept");
                    wav.CutToCounted();
                }
                wav.UpdateHeader();
                fs.Flush(flushToDisk: true);
                frames = wav.Frames;
            }
            File.Move(tmp, WavPath, overwrite: false);
            SecondsKept = frames / (double)Rate;
            if (_ring.DroppedFrames > 0) _log.Write($"Recording: {_ring.DroppedFrames} frames could not be kept (the disk was too slow)");
            if (CutShort is null)
            {
                try { AtomicFile.WriteAllBytes(MidPath, _midi?.Invoke() ?? Array.Empty<byte>()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    MidiFailure = ExportFiles.Reason(e);
                    _log.Write($"Recording: saved {WavPath} ({SecondsKept:0.0} s), but not its MIDI file: {e.Message}");
                    return;
                }
                _log.Write($"Recording: saved {WavPath} and {Path.GetFileName(MidPath)} ({SecondsKept:0.0} s)");
            }
            else _log.Write($"Recording: saved {WavPath} ({SecondsKept:0.0} s, cut short: {CutShort})");
        }
        catch (Exception e)
        {
            // The capture ends here too, so a failed file does not leave the audio thread feeding a ring nobody drains.
            if (!_finishing) _mixer.SetCapture(null, 0);
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Failure = ExportFiles.Reason(e);
            _log.Write("Recording: could not save " + WavPath + ": " + e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>Why the MIDI file beside a saved WAV could not be written; null when it was (or was not attempted).</summary>
    public string? MidiFailure { get; private set; }

    /// <summary>Moves what the ring holds into the file until the capture has ended and settled.</summary>
    void Drain(Pcm16WavWriter wav)
    {
        var samples = new float[16384];
        var sinceHeader = System.Diagnostics.Stopwatch.StartNew();
        bool settled = false;
        while (true)
        {
            int n = _ring.Read(samples);
            if (n > 0) wav.Append(samples.AsSpan(0, n));
            if (sinceHeader.ElapsedMilliseconds >= HeaderEveryMilliseconds)
            {
                wav.UpdateHeader();
                sinceHeader.Restart();
            }
            if (n > 0) continue;
            if (settled) break;
            if (_finishing) { Thread.Sleep(SettleMilliseconds); settled = true; continue; }
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// At start, for a recording's temporary file left by a run that was killed or crashed: its header is made
    /// to count every whole frame the file holds and it is renamed into place beside the finished recordings
    /// (its MIDI file was still in memory and is lost). False for a file that is not a recording or holds
    /// nothing, which the caller deletes; a recording that cannot be recovered now is left for a later start.
    /// </summary>
    public static bool Recover(string temporary, string target, DebugLog log)
    {
        var name = Path.GetFileName(target);
        if (!name.StartsWith("tapjam-piano-", StringComparison.Ordinal) || !name.EndsWith(".wav", StringComparison.Ordinal)) return false;
        try
        {
            int channels, rate;
            long dataBytes;
            using (var fs = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                var header = new byte[Pcm16Wav.HeaderSize];
                if (fs.Length < header.Length || fs.Read(header) < header.Length
                    || !header.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !header.AsSpan(8, 4).SequenceEqual("WAVE"u8)
                    || !header.AsSpan(36, 4).SequenceEqual("data"u8)) return false;
                channels = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(22));
                rate = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(24));
                if (channels < 1 || rate < 1) return false;
                long align = 2L * channels;
                dataBytes = Math.Min((fs.Length - header.Length) / align * align, uint.MaxValue - 36 - align);
                if (dataBytes <= 0) return false;
                Pcm16Wav.WriteHeader(header, channels, rate, dataBytes);
                fs.SetLength(header.Length + dataBytes);
                fs.Seek(0, SeekOrigin.Begin);
                fs.Write(header);
                fs.Flush(flushToDisk: true);
            }
            var placed = target;
            for (int n = 2; File.Exists(placed); n++) placed = Path.ChangeExtension(target, null) + "-" + n + ".wav";
            File.Move(temporary, placed, overwrite: false);
            log.Write($"Recording: recovered {placed} ({dataBytes / (2.0 * channels * rate):0.0} s), which was not finished when Tapjam stopped; its MIDI file is lost");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Recording: cannot recover {temporary} now: {e.Message}; it is tried again at the next start");
            return true;
        }
    }
}
