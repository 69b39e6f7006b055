using Tapjam.Platform;
using Tapjam.Platform.Audio;

namespace Tapjam.Assets;

public static partial class BuiltInAssets
{
    static partial void RegisterSongs(AssetLibrary lib)
    {
        // A song renders when a screen first asks for it (the library keeps the clip), so a session that
        // only uses the drum machine never pays for the songs' memory and processor time.
        foreach (var plan in SongsCatalogue.All)
            lib.RegisterClip(plan.Path, () => BuiltInSongs.Start(plan));
        SongsIcons.Register(lib);
    }
}

/// <summary>
/// Makes the built-in songs' clips. A clip exists at once, at its final length, and becomes ready when a
/// worker has rendered it; every song renders on its own worker, so the first song the player picks is
/// ready well within two seconds.
/// </summary>
public static class BuiltInSongs
{
    /// <summary>A pending clip for the song, its rendering already running on a worker.</summary>
    public static Clip Start(SongPlan plan)
    {
        var clip = Clip.CreatePending(plan.Artist + " - " + plan.Title, SongsSynth.FramesOf(plan), 2, SongsSynth.Rate);
        Task.Factory.StartNew(() => Render(plan, clip), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return clip;
    }

    static void Render(SongPlan plan, Clip clip)
    {
        try
        {
            SongsSynth.RenderInto(plan, clip);
            clip.MarkReady();
        }
        catch (Exception e)
        {
            // The clip stays not ready: the player keeps waiting on it, as for any clip that never loads.
            DebugLog.Log($"Built-in song '{plan.Title}' could not be made: {e.Message}");
        }
    }
}
