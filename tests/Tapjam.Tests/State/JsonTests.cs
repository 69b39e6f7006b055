/*
 * Pins down the JSON text that the app writes, how leniently it reads text back, and how loosely
 * typed values become 32-bit integers. The reader table compares results by serializing them
 * again, so a change in the writer can fail reader rows too. Objects are insertion-ordered
 * dictionaries, which is what makes exact comparison of whole documents possible. The remaining
 * tests feed the reader deep, truncated and random text, where the rule is a null result rather
 * than an exception.
 */
using Tapjam.State;

namespace Tapjam.Tests.State;

public class JsonWriterTests
{
    /// <summary>
    /// Sets members through the indexer, so they keep the order given and a repeated name replaces
    /// the earlier value instead of throwing.
    /// </summary>
    static OrderedDictionary<string, object?> Map(params (string k, object? v)[] members)
    {
        var m = new OrderedDictionary<string, object?>();
        foreach (var (k, v) in members) m[k] = v;
        return m;
    }

    public static TheoryData<object?, string> Written => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 0, "0" },
        { -42, "-42" },
        { 120L, "120" },
        { long.MinValue, "-9223372036854775808" },
        { "", "\"\"" },
        { "a\"b\\c/d", "\"a\\\"b\\\\c/d\"" },
        { "\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"" },
        { "\u000b\u0000\u001f", "\"\\u000b\\u0000\\u001f\"" },
        { "é~\u007f", "\"\\u00e9~\\u007f\"" },
        { "\U0001F941", "\"\\ud83e\\udd41\"" },
        { new List<string> { "10", "01" }, "[\"10\",\"01\"]" },
        { new List<object?>(), "[]" },
        { new OrderedDictionary<string, object?>(), "{}" },
        { Map(("tempo", 120)), "{\"tempo\":120}" },
        { Map(("b", 1), ("a", new List<object?> { null, true, "x" })), "{\"b\":1,\"a\":[null,true,\"x\"]}" },
        { 1.5, "1.5" },
        { 2.0, "2.0" },
    };

    [Theory, MemberData(nameof(Written))]
    public void Writes_the_exact_text_form(object? value, string expected) => Assert.Equal(expected, Json.Serialize(value));

    [Fact]
    public void A_replaced_member_keeps_its_place()
    {
        var m = Map(("0", "a"), ("1", "b"), ("2", "c"));
        m["1"] = "B";
        Assert.Equal("{\"0\":\"a\",\"1\":\"B\",\"2\":\"c\"}", Json.Serialize(m));
    }

    [Fact]
    public void The_sound_document_is_written_byte_for_byte()
    {
        var doc = new OrderedDictionary<string, object?>();
        doc["0"] = Map(("name", "drums/1001"), ("type", "default"), ("src", "drums/1001"));
        doc["3"] = Map(("name", "s3"), ("type", "mic"), ("src", "s3"));
        Assert.Equal("{\"0\":{\"name\":\"drums/1001\",\"type\":\"default\",\"src\":\"drums/1001\"},\"3\":{\"name\":\"s3\",\"type\":\"mic\",\"src\":\"s3\"}}",
                     Json.Serialize(doc));
    }

    [Fact]
    public void Written_text_is_printable_ascii_and_reads_back()
    {
        // The fixed seed gives the same strings on each run, so a failure can be repeated.
        var rnd = new Random(7);
        for (int n = 0; n < 200; n++)
        {
            var chars = new char[rnd.Next(0, 40)];
            // The range stops below the surrogates at U+D800; a lone one would read back as U+FFFD
            // and break the equality check.
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)rnd.Next(0, 0xD7FF);
            var s = new string(chars);
            // The string serves as both a value and part of a member name, so escaping is checked
            // in both places.
            var text = Json.Serialize(new List<object?> { s, Map(("k" + s, s)) });
            Assert.All(text, c => Assert.InRange(c, (char)0x20, (char)0x7E));
            var back = Assert.IsType<List<object?>>(Json.Deserialize(text));
            Assert.Equal(s, back[0]);
            Assert.Equal(s, ((OrderedDictionary<string, object?>)back[1]!)["k" + s]);
        }
    }
}

public class JsonReaderTests
{
    public static TheoryData<string, string> Read => new()
    {
        // text, the value written back (or "nothing")
        { "", "nothing" },
        { "   ", "nothing" },
        { " \n\t{ \"tempo\" : 120 }  ", "{\"tempo\":120}" },
        { "{\"tempo\":120} trailing garbage ]]", "{\"tempo\":120}" },
        { "[1,2] [3]", "[1,2]" },
        { "{\"a\":1,\"b\":2,\"a\":3}", "{\"a\":3,\"b\":2}" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\\"\\\\/\\b\\f\\n\\r\\t\"" },
        { "\"\\u00E9\\u00e9\"", "\"\\u00e9\\u00e9\"" },
        { "\"a\\qb\\xc\"", "\"abc\"" },
        { "\"\\u12\"", "\"12\"" },
        { "\"\\uZZZZ\"", "\"ZZZZ\"" },
        { "\"\\ud800\"", "\"\\ufffd\"" },
        { "\"\\udc00x\\ud83e\\udd41\"", "\"\\ufffdx\\ud83e\\udd41\"" },
        { "12", "12" },
        { "-7", "-7" },
        { "1e3", "0" },
        { "99999999999999999999", "0" },
        { "12abc", "0" },
        { "-", "0" },
        { "9223372036854775807", "9223372036854775807" },
        { "1.5", "1.5" },
        { "1.5e2", "150.0" },
        { "1.2.3", "0.0" },
        { "[1,2.5,\"x\"]", "[1,2.5,\"x\"]" },
        { "true", "true" },
        { "false", "false" },
        { "null", "nothing" },
        { "nope", "nothing" },
        { "{\"a\":nope,\"b\":1}", "{\"a\":null,\"b\":1}" },
        { "[1,nope,2]", "nothing" },
        { "{\"rows\":[\"1\",oops],\"tempo\":90}", "{\"rows\":null,\"tempo\":90}" },
        { "[[1,x],[2]]", "[null,[2]]" },
        { "[\"abc", "nothing" },
        { "{\"a\":1", "nothing" },
        { "{\"a\"", "nothing" },
        { "\"abc\\", "nothing" },
        { "[1 2]", "nothing" },
        { "[1,]", "nothing" },
        { "{a:1}", "nothing" },
        { "]", "nothing" },
        { "{\"tempo\":120,}", "nothing" },
    };

