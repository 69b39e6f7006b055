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

    void WriteFiles()
    {
        try
        {
            long frames = 0;
            AtomicFile.Write(WavPath, fs =>
            {
                var header = new byte[Pcm16Wav.HeaderSize];
                fs.Write(header);
                var samples = new float[16384];
                var bytes = new byte[samples.Length * 2];
                bool settled = false;
                while (true)
                {
                    int n = _ring.Read(samples);
                    if (n > 0)
                    {
                        Pcm16Wav.Convert(samples.AsSpan(0, n), bytes);
                        fs.Write(bytes, 0, n * 2);
                        frames += n / 2;
                        continue;
                    }
                    if (settled) break;
                    if (_finishing) { Thread.Sleep(SettleMilliseconds); settled = true; continue; }
                    Thread.Sleep(10);
                }
                Pcm16Wav.WriteHeader(header, 2, Rate, frames * 4);
                fs.Seek(0, SeekOrigin.Begin);
                fs.Write(header);
            });
            try
            {
                AtomicFile.WriteAllBytes(MidPath, _midi?.Invoke() ?? Array.Empty<byte>());
            }
            catch
            {
                try { File.Delete(WavPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
            if (_ring.DroppedFrames > 0) _log.Write($"Recording: {_ring.DroppedFrames} frames could not be kept (the disk was too slow)");
            _log.Write($"Recording: saved {WavPath} and {Path.GetFileName(MidPath)} ({frames / (double)Rate:0.0} s)");
        }
        catch (Exception e)
        {
            // The capture ends here too, so a failed file does not leave the audio thread feeding a ring nobody drains.
            if (!_finishing) _mixer.SetCapture(null, 0);
            Failure = ExportFiles.Reason(e);
            _log.Write("Recording: could not save " + WavPath + ": " + e.Message);
        }
        finally
        {
            _done = true;
        }
    }
}
