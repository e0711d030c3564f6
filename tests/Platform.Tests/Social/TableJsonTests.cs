/*
 * Pins the exact text TableJson writes for single values and nested tables, then checks that
 * decoding gives the same table back and that broken text throws.
 */
using ArStudio.Platform.Social;

namespace ArStudio.Platform.Tests.Social;

/// <summary>The encoder's output is exact: the backend receives these bytes.</summary>
public sealed class TableJsonTests
{
    public static TheoryData<object?, string> Values => new()
    {
        { "小明", "\"\\u5c0f\\u660e\"" },
        { "Ünïcödé", "\"\\u00dcn\\u00efc\\u00f6d\\u00e9\"" },
        { "a\"b\\c", "\"a\\\"b\\\\c\"" },
        { "\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"" },
        { "\u0001\u001f\u007f", "\"\\u0001\\u001f\\u007f\"" },
        { "http://x/a/b.png?c=d", "\"http://x/a/b.png?c=d\"" },
        { "😀", "\"\\ud83d\\ude00\"" },
        { " ~", "\" ~\"" },
        { 1, "1" },
        { -42L, "-42" },
        { 3.0, "3" },
        { 0.5, "0.5" },
        { double.NaN, "null" },
        { true, "true" },
        { false, "false" },
        { null, "null" },
        { new List<object?> { 1, "a", null }, "[1, \"a\", null]" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_exactly(object? value, string json) => Assert.Equal(json, TableJson.Encode(value));

    [Fact]
    public void Tables_separate_members_with_comma_and_blank_and_nest()
    {
        var table = new Dictionary<string, object?>
        {
            ["code"] = "t::o",
            ["userInfo"] = new Dictionary<string, object?> { ["nickName"] = "小明", ["gender"] = 1L, ["avatarUrl"] = "http://h/p.png" },
            ["empty"] = new Dictionary<string, object?>(),
        };
        // Members appear in the order they were added, with no blank after the colon.
        Assert.Equal(
            "{\"code\":\"t::o\", \"userInfo\":{\"nickName\":\"\\u5c0f\\u660e\", \"gender\":1, \"avatarUrl\":\"http://h/p.png\"}, \"empty\":{}}",
            TableJson.Encode(table));
    }

    [Fact]
    public void Decoding_what_was_encoded_gives_the_same_table()
    {
        var table = new Dictionary<string, object?>
        {
            ["s"] = "小明 \"/\\ \u0001\t😀", ["n"] = 7L, ["d"] = 1.25, ["b"] = true, ["z"] = null,
            ["list"] = new List<object?> { 1L, "x" }, ["t"] = new Dictionary<string, object?> { ["k"] = "v" },
        };
        var back = TableJson.DecodeTable(TableJson.Encode(table))!;
        // Comparing the encoded text covers the nested list and table in one step.
        Assert.Equal(TableJson.Encode(table), TableJson.Encode(back));
        Assert.Equal("小明 \"/\\ \u0001\t😀", back["s"]);
        // The text cannot show this: a double 7.0 would also be written as 7.
        Assert.IsType<long>(back["n"]);
    }

    /// <summary>
    /// ThrowsAny also accepts subclasses, which System.Text.Json throws for malformed text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    public void Decoding_text_that_is_not_json_throws(string text) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => TableJson.Decode(text));
}