    [Theory, MemberData(nameof(Read))]
    public void Reads_by_the_rules(string text, string expected)
    {
        var value = Json.Deserialize(text);
        // A failed read and the literal null both come back as null, so the table cannot tell them
        // apart.
        Assert.Equal(expected, value is null ? "nothing" : Json.Serialize(value));
    }

    /// <summary>
    /// The decimal point alone decides the type here: 5.0 stays a double although its value is
    /// whole.
    /// </summary>
    [Fact]
    public void Integers_read_as_64_bit_and_fractions_as_doubles()
    {
        Assert.IsType<long>(Json.Deserialize("5"));
        Assert.IsType<double>(Json.Deserialize("5.0"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(500)]
    [InlineData(100_000)]
    [InlineData(1_000_000)]
    public void Deep_nesting_never_overflows_the_stack(int depth)
    {
        // A stack overflow cannot be caught in .NET and would end the whole test run, so the
        // reader must refuse depth by its own limit. The unclosed text must give null at every
        // depth, even below that limit.
        var arrays = new string('[', depth) + new string(']', depth);
        var objects = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        var open = new string('[', depth);
        foreach (var text in new[] { arrays, objects, open })
        {
            var v = Json.Deserialize(text);
            if (text == open || depth > Json.MaxDepth) Assert.Null(v);
            else Assert.NotNull(v);
        }
    }

    [Fact]
    public void Nesting_up_to_the_limit_reads_and_writes_back()
    {
        var text = new string('[', Json.MaxDepth) + new string(']', Json.MaxDepth);
        Assert.Equal(text, Json.Serialize(Json.Deserialize(text)));
        // The limit is inclusive: exactly MaxDepth levels read, and one more pair of brackets
        // gives null.
        Assert.Null(Json.Deserialize("[" + text + "]"));
    }

    [Fact]
    public void Every_cut_of_a_document_reads_without_a_fault()
    {
        const string doc = "{\"0\":{\"name\":\"drums/1001\",\"type\":\"default\",\"src\":\"drums/1001\"},\"list\":[1,-2.5,true,null,\"\\u00e9\\n\"]}";
        for (int i = 0; i <= doc.Length; i++)
        {
            var v = Json.Deserialize(doc[..i]);
            // Every proper prefix lacks the final closing brace, so none may pass as a partial
            // document.
            if (i < doc.Length && i > 0 && doc[0] == '{') Assert.Null(v);
        }
        Assert.NotNull(Json.Deserialize(doc));
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        var rnd = new Random(1234);
        // Drawn from structural characters, escapes, number parts, the letters of true, false and
        // null, and unpaired surrogate halves, so that random text often gets past the first
        // character.
        const string alphabet = "{}[],:\"\\u0123456789abcdefABCDEF.-+eE truenlfs\n\t\ud800\udc00é";
        for (int n = 0; n < 20000; n++)
        {
            var chars = new char[rnd.Next(0, 60)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rnd.Next(alphabet.Length)];
            var v = Json.Deserialize(new string(chars));
            // Whatever was accepted is also written, since odd but readable values must not make
            // the writer throw.
            if (v is not null) Json.Serialize(v);
        }
    }
}

public class StateValuesTests
{
    /// <summary>
    /// Halves round to the even neighbour: 99.5 and 100.5 both give 100, while 101.5 gives 102.
    /// Values too large for an int, including strings of digits, stop at int.MaxValue instead of
    /// wrapping. Null counts as 0 and booleans as 1 or 0, but NaN, lists, empty strings and strings
    /// like "12a" are refused.
    /// </summary>
    public static TheoryData<object?, bool, int> Tempos => new()
    {
        { 120L, true, 120 },
        { 99.5, true, 100 },
        { 100.5, true, 100 },
        { 101.5, true, 102 },
        { -0.4, true, 0 },
        { "135", true, 135 },
        { " 90 ", true, 90 },
        { "-5", true, -5 },
        { "99999999999999999999", true, int.MaxValue },
        { "12a", false, 0 },
        { "", false, 0 },
        { true, true, 1 },
        { false, true, 0 },
        { null, true, 0 },
        { 1e300, true, int.MaxValue },
        { double.NaN, false, 0 },
        { 5_000_000_000L, true, int.MaxValue },
        { new List<object?>(), false, 0 },
    };

    [Theory, MemberData(nameof(Tempos))]
    public void Values_turn_into_32_bit_integers(object? value, bool ok, int expected)
    {
        Assert.Equal(ok, StateValues.TryToInt32(value, out var v));
        // The number is compared only on success, so the 0 in the refused rows promises nothing
        // about the out value.
        if (ok) Assert.Equal(expected, v);
    }
}
