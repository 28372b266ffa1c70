/*
 * Checks reading and writing JSON through the Json type. Two tests read one shared reply text by
 * key and index, one feeds in text that is not JSON, and one writes an object and parses it back.
 * Together they hold the rule that lookups can be chained without null checks, because a failed
 * lookup or parse gives Json.Missing, whose text is empty.
 */
using Companion.Platform;

namespace Companion.Tests.Platform;

public sealed class JsonTests
{
    /// <summary>
    /// The trailing zero of 2.50 shows whether a number reads as its own text or as a reformatted
    /// 2.5.
    /// </summary>
    private const string Reply = """
        {"text":"Xin chào","action":3,"face":"11","score":2.50,"ok":true,"none":null,
         "list":[{"name":"a"},{"name":"b"}],"nested":{"deep":{"x":-7}}}
        """;

    [Theory]
    [InlineData("text", "Xin chào")]
    [InlineData("action", "3")]
    [InlineData("face", "11")]
    [InlineData("score", "2.50")]
    [InlineData("ok", "true")]
    [InlineData("none", "")]
    [InlineData("missing", "")]
    [InlineData("list", "")]
    public void Every_value_reads_as_text(string key, string expected) => Assert.Equal(expected, Json.Parse(Reply)[key].Value);

    [Fact]
    public void Missing_keys_and_indexes_give_missing_values_all_the_way_down()
    {
        var j = Json.Parse(Reply);
        Assert.Equal("-7", j["nested"]["deep"]["x"].Value);
        Assert.Equal(-7, j["nested"]["deep"]["x"].AsInt);
        Assert.Same(Json.Missing, j["nested"]["nope"]["x"]);
        Assert.False(j["list"][5]["name"].Exists);
        Assert.False(j["text"]["x"].Exists);
        // A null and a missing key both read as empty text, so Kind and Exists are what tell them
        // apart.
        Assert.Equal(JsonKind.Null, j["none"].Kind);
        Assert.True(j["none"].Exists);
        Assert.Equal(["a", "b"], j["list"].Items.Select(i => i["name"].Value));
        Assert.Equal(2, j["list"].Count);
        Assert.Equal(3, j["action"].AsInt);
        Assert.Equal(11, j["face"].AsInt);
        Assert.Equal(2.5f, j["score"].AsFloat);
        Assert.True(j["ok"].AsBool);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{not json")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Text_that_is_not_json_parses_as_missing(string? text)
    {
        Assert.False(Json.TryParse(text, out var v));
        Assert.Same(Json.Missing, v);
        Assert.Equal("", Json.Parse(text)["text"].Value);
    }

    [Fact]
    public void Written_records_read_back_the_same()
    {
        var o = Json.NewObject().Set("msg", "chào \"bạn\"").Set("act", "2").Set("list", Json.NewArray().Add("x").Add((string?)null));
        var text = o.ToJson();
        Assert.Contains("chào", text);
        var back = Json.Parse(text);
        Assert.Equal("chào \"bạn\"", back["msg"].Value);
        Assert.Equal("2", back["act"].Value);
        Assert.Equal("x", back["list"][0].Value);
        Assert.Equal(JsonKind.Null, back["list"][1].Kind);
    }
}
