/*
 * Pins down how JsonRead turns loosely typed JSON into whole numbers, longs, flags, text, objects
 * and arrays. A table gives the expected answer of each value for four kinds, and one test runs
 * each row through the required, fallback and Try reads so that the three agree. The remaining
 * tests cover values built in code, nested JSON that arrives as text, and absent or null keys.
 */
using System.Text.Json.Nodes;

namespace Karvex.Tests.Core;

public class JsonReadTests
{
    // "-" is a refusal: the required read throws, the fallback read gives the fallback, the Try read says false
    public static TheoryData<string, string, string, string, string> EdgeValues => new()
    {
        // value           whole number   long           flag     text
        { "42",            "42",          "42",          "True",  "42" },
        { "\"42\"",        "42",          "42",          "True",  "42" },
        { "\" 7 \"",       "7",           "7",           "True",  " 7 " },
        { "3.0",           "3",           "3",           "True",  "3.0" },
        { "1e3",           "1000",        "1000",        "True",  "1e3" },
        { "\"1.5\"",       "-",           "-",           "-",     "1.5" },
        { "1.5",           "-",           "-",           "-",     "1.5" },
        { "true",          "-",           "-",           "True",  "-" },
        { "\"false\"",     "-",           "-",           "False", "false" },
        { "0",             "0",           "0",           "False", "0" },
        { "null",          "0",           "0",           "False", "" },
        { "4294967296",    "-",           "4294967296",  "True",  "4294967296" },
        { "\"abc\"",       "-",           "-",           "-",     "abc" },
        { "\"true\"",      "-",           "-",           "True",  "true" },
        { "false",         "-",           "-",           "False", "-" },
        { "\"\"",          "-",           "-",           "-",     "" },
        { "-5",            "-5",          "-5",          "True",  "-5" },
        { "1e30",          "-",           "-",           "-",     "1e30" },
        { "[1]",           "-",           "-",           "-",     "-" },
        { "{}",            "-",           "-",           "-",     "-" },
    };

    [Theory]
    [MemberData(nameof(EdgeValues))]
    public void EachValueHasOneAnswerForEachKindAndEveryRefusalIsTheSame(string json, string whole, string wide, string flag, string text)
    {
        // The value is pasted in as raw JSON, so rows that stand for text bring their own quotes.
        var o = JsonRead.ParseObject("{\"k\":" + json + "}")!;
        // No row reads as -9, so getting -9 back can only mean that the fallback was used.
        Check(whole, () => JsonRead.Int(o, "k").ToString(System.Globalization.CultureInfo.InvariantCulture), JsonRead.Int(o, "k", -9) == -9, JsonRead.TryInt(o, "k", out _));
        Check(wide, () => JsonRead.Long(o, "k").ToString(System.Globalization.CultureInfo.InvariantCulture), JsonRead.Long(o, "k", -9) == -9, JsonRead.TryLong(o, "k", out _));
        // A flag has no spare value to serve as a marker. It is read with both fallbacks instead:
        // if the answers differ, the fallback decided them.
        Check(flag, () => JsonRead.Bool(o, "k").ToString(), JsonRead.Bool(o, "k", true) != JsonRead.Bool(o, "k", false), JsonRead.TryBool(o, "k", out _));
        Check(text, () => JsonRead.Str(o, "k"), JsonRead.Str(o, "k", "fallback") == "fallback", JsonRead.TryStr(o, "k", out _));

        // The required read comes in as a function so that it throws inside Assert.Throws. The
        // fallback and Try results are worked out before the call, so those reads must not throw
        // even for a refused value.
        static void Check(string expected, Func<string> read, bool gaveFallback, bool tried)
        {
            if (expected == "-")
            {
                var e = Assert.Throws<JsonReadException>(() => read());
                Assert.Equal("k", e.key);
                Assert.False(tried);
            }
            else
            {
                Assert.Equal(expected, read());
                Assert.True(tried);
                Assert.False(gaveFallback);
            }
        }
    }

    [Fact]
    public void ValuesBuiltInCodeReadLikeParsedOnes()
    {
        // Values set in code hold their .NET types, not parsed JSON text, so short, long, float
        // and double each need to be readable.
        var o = new JsonObject { ["i"] = 5, ["l"] = 6_000_000_000L, ["d"] = 2.75, ["w"] = 2.0, ["s"] = (short)3, ["b"] = false, ["f"] = 1.5f };
        Assert.Equal(5, JsonRead.Int(o, "i"));
        Assert.Equal(6_000_000_000L, JsonRead.Long(o, "l"));
        // A double counts as whole when it has no fraction: 2.0 reads as 2, while 2.75 and 1.5 are
        // refused, not cut.
        Assert.Equal(2, JsonRead.Int(o, "w"));
        Assert.Equal(3, JsonRead.Int(o, "s"));
        Assert.False(JsonRead.TryInt(o, "d", out _));
        Assert.False(JsonRead.TryInt(o, "f", out _));
        Assert.Equal(1.5f, JsonRead.Float(o, "f"));
        Assert.False(JsonRead.Bool(o, "b"));
        Assert.True(JsonRead.Bool(o, "i"));
    }

    [Fact]
    public void NestedObjectsAndArraysMayArriveAsText()
    {
        // "o" and "a" hold JSON inside a string, "real" is a plain object, and "bad" is text that
        // does not parse and must be refused like any other wrong kind.
        var o = JsonRead.ParseObject("{\"o\":\"{\\\"a\\\":1}\",\"a\":\"[1,2]\",\"real\":{\"b\":2},\"bad\":\"{nope\"}")!;
        Assert.Equal(1, JsonRead.Int(JsonRead.Obj(o, "o"), "a"));
        Assert.Equal(2, JsonRead.Arr(o, "a").Count);
        Assert.Equal(2, JsonRead.Int(JsonRead.Obj(o, "real"), "b"));
        Assert.False(JsonRead.TryObj(o, "bad", out _));
        Assert.Equal("\"bad\" is not an object", Assert.Throws<JsonReadException>(() => JsonRead.Obj(o, "bad")).Message);
    }

    [Fact]
    public void AbsentKeysThrowForRequiredReadsAndFallBackOtherwiseANullIsNoObject()
    {
        var o = JsonRead.ParseObject("{\"n\":null,\"s\":5}")!;
        var e = Assert.Throws<JsonReadException>(() => JsonRead.Int(o, "x"));
        // The message tells an absent key from one that is present but of the wrong kind; the
        // exception carries the key in both cases.
        Assert.Equal(("x", "no \"x\""), (e.key, e.Message));
        // A null reads as empty text but is refused as an object, and Has treats it as not there.
        Assert.Equal("", JsonRead.Str(o, "n"));
        Assert.Equal("\"n\" is not an object", Assert.Throws<JsonReadException>(() => JsonRead.Obj(o, "n")).Message);
        Assert.Throws<JsonReadException>(() => JsonRead.Str(null, "x"));
        Assert.False(JsonRead.Has(o, "n"));
        Assert.True(JsonRead.Has(o, "s"));
        Assert.Equal(-1, JsonRead.Int(o, "x", -1));
        Assert.Equal("d", JsonRead.Str(o, "x", "d"));
        // Parsing reports failure by returning null, both for a root of the wrong kind and for
        // text that is not JSON.
        Assert.Null(JsonRead.ParseObject("[1]"));
        Assert.Null(JsonRead.ParseArray("not json"));
    }
}
