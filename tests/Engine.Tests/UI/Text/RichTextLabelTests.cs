/*
 * Lays out one RichTextLabel and reads its quads back from the CanvasRenderer, first wrapped in
 * the default font asset, then unwrapped, then in a font asset of its own. A frame must pass after
 * each change before the vertices are read.
 */
using System.Numerics;
using Engine.Assets;
using Engine.RichText;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RichTextLabelTests : UITest
{
    [Fact]
    public void A_rich_label_lays_out_in_its_font_asset_or_the_default_one()
    {
        var canvas = MakeCanvas();
        var label = Add<RichTextLabel>(canvas, "label", Vector2.Zero, new Vector2(40, 40));
        label.FontSize = 10;
        label.text = "ab <color=#ff0000>cd</color> ef";
        Frames(1);
        Assert.Same(RichFontAsset.Default, label.ActiveFont);
        var r = label.CanvasRenderer!;
        // Six glyph slots to a 40-unit line: "ab cd " then "ef" on the next line.
        Assert.Equal(6 * 4, r.VertexCount);
        Assert.Equal(new Vector3(-20, 20, 0), r.GetVertex(0).Position);
        Assert.Equal(new Vector3(-20, 10, 0), r.GetVertex(16).Position);
        // Spaces have no quads, so vertex 8 starts the third visible glyph, the "c" inside the
        // colour tag, and vertex 16 the "e".
        Assert.Equal(new Color32(255, 0, 0, 255), r.GetVertex(8).Color);
        // The preferred width ignores wrapping, 8 characters × 6, while the height counts the two
        // wrapped lines.
        Assert.Equal(48f, label.preferredWidth);
        Assert.Equal(20f, label.preferredHeight);

        label.EnableWordWrapping = false;
        Frames(1);
        // Unwrapped, "e" follows six slots of 6 on the first line: -20 + 36 = 16.
        Assert.Equal(new Vector3(16, 20, 0), r.GetVertex(16).Position);

        var font = new RichFontAsset("sans", TextTests.TrueType());
        label.Font = font;
        Frames(1);
        Assert.Same(font.SourceFont.Face.Texture, r.Texture);
        Assert.Equal(24, r.VertexCount);
    }
}
