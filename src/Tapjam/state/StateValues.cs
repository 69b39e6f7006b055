using System.Globalization;

namespace Tapjam.State;

/// <summary>Turns values read from a stored document into what the owners need.</summary>
public static class StateValues
{
    /// <summary>
    /// A value as a 32-bit integer: an integer unchanged, a number with a fraction to the nearest integer
    /// (halfway to even), a text of decimal digits to its value, a boolean to 1 or 0, nothing to 0.
    /// Values beyond the 32-bit range are held at its ends. False for anything else (lists, maps,
    /// other texts, NaN), which leaves the caller's value as it is.
    /// </summary>
    public static bool TryToInt32(object? value, out int result)
    {
        result = 0;
        switch (value)
        {
            case null: return true;
            case bool b: result = b ? 1 : 0; return true;
            case long l: result = (int)Math.Clamp(l, int.MinValue, int.MaxValue); return true;
            case int i: result = i; return true;
            case double d:
                if (double.IsNaN(d)) return false;
                result = (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
                return true;
            case string s:
                var t = s.Trim();
                if (t.Length == 0) return false;
                int start = t[0] is '-' or '+' ? 1 : 0;
                if (start == t.Length) return false;
                for (int k = start; k < t.Length; k++) if (t[k] is < '0' or > '9') return false;
                if (!long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    v = t[0] == '-' ? long.MinValue : long.MaxValue;
                result = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
                return true;
            default: return false;
        }
    }
}
