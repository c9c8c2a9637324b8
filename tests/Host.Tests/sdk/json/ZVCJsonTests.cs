/*
 * Pins down the JSON reader and writer of the SDK: the exact text written, the .NET types read
 * back, the order of members and the wording of errors. Values and expected texts come from the
 * two data tables, and the larger tests send documents through both directions. The culture tests
 * switch the thread to one with a decimal comma and put the old culture back in a finally block.
 */
using System.Globalization;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.json;

public sealed class ZVCJsonTests
{
    public static TheoryData<object?, string> Written => new()
    {
        { null, "null" },
        { true, "true" },
        { 42L, "42" },
        { -7, "-7" },
        { ulong.MaxValue, "18446744073709551615" },
        { 1.5, "1.5" },
        { 0.1f, "0.1" },
        { 1e21, "1E+21" },
        { double.NaN, "null" },
        { "a/b \"q\" \\ \b\t\n\f\r", "\"a/b \\\"q\\\" \\\\ \\b\\t\\n\\f\\r\"" },
        { "é中\u0001\u007f", "\"\\u00e9\\u4e2d\\u0001\\u007f\"" },
        { ZVCCore.ZVCChannelType.PC, "\"PC\"" },
        { new List<object?> { 1L, "x", null }, "[1,\"x\",null]" },
        { new Dictionary<string, object?> { ["z"] = 1, ["a"] = new Dictionary<string, object?>() }, "{\"z\":1,\"a\":{}}" },
        { new Dictionary<string, int> { ["k"] = 2 }, "{\"k\":2}" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Writes_compact_json_in_the_sdk_forms_under_any_culture(object? value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so a writer that followed the current culture would fail the
        // rows with fractions.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, ZVCJson.Serialize(value));
        }
        finally
        {
            // The culture belongs to the thread and would otherwise carry over into later tests,
            // even after a failed assertion.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A number without point or exponent is read as a long, and one with either as a double, so
    /// "12" gives 12L and "12.0" gives 12.0. An integer beyond 9223372036854775807 falls back to a
    /// double. Leading zeros are accepted: "007" gives 7.
    /// </summary>
    public static TheoryData<string, object?> Read => new()
    {
        { "12", 12L },
        { "-9223372036854775808", long.MinValue },
        { "12.0", 12.0 },
        { "1e3", 1000.0 },
        { " \"\\u00e9\\/\\\"x\" ", "é/\"x" },
        { "null", null },
        { "false", false },
        { "-0", 0L },
        { "007", 7L },
        { "-123456789012345678", -123456789012345678L },
        { "9223372036854775807", long.MaxValue },
        { "99999999999999999999", 1e20 },
        { "\"a\\u00e9\\n\\\"\"", "aé\n\"" },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void Reads_numbers_by_the_point_and_strings_with_escapes(string json, object? expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            Assert.Equal(expected, ZVCJson.Deserialize(json));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Objects_keep_member_order_and_round_trip()
    {
        const string json = "{\"b\":1,\"a\":[1.25,\"\\u4e2d\",{}],\"c\":null,\"d\":true}";
        var map = Assert.IsType<Dictionary<string, object?>>(ZVCJson.Deserialize(json));
        Assert.Equal(new[] { "b", "a", "c", "d" }, map.Keys);
        Assert.IsType<List<object?>>(map["a"]);
        // The text comes back unchanged only if member order, the fraction, the lower-case escape
        // and the empty object all survive, so this one comparison covers both directions.
        Assert.Equal(json, ZVCJson.Serialize(map));
    }

    /// <summary>
    /// The marker text sits in differently broken inputs: an unclosed object, a bare word, a
    /// trailing comma, an unknown escape and text after the end. Error messages may reach logs, so
    /// they must give a place and not quote the input.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"s3cr3t-value\"")]
    [InlineData("{\"token\":s3cr3t-value}")]
    [InlineData("[\"s3cr3t-value\",]")]
    [InlineData("\"s3cr3t-value\\q\"")]
    [InlineData("{\"s3cr3t-value\":1} x")]
    [InlineData("")]
    public void Errors_give_a_position_never_the_input(string json)
    {
        var error = Assert.Throws<FormatException>(() => ZVCJson.Deserialize(json));
        Assert.Contains("position", error.Message);
        Assert.DoesNotContain("s3cr3t", error.Message);
    }

    /// <summary>
    /// Positions count from 0. In "[1 2]" the 2 stands at index 3, where a comma or bracket was
    /// due. Bad numbers report their first character and bad escapes the one after the backslash or
    /// the "u". An unterminated string without escapes reports position 1, just after its quote,
    /// but after an escape it reports the end of the input.
    /// </summary>
    [Theory]
    [InlineData("\"abc", "unterminated string at position 1")]
    [InlineData("\"ab\\n", "unterminated string at position 5")]
    [InlineData("\"ab\\", "unterminated string at position 4")]
    [InlineData("\"ab\\q\"", "bad escape at position 4")]
    [InlineData("\"a\\u12G4\"", "bad \\u escape at position 4")]
    [InlineData("\"a\\u12", "bad \\u escape at position 4")]
    [InlineData("[1,-]", "bad number at position 3")]
    [InlineData("1-2", "bad number at position 0")]
    [InlineData("{\"a\":1 \"b\":2}", "',' or '}' was expected at position 7")]
    [InlineData("[1 2]", "',' or ']' was expected at position 3")]
    public void Errors_name_the_position_where_reading_stopped(string json, string expected)
        => Assert.Equal("JSON: " + expected, Assert.Throws<FormatException>(() => ZVCJson.Deserialize(json)).Message);

    [Fact]
    public void A_repeated_member_keeps_its_first_place_and_its_last_value_and_nested_arrays_keep_their_order()
    {
        // The second "a" replaces the value 1 but not the member's place, so the object {"c":[4]}
        // is written before "b".
        var map = Assert.IsType<Dictionary<string, object?>>(ZVCJson.Deserialize("{\"a\":1,\"b\":[[1,[2]],[],3],\"a\":{\"c\":[4]}}"));
        Assert.Equal(new[] { "a", "b" }, map.Keys);
        Assert.Equal("{\"a\":{\"c\":[4]},\"b\":[[1,[2]],[],3]}", ZVCJson.Serialize(map));
    }

    [Fact]
    public void Long_escaped_strings_and_many_similar_member_names_read_back_exactly()
    {
        var text = string.Concat(Enumerable.Range(0, 400).Select(i => "名\"/" + i));
        var map = new Dictionary<string, object?>();
        for (var i = 0; i < 600; i++) map["k" + i + "x"] = i % 2 == 0 ? text : (long)i;
        // The inner document is written as a string inside the outer one, so its quotes and
        // backslashes are escaped a second time and must be undone in two reads.
        var json = ZVCJson.Serialize(new Dictionary<string, object?> { ["inner"] = ZVCJson.Serialize(map) });

        var outer = Assert.IsType<Dictionary<string, object?>>(ZVCJson.Deserialize(json));
        var back = Assert.IsType<Dictionary<string, object?>>(ZVCJson.Deserialize((string)outer["inner"]!));

        Assert.Equal(map.Keys, back.Keys);
        Assert.Equal(text, back["k0x"]);
        Assert.Equal(599L, back["k599x"]);
    }
}
