/*
 * Runs UI assets through a real bundle build and reads them back from the bundles. Each test
 * declares bundles with Config, puts source files in place with Write, builds, and then either
 * inspects the errors or opens the bundles and loads typed assets. The JSON files beside and among
 * the images are what is under test: their settings and references must survive packing.
 */
using System.Numerics;
using Engine.Assets;
using Engine.RichText;
using Engine.Tests.Assets;

namespace Engine.Tests.UI;

public sealed class UIContentTests : AssetTest
{
    [Fact]
    public void Sprite_settings_beside_an_image_and_in_atlases_reach_the_sprites()
    {
        Config(("ui.bundle", "Assets/ui/**"));
        Write("Assets/ui/frame.png", TestMedia.Png(8, 4, 255, 255, 255));
        Write("Assets/ui/frame.png.sprite", """{"border":[1,2,3,1],"pixelsPerUnit":50,"pivot":[0,1]}""");
        Write("Assets/ui/plain.png", TestMedia.Png(2, 2, 0, 0, 0));
        Write("Assets/ui/icons.spriteatlas", """
            {"texture":{"asset":"Assets/ui/plain.png"},"sprites":[{"name":"a","rect":[0,0,2,2],"border":[1,0,0,1],"pixelsPerUnit":10}]}
            """);
        var result = Build();
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.Empty(result.Warnings);
        // The settings file is folded into its image's sprite and must not be packed as an asset
        // of its own.
        Assert.DoesNotContain(result.Bundles[0].Assets, a => a.EndsWith(".sprite"));

        var bundle = Open("ui.bundle");
        var frame = bundle.LoadAsset<Sprite>("Assets/ui/frame.png")!;
        Assert.Equal(new Vector4(1, 2, 3, 1), frame.Border);
        Assert.Equal(50f, frame.PixelsPerUnit);
        Assert.Equal(new Vector2(0, 1), frame.Pivot);
        // Borders run left, bottom, right, top. On an image of 8 × 4 the inner area goes from 1/8
        // and 2/4 to (8 - 3)/8 and (4 - 1)/4.
        Assert.Equal(new Vector4(1 / 8f, 2 / 4f, 5 / 8f, 3 / 4f), frame.InnerUV);
        var plain = bundle.LoadAsset<Sprite>("Assets/ui/plain.png")!;
        // The atlas cuts its sprite "a" from this same image with a border of its own; the image's
        // own sprite still has the defaults.
        Assert.Equal((Vector4.Zero, 100f), (plain.Border, plain.PixelsPerUnit));
        var a = bundle.LoadAsset<SpriteAtlas>("Assets/ui/icons.spriteatlas")!.GetSprite("a")!;
        Assert.Equal((new Vector4(1, 0, 0, 1), 10f), (a.Border, a.PixelsPerUnit));
    }

    [Theory]
    [InlineData("""{"border":[1,2]}""", "4 numbers")]
    [InlineData("""{"pivot":""", "cannot be packed")]
    public void Broken_sprite_settings_fail_the_build(string settings, string message)
    {
        Config(("ui.bundle", "Assets/ui/**"));
        Write("Assets/ui/frame.png", TestMedia.Png(2, 2, 255, 255, 255));
        Write("Assets/ui/frame.png.sprite", settings);
        var result = Engine.Assets.Building.BundleBuilder.Build(Source, Output);
        Assert.Contains(result.Errors, e => e.Contains("frame.png") && e.Contains(message));
    }

    [Fact]
    public void A_rich_font_asset_names_its_font_file_and_loads_over_it()
    {
        Config(("fonts.bundle", "Assets/fonts/*.ttf"), ("ui.bundle", "Assets/ui/**"));
        Write("Assets/fonts/Sans.ttf", File.ReadAllBytes(TextTests.RepoFile("content/game/Assets/res/fonts/DejaVuSans.ttf")));
        Write("Assets/ui/Sans.richfont", """{"font":{"asset":"Assets/fonts/Sans.ttf"}}""");
        var result = Build();
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // Bundles keep the order given to Config, so index 1 is ui.bundle; its reference to the
        // font file becomes a dependency.
        Assert.Equal(["fonts.bundle"], result.Bundles[1].Dependencies);

        // The rich font refers to a file in this bundle, so it is opened before the asset is
        // loaded.
        Open("fonts.bundle");
        var asset = Open("ui.bundle").LoadAsset<RichFontAsset>("Assets/ui/Sans.richfont")!;
        Assert.Equal("Sans", asset.Name);
        Assert.True(asset.HasCharacter('é'));
        // The material must use the very texture the source font rasterises into, or new glyphs
        // would not show.
        Assert.Same(asset.SourceFont.Face.Texture, asset.Material.GetTexture("_MainTex"));
    }
}
