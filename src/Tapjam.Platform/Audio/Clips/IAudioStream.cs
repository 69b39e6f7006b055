namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// A sound file opened for reading block by block: interleaved float frames from the current position.
/// Used from one thread at a time (a stream worker, or a loader); it may throw on a file that breaks
/// while it is read, and the caller turns that into an error text.
/// </summary>
public interface IAudioStream : IDisposable
{
    int Channels { get; }
    int Rate { get; }
    /// <summary>Frames the file's headers promise; the real end is where <see cref="Read"/> returns 0.</summary>
    long Frames { get; }
    /// <summary>Reads whole frames into <paramref name="into"/> (its length a multiple of <see cref="Channels"/>); returns the frames read, 0 at the end.</summary>
    int Read(Span<float> into);
    /// <summary>Moves to sample frame <paramref name="frame"/> (clamped to the stream).</summary>
    void Seek(long frame);
    /// <summary>The file's title and artist, <see cref="AudioTags.None"/> when it has none. Tags that are damaged read
    /// as far as they make sense; the first look may read the file, and throws only where <see cref="Read"/> would.</summary>
    AudioTags Tags { get; }
}
