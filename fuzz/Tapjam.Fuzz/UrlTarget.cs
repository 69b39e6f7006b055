using System.Text;

namespace Tapjam.Fuzz;

/// <summary>
/// "file://" URL handling: any text maps to a local path or gives an error, never an exception; a mapped
/// path is absolute and free of NUL; and the URL made of any absolute path (<see cref="ClipLoader.FileUrl"/>)
/// maps back to exactly that path.
/// </summary>
public sealed class UrlTarget : FuzzTarget
{
    public override void Run(Stream input)
    {
        var text = Encoding.UTF8.GetString(ReadAll(input));
        if (ClipLoader.TryGetPath(text, out var path, out var error))
        {
            Check(path.Length > 0, "a mapped path is not empty");
            Check(!path.Contains('\0'), "a mapped path has no NUL");
            Check(Path.IsPathRooted(path), $"mapped path '{path}' is absolute");
        }
        else Check(!string.IsNullOrEmpty(error), "a refused URL names its reason");

        // The same text read as a data folder: every absolute folder without NUL must round-trip.
        var folder = "/" + text.Replace("\0", "").TrimStart('/');
        var file = folder.TrimEnd('/') + "/s3.wav";
        Check(ClipLoader.TryGetPath(ClipLoader.FileUrl(file), out var back, out var why), $"take URL for '{file}' refused: {why}");
        Check(back == file, $"take URL for '{file}' maps to '{back}'");
    }

    public override IEnumerable<(string name, byte[] bytes)> Seeds()
    {
        string[] urls =
        [
            "file:///home/ann/.local/share/tapjam/s3.wav",
            "file://localhost/tmp/s0.wav",
            "file:///tmp/My%20Takes/s1.wav",
            "FILE:///tmp/x.WAV",
            "file://",
            "http://example.invalid/s2.wav",
            "file:///tmp/%E2%82%AC/s4.wav",
            "file:///tmp/100%/s5.wav",
        ];
        for (int i = 0; i < urls.Length; i++) yield return ($"url{i}.txt", Encoding.UTF8.GetBytes(urls[i]));
    }
}
