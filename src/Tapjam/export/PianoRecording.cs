using Tapjam.Platform.Storage;

namespace Tapjam.Export;

/// <summary>
/// One recording of the piano: the mixer's capture feeds an <see cref="AudioRing"/> on the audio thread,
/// and a writer thread of its own drains the ring into a 16-bit WAV file as it goes. <see cref="Finish"/>
/// ends the capture and hands over the MIDI file; the writer then completes the WAV, renames it into
/// place, writes the MIDI file beside it and reports. The writer is a foreground thread, so a quit in the
/// middle of a recording still leaves both files whole; a kill or a crash leaves a valid WAV and the events
/// played, from which the next start makes both files (<see cref="Recover"/>).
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

    readonly System.Collections.Concurrent.ConcurrentQueue<PianoEvent> _played = new();
    readonly int _startInstrument;
    readonly bool _startSustain;

    PianoRecording(Mixer mixer, string basePath, bool withSong, int instrument, bool sustain, DebugLog log)
    {
        _startInstrument = instrument;
        _startSustain = sustain;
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
    /// <param name="instrument">The instrument at the start.</param>
    /// <param name="sustain">Whether sustain is on at the start.</param>
    public static PianoRecording Start(Mixer mixer, int pianoBus, string basePath, bool withSong, int instrument, bool sustain, DebugLog log)
    {
        var r = new PianoRecording(mixer, basePath, withSong, instrument, sustain, log);
        r._writer.Start();
        mixer.SetCapture(r._ring, withSong ? 0 : pianoBus);
        return r;
    }

    /// <summary>What the player did, as it happens (main thread): the writer keeps it in the events file.</summary>
    public void Note(PianoEvent e)
    {
        if (!_finishing) _played.Enqueue(e);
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
        var eventsTmp = EventsFileOf(tmp);
        try
        {
            long frames;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1))
            using (var events = new FileStream(eventsTmp, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1))
            {
                var wav = new Pcm16WavWriter(fs, 2, Rate);
                try { Drain(wav, events); }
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
            TryDelete(eventsTmp);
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
            TryDelete(tmp);
            TryDelete(eventsTmp);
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

    /// <summary>Moves what the ring holds into the file, and what was played into the events file, until the
    /// capture has ended and settled.</summary>
    void Drain(Pcm16WavWriter wav, FileStream events)
    {
        var samples = new float[16384];
        var sinceHeader = System.Diagnostics.Stopwatch.StartNew();
        bool settled = false, started = false;
        var lines = new System.Text.StringBuilder();
        while (true)
        {
            int n = _ring.Read(samples);
            if (n > 0) wav.Append(samples.AsSpan(0, n));
            if (sinceHeader.ElapsedMilliseconds >= HeaderEveryMilliseconds)
            {
                wav.UpdateHeader();
                sinceHeader.Restart();
            }
            // The events file starts once the first sample's frame, time 0 of both files, is known.
            if (!started && _ring.FirstFrame >= 0)
            {
                started = true;
                lines.Append(FormattableString.Invariant($"{EventsMagic} {_ring.FirstFrame} {Rate} {_startInstrument} {(_startSustain ? 1 : 0)}\n"));
            }
            if (started)
            {
                while (_played.TryDequeue(out var e)) lines.Append(FormattableString.Invariant($"{e.Frame} {(int)e.Kind} {e.Value}\n"));
                if (lines.Length > 0) KeepEvents(events, lines);
            }
            if (n > 0) continue;
            if (settled) break;
            if (_finishing) { Thread.Sleep(SettleMilliseconds); settled = true; continue; }
            Thread.Sleep(10);
        }
    }

    bool _eventsBroken;

    /// <summary>Appends the lines to the events file. It only serves to make the MIDI file again after a kill: a
    /// failure to write it (a full disk) costs only that, never the recording.</summary>
    void KeepEvents(FileStream events, System.Text.StringBuilder lines)
    {
        if (!_eventsBroken)
        {
            try { events.Write(System.Text.Encoding.UTF8.GetBytes(lines.ToString())); }
            catch (IOException) { _eventsBroken = true; }
        }
        lines.Clear();
    }

    /// <summary>
    /// At start, for a recording's temporary file left by a run that was killed or crashed: its header is made
    /// to count every whole frame the file holds and it is renamed into place beside the finished recordings,
    /// with its MIDI file made again from the events file beside it. False for a file that is not a recording
    /// or holds nothing, which the caller deletes; a recording that cannot be recovered now is left for a later
    /// start.
    /// </summary>
    public static bool Recover(string temporary, string target, DebugLog log)
    {
        var name = Path.GetFileName(target);
        if (!name.StartsWith("tapjam-piano-", StringComparison.Ordinal)) return false;
        // An events file waits for its recording, which makes the MIDI file of it (and then deletes it).
        if (name.EndsWith(EventsExtension, StringComparison.Ordinal)) return File.Exists(WavFileOf(temporary));
        if (!name.EndsWith(".wav", StringComparison.Ordinal)) return false;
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
            for (int n = 2; File.Exists(placed) || File.Exists(Path.ChangeExtension(placed, ".mid")); n++)
                placed = Path.ChangeExtension(target, null) + "-" + n + ".wav";
            File.Move(temporary, placed, overwrite: false);
            long frames = dataBytes / (2L * channels);
            bool midi = RecoverMidi(EventsFileOf(temporary), Path.ChangeExtension(placed, ".mid"), frames, log);
            log.Write($"Recording: recovered {placed} ({frames / (double)rate:0.0} s)" + (midi ? " and its MIDI file" : "") +
                      ", which was not finished when Tapjam stopped" + (midi ? "" : "; its MIDI file is lost"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Recording: cannot recover {temporary} now: {e.Message}; it is tried again at the next start");
            return true;
        }
    }

    const string EventsExtension = ".events";
    const string EventsMagic = "tapjam-piano-events";

    /// <summary>The events file beside a recording's temporary WAV: ".NAME.wav.PID.tmp" gives ".NAME.events.PID.tmp".</summary>
    static string EventsFileOf(string wavTemporary) => Swap(wavTemporary, ".wav.", EventsExtension + ".");

    static string WavFileOf(string eventsTemporary) => Swap(eventsTemporary, EventsExtension + ".", ".wav.");

    static string Swap(string path, string from, string to)
    {
        var file = Path.GetFileName(path);
        int at = file.LastIndexOf(from, StringComparison.Ordinal);
        return at < 0 ? path + ".none" : Path.Combine(Path.GetDirectoryName(path)!, file[..at] + to + file[(at + from.Length)..]);
    }

    /// <summary>The MIDI file of a recovered recording, made from its events file, which is then deleted. False when there is none to make.</summary>
    static bool RecoverMidi(string eventsFile, string midPath, long frames, DebugLog log)
    {
        if (!File.Exists(eventsFile)) return false;
        try
        {
            var lines = File.ReadAllLines(eventsFile);
            var head = lines.Length > 0 ? lines[0].Split(' ') : [];
            if (head.Length != 5 || head[0] != EventsMagic || !long.TryParse(head[1], out long start) || !int.TryParse(head[2], out int rate)
                || rate <= 0 || !int.TryParse(head[3], out int instrument)) return false;
            var played = new List<PianoEvent>(lines.Length);
            foreach (var line in lines.AsSpan(1))
            {
                var f = line.Split(' ');
                // The last line may have been cut off by the kill.
                if (f.Length != 3 || !long.TryParse(f[0], out long frame) || !byte.TryParse(f[1], out byte kind)
                    || kind > (byte)PianoEventKind.Instrument || !int.TryParse(f[2], out int value)) continue;
                played.Add(new PianoEvent(frame, (PianoEventKind)kind, value));
            }
            AtomicFile.WriteAllBytes(midPath, LoopMidi.ToBytes(PianoMidi.Build(played, instrument, head[4] == "1", start, start + frames, rate)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Recording: the MIDI file of {Path.GetFileName(midPath)} could not be made again: {e.Message}");
            return false;
        }
        finally
        {
            TryDelete(eventsFile);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
