/*
 * Pins the client's form encoding from both ends: each case checks the exact bytes, then decodes
 * them with the debug server tool.
 */
using System.Text;

namespace RemoteDebugger.Tests.Client;

public sealed class FormEncodingTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("abcXYZ019-._~()*", "abcXYZ019-._~()*")]
    [InlineData("a b", "a%20b")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\n\t\u001f\u007f", "%0a%09%1f%7f")]
    [InlineData("日", "%e6%97%a5")]
    [InlineData("|id 1767240000 Desktop-box", "%7cid%201767240000%20Desktop-box")]
    public void Texts_are_sent_as_utf8_with_reserved_and_non_printing_bytes_escaped_in_lower_case(string text, string expected)
    {
        Assert.Equal(expected, Encoding.ASCII.GetString(FormEncoding.Encode(text)));
        // The tool must undo the client's encoding: 日 goes out as three escapes, one per UTF-8
        // byte, and returns as one character.
        Assert.Equal(text, RemoteDebugTool.DebugServer.DecodeForm(FormEncoding.Encode(text)));
    }
}
