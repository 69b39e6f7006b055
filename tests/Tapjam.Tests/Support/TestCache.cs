using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tapjam.Assets;

namespace Tapjam.Tests.Support;

/// <summary>
/// One cache folder for the whole test run, in place of the user's ~/.cache/tapjam: the songs this build
/// renders are made once per run, shared by the tests here and every program they start, and removed at the end.
/// </summary>
public static class TestCache
{
    /// <summary>What XDG_CACHE_HOME is for the programs the tests start.</summary>
    public static readonly string Home = Path.Combine(Path.GetTempPath(), $"tapjam-test-cache-{Environment.ProcessId}");

    /// <summary>The program's cache folder (`tapjam` in <see cref="Home"/>); `--data-dir DIR` runs get DIR/cache linked to it.</summary>
    public static string Folder => Path.Combine(Home, "tapjam");

#pragma warning disable CA2255 // this assembly is the test run, not a library: its cache is set before any test starts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseOwnCache()
    {
        Directory.CreateDirectory(Folder);
        BuiltInSongs.CacheFolder = Path.Combine(Folder, "songs");
        // The PulseAudio clients in this process (the own output's tests) would keep a cookie and a runtime
        // link under ~/.config/pulse; libpulse reads the C environment, so it is set there.
        var pulse = Directory.CreateDirectory(Path.Combine(Home, "pulse")).FullName;
        foreach (var (name, value) in new[] { ("PULSE_RUNTIME_PATH", pulse), ("PULSE_STATE_PATH", pulse), ("PULSE_COOKIE", Path.Combine(pulse, "cookie")) })
            if (Environment.GetEnvironmentVariable(name) is null) _ = SetEnv(name, value, 0);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Makes DIR/cache the shared folder, in a data folder that exists and has no cache of its own
    /// (one a test leaves missing or unusable on purpose stays as it is).</summary>
    public static void LinkInto(string dataDir)
    {
        var cache = Path.Combine(dataDir, "cache");
        if (!Directory.Exists(dataDir) || Directory.Exists(cache) || File.Exists(cache)) return;
        try
        {
            Directory.CreateSymbolicLink(cache, Folder);
        }
        catch (IOException) { }  // a test that made it meanwhile, or a data folder that is meant to be unusable
        catch (UnauthorizedAccessException) { }
    }
}
