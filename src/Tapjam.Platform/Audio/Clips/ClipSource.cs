using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>The streamed half of a clip: its file, and the ring that exists while voices hold it.</summary>
public sealed partial class Clip
{
    readonly Func<IAudioStream?>? _source;
    volatile ClipStream? _stream;
    int _holders;
    // Voices of several engines (tests, tools) may share a library clip, each from its own main thread.
    readonly object _holdersGate = new();

    /// <summary>True when the samples stay in a file and are streamed as a voice plays them.</summary>
    public bool IsStreamed => _source is not null;

    /// <summary>The ring while a voice holds the clip (read by the mixer).</summary>
    internal ClipStream? Stream => _stream;

    /// <summary>A voice took the clip (its engine's main thread); a streamed clip opens its file on a worker.</summary>
    internal void Acquire(DebugLog log)
    {
        if (_source is null) return;
        lock (_holdersGate)
        {
            if (_holders++ > 0) return;
            var s = _stream;
            if (s is not null && s.TryKeep()) return;
            _stream = new ClipStream(this, _source, log);
        }
    }

    /// <summary>A voice let go of the clip; with none left the decoder closes.</summary>
    internal void Release()
    {
        if (_source is null) return;
        lock (_holdersGate)
        {
            if (_holders == 0 || --_holders > 0) return;
            _stream?.Close();
        }
    }

    /// <summary>The worker of a closed stream lets go of it, so nothing of the song stays in memory.</summary>
    internal void Forget(ClipStream s) => Interlocked.CompareExchange(ref _stream, null, s);

    /// <summary>A header that promised more frames than a whole-file decode found: the clip ends where the sound does.</summary>
    internal void Shorten(int frames)
    {
        if (frames >= 0 && frames < Frames) Frames = frames;
    }

    /// <summary>
    /// While a voice holds the clip, a short read (a level meter's window) comes from its ring, or gives
    /// nothing when the ring does not hold those frames: the file is not read on the caller's thread each
    /// frame. A read longer than the ring, or one while no voice holds the clip, reads the file.
    /// </summary>
    int ReadFromSource(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > Frames) return 0;
        if (_stream is { } live && destination.Length / Channels < live.RingFrames / 2)
        {
            int frames = (int)Math.Min(destination.Length / Channels, (long)Frames - offsetFrames);
            return live.TryRead(offsetFrames, frames, destination[..(frames * Channels)], mayRequest: false) ? frames * Channels : 0;
        }
        try
        {
            using var s = _source!();
            if (s is null) return 0;
            s.Seek(offsetFrames);
            int want = (int)Math.Min(destination.Length / Channels, (long)Frames - offsetFrames) * Channels;
            int at = 0;
            while (at < want)
            {
                int got = s.Read(destination[at..want]);
                if (got <= 0) break;
                at += got * Channels;
            }
            destination[at..want].Clear();
            return want;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
