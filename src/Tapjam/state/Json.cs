using System.Collections;
using System.Globalization;
using System.Text;

namespace Tapjam.State;

/// <summary>
/// The JSON text form of the stored documents. Hand-written rather than System.Text.Json because the
/// stored form is fixed to the byte (lowercase \u escapes for everything outside printable ASCII, no
/// white space) and the reader must be lenient where a strict reader refuses: unknown escapes are
/// dropped, bare words read as nothing, number texts that are not plain integers read as 0, and
/// anything after the first value is ignored.
///
/// Values: null, bool, long (int and long accepted when writing), double, string,
/// <see cref="List{T}"/> of values (any list or array when writing) and
/// <see cref="OrderedDictionary{TKey,TValue}"/> from string to value (any string-keyed dictionary when writing).
/// </summary>
public static class Json
{
    /// <summary>Documents nested deeper than this read as nothing; the parser itself never recurses.</summary>
    public const int MaxDepth = 512;

    // ---- writer -----------------------------------------------------------

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder(128);
        Write(sb, value);
        return sb.ToString();
    }

    public static void Write(StringBuilder sb, object? value) => WriteValue(sb, value, 0);

    static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException("value is nested too deeply to be written");
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); return;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); return;
            case short or sbyte or byte or ushort or uint:
                sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case ulong ul: sb.Append(ul.ToString(CultureInfo.InvariantCulture)); return;
            case double d: WriteDouble(sb, d); return;
            case float f: WriteDouble(sb, f); return;
            case decimal m: WriteDouble(sb, (double)m); return;
            case char c: WriteString(sb, c.ToString()); return;
            case IEnumerable<KeyValuePair<string, object?>> map:
                {
                    sb.Append('{');
                    bool first = true;
                    foreach (var kv in map)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteString(sb, kv.Key);
                        sb.Append(':');
                        WriteValue(sb, kv.Value, depth + 1);
                    }
                    sb.Append('}');
                    return;
                }
            case IDictionary dict:
                {
                    sb.Append('{');
                    bool first = true;
                    foreach (DictionaryEntry kv in dict)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteString(sb, Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                        sb.Append(':');
                        WriteValue(sb, kv.Value, depth + 1);
                    }
                    sb.Append('}');
                    return;
                }
            case IEnumerable list:
                {
                    sb.Append('[');
                    bool first = true;
                    foreach (var item in list)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteValue(sb, item, depth + 1);
                    }
                    sb.Append(']');
                    return;
                }
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be written as JSON");
        }
    }

    /// <summary>Doubles always carry a "." so that they read back as doubles; NaN and infinities have no JSON form and write as null.</summary>
    static void WriteDouble(StringBuilder sb, double d)
    {
        if (!double.IsFinite(d)) { sb.Append("null"); return; }
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0)
        {
            int e = s.IndexOfAny(['E', 'e']);
            s = e < 0 ? s + ".0" : s.Insert(e, ".0");
        }
        sb.Append(s);
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                    {
                        sb.Append("\\u");
                        sb.Append(Hex[(c >> 12) & 0xF]).Append(Hex[(c >> 8) & 0xF]).Append(Hex[(c >> 4) & 0xF]).Append(Hex[c & 0xF]);
                    }
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    const string Hex = "0123456789abcdef";

    // ---- reader -----------------------------------------------------------

    /// <summary>
    /// Reads the first value of <paramref name="text"/>. Never throws: a text that breaks off, is not
    /// JSON at all, or nests deeper than <see cref="MaxDepth"/> reads as nothing (null).
    /// </summary>
    public static object? Deserialize(string? text, JsonNumbers numbers = JsonNumbers.PlainIntegers)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return new Reader(text, numbers).ReadDocument();
    }

    /// <summary>The parsed text when it is an object, else null.</summary>
    public static OrderedDictionary<string, object?>? DeserializeObject(string? text, JsonNumbers numbers = JsonNumbers.PlainIntegers)
        => Deserialize(text, numbers) as OrderedDictionary<string, object?>;

    sealed class Frame
    {
        public List<object?>? List;
        public OrderedDictionary<string, object?>? Map;
        public string Key = "";
        public bool Poisoned;
    }

    /// <summary>An explicit stack of open arrays and objects in place of recursion, so no input can overflow the call stack.</summary>
    struct Reader(string s, JsonNumbers numbers)
    {
        readonly string _s = s;
        readonly JsonNumbers _numbers = numbers;
        int _pos;
        StringBuilder? _sb;

        /// <summary>Where the reader stands after a step: a value is complete, an open array or object waits for
        /// its next member, the document is complete, or the text breaks off or is no JSON.</summary>
        enum Step { Value, Member, Done, Broken }

        public object? ReadDocument()
        {
            var stack = new List<Frame>();
            while (true)
            {
                var step = ReadValue(stack, out var value, out bool bare);
                if (step == Step.Value) step = Complete(stack, ref value, bare);
                if (step == Step.Done) return value;
                if (step == Step.Broken) return null;
            }
        }

        /// <summary>Reads the value that starts here. An array or object with members is opened on the stack (its
        /// members follow); a bare word reads as nothing, and says so in <paramref name="bare"/>.</summary>
        Step ReadValue(List<Frame> stack, out object? value, out bool bare)
        {
            value = null;
            bare = false;
            SkipWhite();
            if (_pos >= _s.Length) return Step.Broken;
            char c = _s[_pos];
            if (c == '{' || c == '[') return Open(stack, c, out value);
            if (c == '"')
            {
                if (!ReadString(out var str)) return Step.Broken;
                value = str;
                return Step.Value;
            }
            if (c == '-' || (c >= '0' && c <= '9'))
            {
                value = ReadNumber();
                return Step.Value;
            }
            if (IsDelimiter(c)) return Step.Broken;
            switch (ReadWord())
            {
                case "true": value = true; break;
                case "false": value = false; break;
                case "null": break;
                default: bare = true; break;
            }
            return Step.Value;
        }

        /// <summary>At a '{' or '[': an empty one is a complete value; else it stays open on the stack, with an
        /// object's first key read.</summary>
        Step Open(List<Frame> stack, char c, out object? value)
        {
            value = null;
            _pos++;
            if (stack.Count >= MaxDepth) return Step.Broken;
            var f = c == '{' ? new Frame { Map = new OrderedDictionary<string, object?>() } : new Frame { List = new List<object?>() };
            stack.Add(f);
            SkipWhite();
            if (_pos >= _s.Length) return Step.Broken;
            if (_s[_pos] != (c == '{' ? '}' : ']')) return f.Map is not null && !ReadKey(f) ? Step.Broken : Step.Member;
            _pos++;
            stack.RemoveAt(stack.Count - 1);
            value = (object?)f.Map ?? f.List;
            return Step.Value;
        }

        /// <summary>Hands a complete value to the open container, closing containers as they end: the document is
        /// done when none is left open, and a ',' asks for the next member.</summary>
        Step Complete(List<Frame> stack, ref object? value, bool bare)
        {
            while (stack.Count > 0)
            {
                var top = stack[^1];
                if (top.List is not null)
                {
                    if (bare) top.Poisoned = true;
                    else top.List.Add(value);
                }
                else top.Map![top.Key] = value;
                bare = false;

                SkipWhite();
                if (_pos >= _s.Length) return Step.Broken;
                char c = _s[_pos];
                if (c == ',')
                {
                    _pos++;
                    return top.Map is not null && !ReadKey(top) ? Step.Broken : Step.Member;
                }
                if (c != (top.List is not null ? ']' : '}')) return Step.Broken;
                _pos++;
                stack.RemoveAt(stack.Count - 1);
                value = top.List is not null ? (top.Poisoned ? null : top.List) : top.Map;
            }
            return Step.Done;
        }

        bool ReadKey(Frame f)
        {
            SkipWhite();
            if (_pos >= _s.Length || _s[_pos] != '"') return false;
            if (!ReadString(out var key)) return false;
            SkipWhite();
            if (_pos >= _s.Length || _s[_pos] != ':') return false;
            _pos++;
            f.Key = key;
            return true;
        }

        void SkipWhite()
        {
            while (_pos < _s.Length && char.IsWhiteSpace(_s[_pos])) _pos++;
        }

        static bool IsDelimiter(char c) => c is '{' or '}' or '[' or ']' or ',' or ':' or '"';

        static bool EndsToken(char c) => char.IsWhiteSpace(c) || IsDelimiter(c);

        string ReadWord()
        {
            int start = _pos;
            while (_pos < _s.Length && !EndsToken(_s[_pos])) _pos++;
            return _s.Substring(start, _pos - start);
        }

        object? ReadNumber()
        {
            int start = _pos;
            bool dot = false;
            while (_pos < _s.Length && !EndsToken(_s[_pos]))
            {
                if (_s[_pos] == '.') dot = true;
                _pos++;
            }
            var span = _s.AsSpan(start, _pos - start);
            if (!dot && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
            bool isDouble = double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var d);
            if (_numbers == JsonNumbers.All) return isDouble ? d : null;
            if (dot) return isDouble ? d : 0.0;
            return 0L;
        }

        /// <summary>At an opening quote. False when the text breaks off before the closing one.</summary>
        bool ReadString(out string value)
        {
            value = "";
            int p = _pos + 1;
            // Fast path: no escapes and no surrogates.
            int q = p;
            while (q < _s.Length)
            {
                char ch = _s[q];
                if (ch == '"') { value = _s.Substring(p, q - p); _pos = q + 1; return true; }
                if (ch == '\\' || char.IsSurrogate(ch)) break;
                q++;
            }
            if (q >= _s.Length) return false;

            var sb = _sb ??= new StringBuilder();
            sb.Clear();
            sb.Append(_s, p, q - p);
            p = q;
            while (true)
            {
                if (p >= _s.Length) return false;
                char ch = _s[p++];
                if (ch == '"') break;
                if (ch != '\\') { sb.Append(ch); continue; }
                if (p >= _s.Length) return false;
                char e = _s[p++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (p + 4 <= _s.Length && TryHex4(_s.AsSpan(p, 4), out char u)) { sb.Append(u); p += 4; }
                        // A \u without four hex digits is dropped; what follows reads as plain text.
                        break;
                    default:
                        break; // an unknown escape is dropped together with its character
                }
            }
            _pos = p;
            value = ReplaceLoneSurrogates(sb);
            return true;
        }

        static bool TryHex4(ReadOnlySpan<char> h, out char c)
        {
            int v = 0;
            foreach (char ch in h)
            {
                int d = ch switch
                {
                    >= '0' and <= '9' => ch - '0',
                    >= 'a' and <= 'f' => ch - 'a' + 10,
                    >= 'A' and <= 'F' => ch - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) { c = '\0'; return false; }
                v = v * 16 + d;
            }
            c = (char)v;
            return true;
        }

        /// <summary>A surrogate without its partner becomes U+FFFD, so every text read is valid UTF-16.</summary>
        static string ReplaceLoneSurrogates(StringBuilder sb)
        {
            for (int i = 0; i < sb.Length; i++)
            {
                char c = sb[i];
                if (char.IsHighSurrogate(c))
                {
                    if (i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) { i++; continue; }
                    sb[i] = '\uFFFD';
                }
                else if (char.IsLowSurrogate(c)) sb[i] = '\uFFFD';
            }
            return sb.ToString();
        }
    }
}

/// <summary>How the reader takes a number text.</summary>
public enum JsonNumbers
{
    /// <summary>The rule of the drum machine's first documents: without a "." only a plain 64-bit integer is a
    /// number, and any other text (an exponent, too many digits) reads as 0.</summary>
    PlainIntegers,
    /// <summary>Every JSON number is read as the number it is: a plain integer as a 64-bit integer, anything
    /// else (5e-1, 6E1, twenty digits) as a double; a text that is no number at all reads as nothing.</summary>
    All,
}
