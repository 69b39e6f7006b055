using Tapjam.Platform.Audio.Clips;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform;

/// <summary>The built-in assets by path name ("drums/1001"): clips and pictures made by code, built on first use and kept.</summary>
public sealed class AssetLibrary
{
    readonly Dictionary<string, Func<Clip?>> _clipMakers = new();
    readonly Dictionary<string, Clip?> _clips = new();
    readonly Dictionary<string, Func<Texture?>> _textureMakers = new();
    readonly Dictionary<string, Texture?> _textures = new();
    readonly object _gate = new();

    public void RegisterClip(string path, Func<Clip?> make) { lock (_gate) _clipMakers[path] = make; }
    public void RegisterTexture(string path, Func<Texture?> make) { lock (_gate) _textureMakers[path] = make; }

    /// <summary>The clip of that path name, or null when there is none.</summary>
    public Clip? LoadClip(string path)
    {
        Func<Clip?>? make;
        lock (_gate)
        {
            if (_clips.TryGetValue(path, out var c)) return c;
            if (!_clipMakers.TryGetValue(path, out make)) return null;
        }
        var clip = make();
        lock (_gate) _clips[path] = clip;
        return clip;
    }

    public Texture? LoadTexture(string path)
    {
        Func<Texture?>? make;
        lock (_gate)
        {
            if (_textures.TryGetValue(path, out var t)) return t;
            if (!_textureMakers.TryGetValue(path, out make)) return null;
        }
        var tex = make();
        lock (_gate) _textures[path] = tex;
        return tex;
    }

    /// <summary>The registered clip path names that begin with <paramref name="prefix"/>, in ordinal order.</summary>
    public List<string> ClipPaths(string prefix)
    {
        var list = new List<string>();
        lock (_gate)
            foreach (var k in _clipMakers.Keys)
                if (k.StartsWith(prefix, StringComparison.Ordinal)) list.Add(k);
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
