/*
 * Checks form-style URL escaping: which characters pass unchanged, lower-case hex for the rest,
 * and how the chosen encoding decides the bytes. Null gives an empty string.
 */
using System.Text;
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class UrlEscapingTests
{
    [Theory]
    [InlineData("abcXYZ019-_.!*()", "abcXYZ019-_.!*()")]
    [InlineData("a b", "a+b")]
    [InlineData("a&b=c#d", "a%26b%3dc%23d")]
    [InlineData("{\"k\":1}", "%7b%22k%22%3a1%7d")]
    [InlineData("é", "%c3%a9")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escapes_utf8_with_lower_case_hex_and_plus_for_space(string? text, string expected)
        => Assert.Equal(expected, UrlEscaping.Escape(text, Encoding.UTF8));

    /// <summary>
    /// Neither é nor 中 exists in ASCII, so the encoder replaces each with one "?", escaped as %3f.
    /// </summary>
    [Fact]
    public void Us_ascii_turns_other_characters_into_escaped_question_marks()
        => Assert.Equal("caf%3f+%3f", UrlEscaping.Escape("café 中", Encoding.ASCII));
}
