using System.Diagnostics;

namespace Tapjam.Tests.Support;

/// <summary>A private sound server a test plays on and listens to.</summary>
public interface ISoundServer : IDisposable
{
    /// <summary>What a client needs to find this server, and no other.</summary>
    IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>Records what the sink "out" plays as 48 kHz stereo float into a WAV file; ended with <see cref="PulseServer.Stop"/>.</summary>
    Process RecordOutput(string wav);
}
