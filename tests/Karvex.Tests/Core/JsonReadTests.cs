/*
 * Checks how JsonRead turns loosely typed JSON into ints, longs, booleans, text, objects and
 * arrays. Tests parse a small text with ParseObject or build a JsonObject in code, then read keys
 * from it. Required reads throw MissingJsonKeyException, while the Try forms and the overloads
 * with a default report or replace a missing value. No game state is touched, so no shared
 * collection is needed.
 */
using System.Text.Json.Nodes;

namespace Karvex.Tests.Core;

public class JsonReadTests
{
    /// <summary>
    /// Fractions are cut towards zero (3.9 gives 3), text is trimmed before parsing, and 9999999999
    /// stops at int.MaxValue and doesn't wrap.
    /// </summary>
    public static TheoryData<string, int> IntCases => new()
    {
        { "{\"k\":42}", 42 },
        { "{\"k\":\"42\"}", 42 },
        { "{\"k\":\" 7 \"}", 7 },
        { "{\"k\":3.9}", 3 },
        { "{\"k\":\"2.5\"}", 2 },
        { "{\"k\":true}", 1 },
        { "{\"k\":\"true\"}", 1 },
        { "{\"k\":null}", 0 },
        { "{\"k\":9999999999}", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void IntegersAreReadFromNumbersTextAndBooleans(string json, int expected)
    {
        var o = JsonRead.ParseObject(json)!;
        Assert.Equal(expected, JsonRead.Int(o, "k"));
        // TryInt succeeds for the null case too: a key that is present with null reads as 0 and is
        // not treated as missing.
        Assert.True(JsonRead.TryInt(o, "k", out var v));
        Assert.Equal(expected, v);
    }

    [Fact]
    public void ValuesBuiltInCodeReadLikeParsedOnes()
    {
        // Nodes built in code hold .NET values of their own type, not parsed JSON elements, so a
        // reader that handled just one form would fail on the other.
        var o = new JsonObject { ["i"] = 5, ["l"] = 6_000_000_000L, ["d"] = 2.75, ["s"] = (short)3, ["b"] = false, ["f"] = 1.5f };
        Assert.Equal(5, JsonRead.Int(o, "i"));
        Assert.Equal(6_000_000_000L, JsonRead.Long(o, "l"));
        Assert.Equal(2, JsonRead.Int(o, "d"));
        Assert.Equal(3, JsonRead.Int(o, "s"));
        Assert.Equal(1, JsonRead.Int(o, "f"));
        Assert.False(JsonRead.Bool(o, "b"));
        Assert.True(JsonRead.Bool(o, "i"));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("\"True\"", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"false\"", false)]
    [InlineData("null", false)]
    public void BooleansAreReadFromBooleansNumbersAndText(string value, bool expected)
    {
        var o = JsonRead.ParseObject("{\"k\":" + value + "}")!;
        Assert.Equal(expected, JsonRead.Bool(o, "k"));
    }

    [Fact]
    public void NestedObjectsAndArraysMayArriveAsText()
    {
        var o = JsonRead.ParseObject("{\"o\":\"{\\\"a\\\":1}\",\"a\":\"[1,2]\",\"real\":{\"b\":2},\"bad\":\"{nope\"}")!;
        Assert.Equal(1, JsonRead.Int(JsonRead.Obj(o, "o"), "a"));
        Assert.Equal(2, JsonRead.Arr(o, "a").Count);
        Assert.Equal(2, JsonRead.Int(JsonRead.Obj(o, "real"), "b"));
        Assert.False(JsonRead.TryObj(o, "bad", out _));
        // Text that doesn't parse to an object is treated like a missing key.
        Assert.Throws<MissingJsonKeyException>(() => JsonRead.Obj(o, "bad"));
    }

    [Fact]
    public void MissingKeysThrowForRequiredReadsAndFallBackOtherwise()
    {
        var o = JsonRead.ParseObject("{\"n\":12,\"s\":5}")!;
        var e = Assert.Throws<MissingJsonKeyException>(() => JsonRead.Int(o, "x"));
        Assert.Equal("x", e.key);
        // A null object counts as having no keys, so the caller gets the same exception.
        Assert.Throws<MissingJsonKeyException>(() => JsonRead.Str(null, "x"));
        Assert.Equal(-1, JsonRead.Int(o, "x", -1));
        Assert.Equal("d", JsonRead.Str(o, "x", "d"));
        Assert.False(JsonRead.TryStr(o, "x", out _));
        Assert.Equal("5", JsonRead.Str(o, "s"));
        // The root must be of the requested kind: valid JSON of another kind gives null, just as
        // unparsable text does.
        Assert.Null(JsonRead.ParseObject("[1]"));
        Assert.Null(JsonRead.ParseArray("not json"));
    }
}
