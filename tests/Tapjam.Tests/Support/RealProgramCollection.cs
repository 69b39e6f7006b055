namespace Tapjam.Tests.Support;

/// <summary>
/// Tests that start the real program run one at a time, after the in-process tests: the program keeps
/// time on a real clock, and with every core busy its frames, scripted taps and audio would stretch.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealProgramCollection
{
    public const string Name = "Real program";
}
