using Tapjam.Fuzz;

namespace Tapjam.Tests.Faults;

/// <summary>WAV files the fuzzer made the decoder throw on; each must now decode or fail with a reason.</summary>
public sealed class WavDecoderFindingsTests
{
    public static TheoryData<string, string> Findings => new()
    {
        // data chunk size 0xFFFFFF09 read as a negative length
        { "negative data size", "524946462e00001057415645666d74201000000001000a002256000066020100030018006455746109ffffff800000ffff7f0100" },
        // 12320 channels
        { "absurd channel count", "52494646450000ffffff8045666d742010230000012030000000010020100000006d100000006d7400008046004500001b57415656666d7410237400008046004500001b57415656666d7466415656666d7420300000ffffff7f102000006d7420100000006d7400008046004500001b57415656666d74102300000120008046004500001b5701000100222265e6" },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void Decodes_or_refuses_with_a_reason_and_keeps_the_fuzzing_invariants(string what, string hex)
    {
        var bytes = Convert.FromHexString(hex);
        new WavTarget().Run(new MemoryStream(bytes));
        var clip = WavDecoder.Decode(bytes, what, out var error);
        Assert.True(clip is not null || error.Length > 0);
    }
}
