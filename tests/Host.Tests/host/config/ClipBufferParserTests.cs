/*
 * Checks how launch parameters are taken from clipboard text: GetJsonStr cuts a JSON object out
 * after a marker, ParseClip turns it into clipParams, GetClipParam reads single values, and Init
 * does the parsing from the clipboard. The parser is one shared instance with a static marker, so
 * the tests rely on starting with no parameters and with the marker equal to Key.
 */
using Engine;
using Engine.Device;
using REzivod;

namespace Host.Tests.host;

public sealed class ClipBufferParserTests : HostTest
{
    /// <summary>
    /// Must equal the marker the parser starts with, or the cases built on it find no object.
    /// </summary>
    private const string Key = "Quietriversrundeep,stonesstaysilent.";

    private static ClipBufferParser Parser => ClipBufferParser.instance;

    private IEnumerable<string> Messages => Logs.Entries.Select(e => e.message);

    // The parameters as "k=v;k=v", or null when there are none.
    private static string? Params() =>
        Parser.clipParams is null ? null : string.Join(";", Parser.clipParams.Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// Whitespace is dropped everywhere, even inside values, and the marker must then open the
    /// text. The cut runs from the first opening brace to the first closing one, so a nested object
    /// loses its last brace: {"a":{"b":"c"}} becomes {"a":{"b":"c"}. A closing brace ahead of the
    /// opening one gives the empty text.
    /// </summary>
    [Theory]
    [InlineData(Key + """{"server":"a b"}""", """{"server":"ab"}""")]
    [InlineData(" \r\n\t" + Key + "\n{\n\t\"k\" : \"v\tw\r\n\"\n}", """{"k":"vw"}""")]
    [InlineData(Key + """{"a":"b"}tail{"c":"d"}""", """{"a":"b"}""")]
    [InlineData(Key + """junk{"a":"b"}""", """{"a":"b"}""")]
    [InlineData(Key + """{"a":{"b":"c"}}""", """{"a":{"b":"c"}""")]
    [InlineData(Key + "{}", "{}")]
    [InlineData("""before{"a":"b"}""" + Key, "")]
    [InlineData("x" + Key + """{"a":"b"}""", "")]
    [InlineData("""{"a":"b"}""", "")]
    [InlineData("Quietriversrundeep{\"a\":\"b\"}", "")]
    [InlineData(Key + """ "a":"b" """, "")]
    [InlineData(Key + """{"a":"b" """, "")]
    [InlineData(Key + """}{"a":"b"}""", "")]
    [InlineData(Key, "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetJsonStr_cuts_the_first_object_after_the_marker(string? text, string expected)
        => Assert.Equal(expected, Parser.GetJsonStr(text));

    /// <summary>
    /// An expected "" means an object without members was accepted, while null means nothing was
    /// stored. Values must be texts, so numbers, null and nested objects reject the whole input;
    /// for a repeated key the last value wins.
    /// </summary>
    [Theory]
    [InlineData(Key + """{"server":"a b"}""", "server=ab")]
    [InlineData(Key + """{"server":"s1","zone":"3"}""", "server=s1;zone=3")]
    [InlineData(Key + "{}", "")]
    [InlineData(Key + """{"a":"1","a":"2"}""", "a=2")]
    [InlineData(Key + """{"a":{"b":"c"}}""", null)]
    [InlineData(Key + """{"a":1}""", null)]
    [InlineData(Key + """{"a":null}""", null)]
    [InlineData(Key + """{"a":}""", null)]
    [InlineData(Key + """{a:"b"}""", null)]
    [InlineData("""{"server":"s1"}""", null)]
    [InlineData("", null)]
    public void ParseClip_keeps_a_flat_object_of_texts(string text, string? expected)
    {
        Parser.ParseClip(text);
        Assert.Equal(expected, Params());
    }

    [Fact]
    public void A_failed_parse_keeps_the_earlier_parameters()
    {
        Parser.ParseClip(Key + """{"server":"s1"}""");
        // The number makes this parse fail and the next text has no marker; neither may clear or
        // replace s1.
        Parser.ParseClip(Key + """{"server":2}""");
        Parser.ParseClip("no marker");

        Assert.Equal("s1", Parser.GetClipParam("server"));
    }

    [Fact]
    public void GetClipParam_answers_empty_before_a_parse_and_for_missing_keys()
    {
        Assert.Equal("", Parser.GetClipParam("server"));
        Parser.ParseClip(Key + """{"server":"s1"}""");
        Assert.Equal("", Parser.GetClipParam("zone"));
        // A null key counts as missing and must not throw.
        Assert.Equal("", Parser.GetClipParam(null));
    }

    [Fact]
    public void Init_parses_the_clipboard_and_logs_each_parameter()
    {
        Clipboard.Text = Key + """{"server":"s1","zone":"3"}""";

        Parser.Init();

        Assert.Equal("3", Parser.GetClipParam("zone"));
        // The comparison covers the whole log in order: the cut JSON first, then one line per
        // parameter in text order.
        Assert.Equal(new[] { """ParseClip{"server":"s1","zone":"3"}""", "server>>>s1", "zone>>>3" }, Messages);
    }

    /// <summary>
    /// Ordinary clipboard content is no error, so it leaves clipParams null and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("some copied text")]
    public void Init_without_launch_parameters_stays_silent(string clipboard)
    {
        Clipboard.Text = clipboard;

        Parser.Init();

        Assert.Null(Parser.clipParams);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Logged_credentials_are_masked_but_kept_in_the_parameters()
    {
        Parser.ParseClip(Key + """{"token":"abc123","sessionKey":"k9","server":"s1"}""");

        Assert.Equal("abc123", Parser.GetClipParam("token"));
        // This looks through all messages, so the line that shows the JSON must hide the two
        // values as well as the per-parameter lines.
        Assert.DoesNotContain(Messages, m => m.Contains("abc123") || m.Contains("k9"));
        Assert.Contains("token>>>***", Messages);
        Assert.Contains("sessionKey>>>***", Messages);
        Assert.Contains("server>>>s1", Messages);
    }

    [Fact]
    public void Scripts_may_change_the_marker()
    {
        // The marker is static and read at each call, so the existing parser instance follows the
        // change at once and stops accepting the earlier marker.
        ClipBufferParser.encryptKey = "other:";
        Assert.Equal("", Parser.GetJsonStr(Key + """{"a":"b"}"""));
        Assert.Equal("""{"a":"b"}""", Parser.GetJsonStr("other:" + """{"a":"b"}"""));
    }
}
