/*
 * Reads exported files back for the export and recording tests. ReadWav checks the header while it
 * parses and returns the samples as a Wav; ReadMidi and NoteOns give the sounding notes, and
 * FilesIn lists what a folder holds.
 */
using System.Buffers.Binary;
using NAudio.Midi;

namespace Tapjam.Tests.Export;

/// <summary>Reading back what an export wrote: 16-bit WAV files as they are, MIDI files through NAudio.</summary>
public static class ExportKit
{
    public sealed record Wav(int Channels, int Rate, int Bits, short[] Samples)
    {
        public int Frames => Samples.Length / Channels;
        /// <summary>
        /// Samples are interleaved, so in stereo frame 100 is at index 200.
        /// </summary>
        public short Left(long frame) => Samples[frame * Channels];
    }

    public static Wav ReadWav(string path)
    {
        // Expects a plain 44-byte header with the data chunk at byte 36; a chunk in between fails
        // the assertion. The bit depth is only reported, while samples are read as 16-bit, so
        // callers check it.
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal((uint)(b.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22));
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24));
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        int data = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, data);
        var s = new short[data / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return new Wav(channels, rate, bits, s);
    }

    public static MidiFile ReadMidi(string path) => new(path, strictChecking: true);

    /// <summary>
    /// A note-on with velocity 0 means note-off in MIDI and is dropped. Only the first track is
    /// read.
    /// </summary>
    public static List<NoteOnEvent> NoteOns(MidiFile midi) =>
        midi.Events[0].OfType<NoteOnEvent>().Where(e => e.Velocity > 0).ToList();

    /// <summary>Files in <paramref name="folder"/> other than a test's own filler, temporaries included.</summary>
    public static string[] FilesIn(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != ".filler").ToArray() : Array.Empty<string>();
}
