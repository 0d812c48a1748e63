/*
 * Checks how JsonTree.Parse repairs readable JSON with repeated names or broken text, and that it
 * throws on text that is not JSON. Each repair goes to the report callback with the path of the
 * member.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine.Tests;

public sealed class JsonTreeTests
{
    [Fact]
    public void Repeats_keep_the_later_value_broken_text_is_left_out_and_each_repair_names_its_path()
    {
        var reports = new List<string>();
        const string TEXT = """
            { "a": 1, "b": { "c": "x", "c": "y", "bad\udc00": 2, "d": ["ok", "\ud800", 3] }, "e": "z\ud83d", "a": 12345678901234567890.50 }
            """;

        JsonObject root = Assert.IsType<JsonObject>(JsonTree.Parse(TEXT, report: reports.Add));

        // A broken array item becomes null so that later indexes hold, while a broken member is
        // dropped. The later 'a' also takes the later position, and its number keeps every digit,
        // which a double could not.
        Assert.Equal("""{"b":{"c":"y","d":["ok",null,3]},"a":12345678901234567890.50}""", root.ToJsonString());
        Assert.Equal(
            [
                "'b.c' is repeated; the later value is used",
                "a member name under 'b' is not valid text; it is left out",
                "'b.d[1]' is not valid text; it reads as null",
                "'e' is not valid text; it is left out",
                "'a' is repeated; the later value is used",
            ],
            reports);
    }

    [Theory]
    [InlineData("{ \"a\": 1 } x")]
    [InlineData("{ \"a\": ")]
    [InlineData("")]
    public void Text_that_is_no_JSON_still_throws(string text) =>
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(text));

    [Fact]
    public void Comments_and_trailing_commas_follow_the_options()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

        Assert.Equal("""{"a":[1]}""", JsonTree.Parse("// note\n{ \"a\": [1,], }", options)!.ToJsonString());
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse("{ \"a\": [1,] }"));
    }
}
