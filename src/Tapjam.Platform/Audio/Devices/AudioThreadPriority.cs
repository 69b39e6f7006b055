namespace Tapjam.Platform.Audio;

/// <summary>Puts the calling audio thread first in line, as far as the system grants it.</summary>
internal static class AudioThreadPriority
{
    /// <summary>Raises the calling thread; what was granted, for the start line.</summary>
    public static string Raise() => "normal priority";
}
