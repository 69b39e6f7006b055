using System.Buffers.Binary;
using Tapjam.Platform.Audio.Mixing;

namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// `--audio-out FILE.wav`: writes everything the mixer plays to a 32-bit float stereo WAV file. The audio
/// thread only copies each block into a lock-free ring; a writer thread moves the ring to the file and
/// keeps the header's sizes current once a second, so even an abrupt end leaves a readable file. The
/// header is fixed up for the last time when the tap is closed.
/// </summary>
internal sealed class WavFileTap : IOutputTap, IDisposable
{
    const int RingFloats = 1 << 21;   // about 21 s of 48 kHz stereo
    readonly float[] _ring = new float[RingFloats];
    long _written, _read;             // floats: _written by the audio thread, _read by the writer
    long _dropped;
    readonly FileStream _file;
    readonly Thread _writer;
    readonly byte[] _bytes = new byte[65536];
    volatile bool _closing;
    long _dataBytes;

    WavFileTap(FileStream file, int rate)
    {
        _file = file;
        Path = file.Name;
        SampleRate = rate;
        WriteHeader();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Tapjam audio-out writer" };
        _writer.Start();
    }

    public string Path { get; }
    public int SampleRate { get; }

    /// <summary>Frames that could not be written because the disk fell behind.</summary>
    public long DroppedFrames => Interlocked.Read(ref _dropped) / 2;

    /// <summary>Opens (or replaces) the file; null with a reason when it cannot be written.</summary>
    public static WavFileTap? Open(string path, int rate, out string error)
    {
        error = "";
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var fs = new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            return new WavFileTap(fs, rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Audio thread: copies the block into the ring, or counts it as dropped when the ring is full.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        long w = _written;
        long free = RingFloats - (w - Volatile.Read(ref _read));
        if (interleavedStereo.Length > free)
        {
            Interlocked.Add(ref _dropped, interleavedStereo.Length);
            return;
        }
        int at = (int)(w & (RingFloats - 1));
        int first = Math.Min(interleavedStereo.Length, RingFloats - at);
        interleavedStereo[..first].CopyTo(_ring.AsSpan(at));
        interleavedStereo[first..].CopyTo(_ring);
        Volatile.Write(ref _written, w + interleavedStereo.Length);
    }

    void WriterLoop()
    {
        long lastHeader = Environment.TickCount64;
        try
        {
            while (true)
            {
                bool closing = _closing;
                Drain();
                if (closing) break;
                if (Environment.TickCount64 - lastHeader >= 1000)
                {
                    FixHeader();
                    lastHeader = Environment.TickCount64;
                }
                Thread.Sleep(10);
            }
            FixHeader();
        }
        catch (IOException e)
        {
            Error = e.Message;
        }
    }

    /// <summary>The write error that stopped the file, if one did.</summary>
    public string? Error { get; private set; }

    void Drain()
    {
        while (true)
        {
            long r = _read;
            long w = Volatile.Read(ref _written);
            if (r == w) return;
            int at = (int)(r & (RingFloats - 1));
            int n = (int)Math.Min(Math.Min(w - r, RingFloats - at), _bytes.Length / 4);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), _ring[at + i]);
            _file.Write(_bytes, 0, n * 4);
            _dataBytes += n * 4L;
            Volatile.Write(ref _read, r + n);
        }
    }

    const int HeaderBytes = 58;

    /// <summary>RIFF header, an 18-byte float format chunk, the fact chunk (frame count), the data chunk's head.</summary>
    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        long data = Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3);            // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);            // no extra format bytes
        "fact"u8.CopyTo(h[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)(data / 8));
        "data"u8.CopyTo(h[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[54..], (uint)data);
        _file.Write(h);
    }

    void FixHeader()
    {
        long end = _file.Position;
        _file.Position = 0;
        WriteHeader();
        _file.Position = end;
        _file.Flush();
    }

    /// <summary>Writes what is left and closes the file. Call once the output no longer renders.</summary>
    public void Dispose()
    {
        if (_closing) return;
        _closing = true;
        _writer.Join();
        _file.Dispose();
    }
}
