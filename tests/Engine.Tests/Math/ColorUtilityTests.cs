/*
 * Checks that HTML colour texts, as hex digits or names, parse to a Color and that colours format
 * back to hex. Parsing requires the number sign and formatting omits it, so the round trip adds it
 * by hand.
 */
namespace Engine.Tests.Math;

public sealed class ColorUtilityTests
{
    /// <summary>
    /// Short forms double each digit: #F804 reads as FF, 88, 00, 44, which is 255, 136, 0, 68.
    /// Without alpha digits the alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800040", 255, 128, 0, 64)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F804", 255, 136, 0, 68)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("LightBlue", 173, 216, 230, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    public void Html_texts_parse_to_their_colour(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out var color));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), color);
    }

    /// <summary>
    /// Names must match exactly: a leading space fails, and 'grey' is known while 'gray' is not.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF0000")]
    [InlineData("#FF")]
    [InlineData("#FF000")]
    [InlineData("#GG0000")]
    [InlineData("#FF0000FF00")]
    [InlineData(" red")]
    [InlineData("gray")]
    public void Anything_else_fails_and_gives_transparent_black(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out var color));
        Assert.Equal(new Color(0, 0, 0, 0), color);
    }

    [Fact]
    public void Colours_format_as_upper_case_hex_without_a_number_sign_clamped_and_rounded()
    {
        // 0.5 * 255 = 127.5 rounds to 128, hex 80; -2 is clamped to 00; 0.25 gives 63.75, which
        // rounds to 64, hex 40.
        var color = new Color(1f, 0.5f, -2f, 0.25f);
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(color));
        Assert.Equal("FF800040", ColorUtility.ToHtmlStringRGBA(color));
        Assert.Equal("FFFFFF00", ColorUtility.ToHtmlStringRGBA(new Color(3, 1, 1, 0)));

        Assert.True(ColorUtility.TryParseHtmlString("#" + ColorUtility.ToHtmlStringRGBA(new Color(0.2f, 0.4f, 0.6f, 0.8f)), out var back));
        // These parts are whole 255ths (51, 102, 153, 204), so eight bits lose nothing.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), back);
    }
}
