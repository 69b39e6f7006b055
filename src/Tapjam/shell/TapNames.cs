using Tapjam.Assets;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Scenes;

namespace Tapjam.Shell;

/// <summary>
/// `--list-taps`: the names `--tap NAME@SECONDS` accepts on the screen `--scene` opens, found by building that
/// screen without a window in a scratch folder (so nothing of the user's is read or written).
/// </summary>
internal static class TapNames
{
    /// <summary>The names of the objects that take a tap on <paramref name="scene"/>, in the order they are laid out, each once.</summary>
    public static IReadOnlyList<string> Of(int scene)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "tapjam-list-taps-" + Guid.NewGuid().ToString("N"));
        var songsFolder = BuiltInSongs.CacheFolder;
        BuiltInSongs.CacheFolder = Path.Combine(scratch, "cache", "songs");
        using var log = new DebugLog(null, toStderr: false);
        var engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = AppScenes.All,
            Paths = DataPaths.Resolve(scratch),
            Audio = e =>
            {
                var audio = AudioSystem.CreateManual(e, 48000);
                audio.RecordingWanted = false;
                return audio;
            },
            Assets = BuiltInAssets.Shared,
            Log = log,
        });
        try
        {
            engine.Scenes.LoadNow(scene);
            engine.Frame(1 / 60.0);
            var names = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var root in engine.Scenes.Current!.Roots.Concat(engine.Scenes.Kept.Roots))
                foreach (var o in root.SelfAndDescendants())
                    if (o.HasRect && o.Components.Any(c => c is IPointerDownHandler or IPointerClickHandler) && seen.Add(o.Name))
                        names.Add(o.Name);
            return names;
        }
        finally
        {
            engine.Dispose();
            BuiltInSongs.CacheFolder = songsFolder;
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static int Print(int scene)
    {
        var names = Of(scene);
        Console.Out.WriteLine($"Names --tap takes on scene {scene} ({AppScenes.All[scene].Name}):");
        foreach (var name in names) Console.Out.WriteLine("  " + name);
        return 0;
    }
}
