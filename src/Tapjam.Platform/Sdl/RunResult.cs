namespace Tapjam.Platform.Sdl;

/// <summary>How a run ended: the exit code and, for a failed script, the message to log last.</summary>
public readonly record struct RunResult(int ExitCode, string? Error);
