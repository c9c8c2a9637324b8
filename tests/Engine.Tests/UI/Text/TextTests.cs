/*
 * Checks the Text component and the Font beneath it through the geometry they produce. A test
 * builds a canvas, adds a label with Label, calls Frames so the canvas rebuilds, and only then
 * reads vertices from the label's CanvasRenderer; the preferred sizes are read straight after an
 * assignment. The builtin face gives round numbers, an advance of 6 units per character at size
 * 10. TrueType loads a real font for the tests of atlas growth, measuring and rasterising, from a
 * path that RepoFile finds.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextTests : UITest
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that holds GameHost.slnx and
    /// joins the path to it. Running out of parents leaves dir null, which throws instead of giving
    /// a relative path. The joined path is not checked for existence.
    /// </summary>
    internal static string RepoFile(string path)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory), path);
    }

    internal static Font TrueType() => new("DejaVuSans", 16, File.ReadAllBytes(RepoFile("content/game/Assets/res/fonts/DejaVuSans.ttf")));

    /// <summary>
    /// A null font selects the builtin one, so a test that wants a label without a font has to
    /// clear Font afterwards.
    /// </summary>
    private static Text Label(Canvas canvas, string text, Vector2 size, Font? font = null)
    {
        var label = Add<Text>(canvas, "label", Vector2.Zero, size);
        label.Font = font ?? Font.Builtin;
        label.FontSize = 10;
        label.text = text;
        return label;
    }

    [Fact]
    public void Holds_its_text_null_as_empty_and_copies_carry_it()
    {
        var label = new SceneObject("label").AddComponent<Text>();
        Assert.Equal("", label.text);
        label.text = "QLT:2";
        var copy = EngineObject.Instantiate(label.SceneObject).GetComponent<Text>()!;
        Assert.Equal("QLT:2", copy.text);
        label.text = null!;
        Assert.Equal("", label.text);
    }

    [Fact]
    public void A_label_lays_out_at_the_canvas_scale_and_draws_in_units_with_its_fonts_atlas()
    {
        var canvas = MakeCanvas();
        canvas.ScaleFactor = 2;
        var label = Label(canvas, "ab c", new Vector2(100, 20));
        Frames(1);
        var r = label.CanvasRenderer!;
        // The space advances but has no quad: 3 glyphs × 4 vertices.
        Assert.Equal(12, r.VertexCount);
        // Glyphs are laid out at 20 pixels and come back as 10-unit glyphs from the upper-left of the rect.
        Assert.Equal(new Vector3(-50, 10, 0), r.GetVertex(0).Position);
        Assert.Equal(new Vector3(-44, 10, 0), r.GetVertex(4).Position);
        // Vertex 10 is the lower-right corner of "c": three advances of 6 lead from -50 to -32,
        // its own width to -26, and 10 units down from y = 10 to 0.
        Assert.Equal(new Vector3(-26, 0, 0), r.GetVertex(10).Position);
        Assert.Same(Font.Builtin.Material.GetTexture("_MainTex"), r.Texture);
        // The generator works in pixels, so the line is 20 high here while its glyphs are 10 units
        // high.
        Assert.Equal(20f, label.CachedTextGenerator.Lines[0].Height);

        Assert.Equal(24f, label.preferredWidth);
        Assert.Equal(10f, label.preferredHeight);
        // 26 letters need 156 units in a rect 100 wide, so they wrap into two lines of 10.
        label.text = "abcdefghijklmnopqrstuvwxyz";
        Assert.Equal(20f, label.preferredHeight);

        label.Font = null;
        Frames(1);
        Assert.Equal(0, r.VertexCount);
    }

    [Fact]
    public void A_new_canvas_scale_lays_the_text_out_again_at_the_new_pixel_size()
    {
        var canvas = MakeCanvas();
        var label = Label(canvas, "ab", new Vector2(100, 20));
        Frames(1);
        Assert.Equal(10f, label.CachedTextGenerator.Lines[0].Height);
        canvas.ScaleFactor = 3;
        Frames(1);
        Assert.Equal(30f, label.CachedTextGenerator.Lines[0].Height);
        // The scale is divided out again: a line three times as high in pixels leaves the vertices
        // where they were.
        Assert.Equal(new Vector3(-44, 10, 0), label.CanvasRenderer!.GetVertex(4).Position);
    }

    [Fact]
    public void A_pixel_perfect_canvas_snaps_the_whole_text_by_its_first_vertex()
    {
        var canvas = MakeCanvas();
        canvas.PixelPerfect = true;
        var label = Label(canvas, "ab", new Vector2(100.5f, 20));
        Frames(1);
        var r = label.CanvasRenderer!;
        // The rect's left edge is at x = 589.75 on screen: the text moves a quarter pixel to 590.
        Assert.Equal(-50, r.GetVertex(0).Position.X, 4);
        // The second glyph moves by the same 0.25, from -44.25, so the advance of 6 survives; the
        // glyphs are not rounded one by one.
        Assert.Equal(-44, r.GetVertex(4).Position.X, 4);
    }

    private sealed class CountingText : Text
    {
        public int Rebuilds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Rebuilds++;
            base.OnPopulateMesh(vh);
        }

        public void SetOffSwitch(bool off) => DisableFontTextureRebuiltCallback = off;
    }

    [Fact]
    public void A_rebuilt_atlas_rebuilds_every_label_of_the_font_unless_its_off_switch_is_set()
    {
        var font = TrueType();
        var canvas = MakeCanvas();
        var watcher = Add<CountingText>(canvas, "watcher", Vector2.Zero, new Vector2(400, 100));
        watcher.Font = font;
        watcher.text = "a";
        var other = Add<CountingText>(canvas, "other", Vector2.Zero, new Vector2(400, 100));
        // The same bytes in a separate Font have their own atlas, so growth of the first font's
        // atlas must not rebuild this label.
        other.Font = new Font("other", 16, font.Data);
        other.text = "a";
        var rebuilt = new List<Font>();
        Font.TextureRebuilt += rebuilt.Add;
        Frames(1);
        Assert.Equal((1, 1), (watcher.Rebuilds, other.Rebuilds));

        // Large glyphs of many letters outgrow the first atlas.
        var big = Add<Text>(canvas, "big", Vector2.Zero, new Vector2(4000, 4000));
        big.Font = font;
        big.FontSize = 120;
        big.text = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        Frames(1);
        Assert.Equal([font], rebuilt);
        Assert.True(font.Face.Texture.Width > 256 || font.Face.Texture.Height > 256);
        // One more frame lets a label that was already built when the atlas changed have its turn
        // before the counts are read.
        Frames(1);
        Assert.Equal(2, watcher.Rebuilds);
        Assert.Equal(1, other.Rebuilds);

        watcher.SetOffSwitch(true);
        // Larger glyphs are requested again, but with the switch set the watcher's count has to
        // stay at 2.
        big.FontSize = 200;
        Frames(2);
        Assert.Equal(2, watcher.Rebuilds);
    }

    [Fact]
    public void A_truetype_font_measures_and_rasterises_its_glyphs_on_the_cpu()
    {
        var font = TrueType();
        Assert.True(font.HasCharacter('W'));
        Assert.False(font.HasCharacter('\uE000'));
        var face = font.Face;
        var w = face.Metrics('W', 32, FontStyle.Normal);
        var i = face.Metrics('i', 32, FontStyle.Normal);
        Assert.True(w.Advance > i.Advance * 2, $"{w.Advance} {i.Advance}");
        Assert.True(face.Metrics('W', 32, FontStyle.Bold).Advance > w.Advance);
        Assert.True(face.LineHeight(32) > 32 && face.Ascent(32) > face.Descent(32));

        face.Request('W', 32, FontStyle.Normal);
        // The box runs from X, Y to Z, W in fractions of the atlas, so multiplying by the
        // texture's size gives the pixel bounds to scan.
        var uv = face.UV('W', 32, FontStyle.Normal);
        var t = face.Texture;
        var inked = 0;
        for (var y = (int)(uv.Y * t.Height); y < (int)(uv.W * t.Height); y++)
        for (var x = (int)(uv.X * t.Width); x < (int)(uv.Z * t.Width); x++)
            if (t.GetPixel(x, y).A > 0.5f) inked++;
        Assert.True(inked > 20, inked.ToString());

        var g = new TextGenerator();
        g.Populate("Wi", new TextGenerationSettings { Font = font, FontSize = 32, ScaleFactor = 1, LineSpacing = 1, Color = Color.White, Pivot = Vector2.Zero });
        Assert.Equal(8, g.VertexCount);
        // At scale 1 pixels and units coincide, and the width is the plain sum of both advances.
        Assert.Equal(w.Advance + i.Advance, g.GetPreferredWidth("Wi", new TextGenerationSettings { Font = font, FontSize = 32, ScaleFactor = 1, LineSpacing = 1 }), 3);
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_falls_back_to_the_builtin_face()
    {
        var broken = new Font("broken", 16, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        Assert.True(broken.HasCharacter('a'));
        Assert.False(broken.HasCharacter('中'));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("'broken'"));
    }
}
