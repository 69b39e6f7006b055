using System.Globalization;

namespace Tapjam.Pads;

/// <summary>Checks the name of a take that comes from the stored "soundState" before it becomes part of a path.</summary>
public static class TakeNames
{
    /// <summary>True for a plain file name: not empty, no folder separators, no "..", no control characters,
    /// short enough for the file system. The name with its percent escapes read must be plain too, so that a
    /// "file://" URL made from it by hand ("%2E%2E%2F") could not leave the folder either.</summary>
    public static bool IsPlainFileName(string? name, out string reason)
    {
        reason = "";
        if (name is null) { reason = "the take has no file name"; return false; }
        if (name.Length == 0) { reason = "the take's file name is empty"; return false; }
        if (!IsPlain(name, name, "", out reason)) return false;
        if (System.Text.Encoding.UTF8.GetByteCount(name) + ".wav".Length > MaxFileNameBytes)
        {
            reason = $"the take's file name \"{Printable(name)}\" is too long for a file name";
            return false;
        }
        if (name.Contains('%'))
        {
            string unescaped;
            try { unescaped = Uri.UnescapeDataString(name); }
            catch (Exception) { reason = $"the take's file name \"{Printable(name)}\" is not valid text"; return false; }
            if (!IsPlain(unescaped, name, " once its URL escapes are read", out reason)) return false;
        }
        return true;
    }

    static bool IsPlain(string text, string name, string how, out string reason)
    {
        reason = "";
        foreach (char c in text)
        {
            if (char.IsControl(c)) { reason = $"the take's file name \"{Printable(name)}\" contains a control character{how}"; return false; }
            if (c is '/' or '\\') { reason = $"the take's file name \"{Printable(name)}\" contains a folder separator{how}"; return false; }
            if (char.IsSurrogate(c) || c == '\uFFFD') { reason = $"the take's file name \"{Printable(name)}\" is not valid text{how}"; return false; }
        }
        if (text.Length == 0) { reason = $"the take's file name \"{Printable(name)}\" is empty{how}"; return false; }
        if (text.Contains("..")) { reason = $"the take's file name \"{Printable(name)}\" contains \"..\"{how}"; return false; }
        return true;
    }

    /// <summary>The longest file name the file systems we run on keep, in bytes.</summary>
    const int MaxFileNameBytes = 255;

    /// <summary>The name with control characters shown as \uXXXX, so a log line stays one line, and cut when long.</summary>
    static string Printable(string s)
    {
        s = Tapjam.Platform.Core.DebugLog.Excerpt(s);
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
    }
}
