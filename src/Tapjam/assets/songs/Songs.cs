using System.Runtime.CompilerServices;
using System.Runtime;
using System.Security.Cryptography;
using Tapjam.Export;
using Tapjam.Platform;

namespace Tapjam.Assets;

public static partial class BuiltInAssets
{
    static partial void RegisterSongs(AssetLibrary lib)
    {
        // A song renders when a screen first asks for it (the library keeps the clip), so a session that
        // only uses the drum machine never pays for the songs' processor time.
        foreach (var plan in SongsCatalogue.All)
            lib.RegisterClip(plan.Path, () => BuiltInSongs.Start(plan));
        SongsIcons.Register(lib);
    }
}

/// <summary>
/// Makes the built-in songs' clips. Each song is rendered once into a 16-bit WAV file in the cache folder and
/// then streamed from there like a user's song, so no song is held in memory. A clip exists at once, at its
/// final length, and becomes ready when its file is there; songs render one after another on one worker
/// (a render is well under a second), and a file left by an earlier run of the same build is used as it is.
/// Renders of other builds are removed at start (<see cref="RemoveOtherBuilds"/>).
/// </summary>
public static class BuiltInSongs
{
    static readonly SemaphoreSlim RenderGate = new(1, 1);
    static readonly ConditionalWeakTable<Clip, Task> Renders = new();
    static string? _cacheFolder;

    /// <summary>Where the rendered songs are kept: the program sets it from its data paths (`songs` in the cache
    /// folder); unset, $XDG_CACHE_HOME/tapjam/songs (default ~/.cache/tapjam/songs).</summary>
    public static string CacheFolder
    {
        get => _cacheFolder ??= DefaultCacheFolder();
        set => _cacheFolder = value;
    }

    static string DefaultCacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                 : Path.IsPathRooted(home) ? Path.Combine(home, ".cache")
                 : Path.GetTempPath();
        return Path.Combine(root, "tapjam", "songs");
    }

    /// <summary>
    /// Names the renders of this build: any change to a song's plan or to the synth is a new build, so the
    /// build's module id says all a render depends on (and needs no reflection, which a trimmed program lacks).
    /// </summary>
    internal static readonly string BuildKey = Convert.ToHexString(
        SHA256.HashData(typeof(SongsSynth).Assembly.ManifestModule.ModuleVersionId.ToByteArray()))[..16].ToLowerInvariant();

    /// <summary>
    /// Deletes the renders other builds left in the cache folder (each build's take about 83 MB), and files
    /// a killed run of this build left half written a day ago or more. Slow on a slow disk: run it off the main thread.
    /// </summary>
    public static void RemoveOtherBuilds(Action<string> log)
    {
        string folder = CacheFolder;
        try
        {
            if (!Directory.Exists(folder)) return;
            int removed = 0;
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                bool ours = name.Contains("-" + BuildKey + ".wav", StringComparison.Ordinal);
                bool finished = name.EndsWith(".wav", StringComparison.Ordinal);
                if (ours && (finished || File.GetLastWriteTimeUtc(file) > DateTime.UtcNow.AddDays(-1))) continue;
                File.Delete(file);
                removed++;
            }
            if (removed > 0) log($"Songs: removed {removed} {(removed == 1 ? "file" : "files")} of other builds' renders from {folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Songs: could not clear old renders from {folder}: {e.Message}");
        }
    }

    /// <summary>Keeps every render waiting until the returned handle is disposed: for tests that look at a song before it is ready.</summary>
    internal static IDisposable HoldRenders()
    {
        RenderGate.Wait();
        return new Release();
    }

    sealed class Release : IDisposable
    {
        int _released;
        public void Dispose() { if (Interlocked.Exchange(ref _released, 1) == 0) RenderGate.Release(); }
    }

    /// <summary>A pending streamed clip for the song, its rendering already queued on the worker.</summary>
    public static Clip Start(SongPlan plan)
    {
        var file = new RenderedSong(plan);
        var clip = Clip.CreateStreaming(plan.Artist + " - " + plan.Title, SongsSynth.FramesOf(plan), 2, SongsSynth.Rate, file.Open, ready: false);
        var render = Task.Factory.StartNew(() =>
        {
            try
            {
                RenderGate.Wait();
                try
                {
                    if (file.Make())
                    {
                        // A render's buffers are large and short-lived: give them back before the next song
                        // renders, so rendering all five costs the memory of one.
                        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                        GC.Collect();
                    }
                }
                finally
                {
                    RenderGate.Release();
                }
                clip.MarkReady();
            }
            catch (Exception e)
            {
                // The clip stays not ready: the player keeps waiting on it, as for any clip that never loads.
                Console.Error.WriteLine($"Built-in song '{plan.Title}' could not be made: {e.Message}");
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Renders.AddOrUpdate(clip, render);
        return clip;
    }

    /// <summary>The rendering of a clip <see cref="Start"/> made (a finished task for any other clip), to wait on off the main thread.</summary>
    internal static Task Rendering(Clip clip) => Renders.TryGetValue(clip, out var render) ? render : Task.CompletedTask;

    /// <summary>One song's rendering: a file in the cache folder, or (when no folder can be written) bytes in memory.</summary>
    sealed class RenderedSong(SongPlan plan)
    {
        string? _path;
        byte[]? _inMemory;

        public IAudioStream? Open()
        {
            if (_inMemory is not null) return AudioDecoder.Open(new MemoryStream(_inMemory, false), ".wav", out _);
            return _path is null ? null : AudioDecoder.Open(_path, out var error) ?? throw new IOException(error);
        }

        /// <summary>Makes the song's file unless an earlier run left it; true when it rendered.</summary>
        public bool Make()
        {
            int frames = SongsSynth.FramesOf(plan);
            long bytes = 44 + frames * 4L;
            string folder = CacheFolder;
            var path = Path.Combine(folder, $"{plan.Path.Replace('/', '-')}-{BuildKey}.wav");
            if (File.Exists(path) && new FileInfo(path).Length == bytes) { _path = path; return false; }
            try
            {
                Directory.CreateDirectory(folder);
                var temp = path + ".tmp" + Environment.ProcessId;
                using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write)) WritePcm16(f, plan);
                File.Move(temp, path, true);
                _path = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Built-in song '{plan.Title}' is kept in memory: the cache folder {folder} cannot be written ({e.Message})");
                var ms = new MemoryStream((int)bytes);
                WritePcm16(ms, plan);
                _inMemory = ms.ToArray();
            }
            return true;
        }
    }

    /// <summary>The song rendered into a 16-bit PCM stereo WAV file.</summary>
    static void WritePcm16(Stream to, SongPlan plan)
    {
        Span<byte> header = stackalloc byte[Pcm16Wav.HeaderSize];
        Pcm16Wav.WriteHeader(header, 2, SongsSynth.Rate, SongsSynth.FramesOf(plan) * 4L);
        to.Write(header);
        var bytes = new byte[2 * 8192 * 2];
        SongsSynth.RenderBlocks(plan, block =>
        {
            Pcm16Wav.Convert(block, bytes);
            to.Write(bytes, 0, 2 * block.Length);
        });
    }
}
