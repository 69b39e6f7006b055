using Tapjam.Platform;


namespace Tapjam.Assets;

/// <summary>
/// The asset library's built-in contents, all made by code of ours: drum sounds, piano instruments,
/// backing songs. Each kind registers itself in its own file.
/// </summary>
public static partial class BuiltInAssets
{
    static AssetLibrary? _shared;
    static readonly object Gate = new();

    /// <summary>One library per process, so sounds and pictures are made once.</summary>
    public static AssetLibrary Shared
    {
        get
        {
            lock (Gate)
            {
                if (_shared is null)
                {
                    var lib = new AssetLibrary();
                    Register(lib);
                    _shared = lib;
                }
                return _shared;
            }
        }
    }

    public static void Register(AssetLibrary lib)
    {
        RegisterDrums(lib);
        RegisterInstruments(lib);
        RegisterSongs(lib);
    }

    static partial void RegisterDrums(AssetLibrary lib);
    static partial void RegisterInstruments(AssetLibrary lib);
    static partial void RegisterSongs(AssetLibrary lib);
}
