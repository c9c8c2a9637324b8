/*
 * Checks that vectors and rectangles print the same text under any current culture.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public sealed class TextFormTests
{
    [Fact]
    public void Vectors_and_rects_print_with_two_decimals_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting that followed the culture would give "1,50"
        // and fail.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("(1.50, -2.00)", TextForm.Of(new Vector2(1.5f, -2)));
            Assert.Equal("(1.00, 2.00, 3.13)", TextForm.Of(new Vector3(1, 2, 3.126f)));
            Assert.Equal("(0.00, 0.00, 0.00, 1.00)", TextForm.Of(new Vector4(0, 0, 0, 1)));
            Assert.Equal("(x:1.00, y:2.00, width:30.00, height:4.50)", TextForm.Of(new Rect(1, 2, 30, 4.5f)));
        }
        finally
        {
            // Restored even after a failed assertion, since later code on this thread reads it.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
