/*
 * Walks the fixed 44-byte header of a WAV file field by field, then hands the whole file to the
 * app's own decoder. The first check that fails ends the walk and its message is the result, so
 * later checks can rely on the earlier ones.
 */
using System.Buffers.Binary;

namespace Tapjam.Tests.Faults.Support;

/// <summary>Checks that a take file is a complete 16-bit PCM WAV in the layout the pads write.</summary>
public static class TakeFile
{
    /// <summary>Null when <paramref name="bytes"/> is a complete take; otherwise what is wrong with it.</summary>
    public static string? Problem(byte[] bytes)
    {
        // Must come first: the last header field is read from bytes 40 to 43, so a shorter array
        // would throw instead of giving a message.
        if (bytes.Length < 44) return $"{bytes.Length} bytes: shorter than a WAV header";
        var b = bytes.AsSpan();
        if (!b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) return "no RIFF/WAVE tags";
        if (!b[12..16].SequenceEqual("fmt "u8) || !b[36..40].SequenceEqual("data"u8)) return "no fmt/data chunks where the pads put them";
        uint riff = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
        // The RIFF length leaves out its own 8 leading bytes: 100 mono samples make 200 data
        // bytes, a 244-byte file and a RIFF length of 236.
        if (riff != bytes.Length - 8) return $"RIFF length {riff} in a file of {bytes.Length} bytes";
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[16..]) != 16) return "format chunk length is not 16";
        if (BinaryPrimitives.ReadUInt16LittleEndian(b[20..]) != 1) return "not PCM";
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[22..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        if (channels < 1 || rate < 1) return $"{channels} channels at {rate} Hz";
        if (BinaryPrimitives.ReadInt32LittleEndian(b[28..]) != rate * channels * 2) return "byte rate does not match";
        if (BinaryPrimitives.ReadUInt16LittleEndian(b[32..]) != channels * 2) return "block align does not match";
        if (BinaryPrimitives.ReadUInt16LittleEndian(b[34..]) != 16) return "not 16 bits per sample";
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(b[40..]);
        if (data != bytes.Length - 44) return $"data size {data} in a file of {bytes.Length} bytes";
        if (data % (uint)(channels * 2) != 0) return "data does not end on a whole sample frame";
        var clip = Tapjam.Platform.Audio.Clips.WavDecoder.Decode(bytes, "take", out var error);
        // A refusal counts only when there are samples, so a bare header with a data size of 0
        // passes.
        if (clip is null && data > 0) return "the app's own decoder refuses it: " + error;
        return null;
    }
}
