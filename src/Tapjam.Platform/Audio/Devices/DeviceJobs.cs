using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Devices;

/// <summary>Device work that can take long (opening a stream, connecting to a server) runs here, never on the main thread.</summary>
internal static class DeviceJobs
{
    /// <summary>Runs a device job (opening or reopening a stream) on a worker of its own; a failure is logged, never thrown.</summary>
    public static Task Run(DebugLog log, Action job) => Task.Factory.StartNew(() =>
    {
        // A sound library's threads started from here carry this name, by which they are found and raised.
        Thread.CurrentThread.Name = Threading.SoundLibraryThreads.OpenerName;
        try { job(); }
        catch (Exception e) { log.Write($"Audio: reopening the output failed: {e.Message}"); }
    }, TaskCreationOptions.LongRunning);
}
