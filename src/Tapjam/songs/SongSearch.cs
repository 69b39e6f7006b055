using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tapjam.Songs;

/// <summary>
/// The song search's patterns: regular expressions, case ignored, matched anywhere in a name. A pattern runs
/// on the linear-time engine where it can (no pattern can freeze the screen there); one that needs the
/// backtracking engine (back-references, look-arounds) gets a time limit per name and for the whole list.
/// A pattern that is not one comes back with a reason a person can act on.
/// </summary>
public static class SongSearch
{
    /// <summary>Longest a search may spend on one name, and on the whole list.</summary>
    static readonly TimeSpan PerName = TimeSpan.FromMilliseconds(100), Whole = TimeSpan.FromMilliseconds(250);

    /// <summary>The pattern, or null with what is wrong with it (<paramref name="problem"/>) and the parser's own words (<paramref name="detail"/>).</summary>
    public static Regex? Compile(string pattern, out string problem, out string detail)
    {
        problem = detail = "";
        try
        {
            try { return new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.NonBacktracking); }
            catch (NotSupportedException) { return new Regex(pattern, RegexOptions.IgnoreCase, PerName); }
        }
        catch (RegexParseException e)
        {
            detail = e.Message;
            problem = e.Error switch
            {
                RegexParseError.InsufficientClosingParentheses => "a ( has no )",
                RegexParseError.InsufficientOpeningParentheses => "a ) has no (",
                RegexParseError.UnterminatedBracket => "a [ has no ]",
                RegexParseError.QuantifierAfterNothing => "*, + or ? must follow something",
                RegexParseError.NestedQuantifiersNotParenthesized => "two repeats in a row",
                RegexParseError.UnescapedEndingBackslash => "it ends with a \\",
                RegexParseError.ReversedCharacterRange => "a range runs backwards",
                RegexParseError.ReversedQuantifierRange => "a count runs backwards",
                RegexParseError.UnrecognizedEscape => "an unknown \\ escape",
                _ => "this search does not understand it",
            };
            return null;
        }
        catch (ArgumentException e)
        {
            detail = e.Message;
            problem = "this search does not understand it";
            return null;
        }
    }

    /// <summary>
    /// Matches every row into <paramref name="matches"/>; false (nothing decided) when the pattern ran past
    /// its time on one name or on the whole list.
    /// </summary>
    public static bool MatchAll(Regex regex, List<SongRow> rows, List<bool> matches)
    {
        matches.Clear();
        long start = Stopwatch.GetTimestamp();
        try
        {
            for (int i = 0; i < rows.Count; i++)
            {
                matches.Add(regex.IsMatch(rows[i].Name));
                if ((i & 255) == 255 && regex.MatchTimeout != Regex.InfiniteMatchTimeout && Stopwatch.GetElapsedTime(start) > Whole) return false;
            }
            return true;
        }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>Whether one row's name matches; a pattern that runs past its time shows the row.</summary>
    public static bool Matches(Regex? regex, string name)
    {
        if (regex is null) return true;
        try { return regex.IsMatch(name); }
        catch (RegexMatchTimeoutException) { return true; }
    }
}
