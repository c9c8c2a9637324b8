/*
 * Checks how material documents written as JSON load from an asset bundle. BuildMaterials writes
 * one shader, one texture and the given materials, builds them into a bundle and opens it. The
 * tests then load materials and look at both the result and the logged errors and warnings, since
 * a bad document is reported there instead of throwing.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Assets;

namespace Engine.Tests.Rendering;

public sealed class MaterialDocumentTests : AssetTest
{
    private const string ShaderPath = "Assets/res/shaders/wall.shader";
    private const string TexturePath = "Assets/res/tex/brick.png";

    /// <summary>
    /// The sources have to be configured and written before Build, and the bundle can be opened
    /// only after it. The shader declares one property of each kind that the materials below set.
    /// </summary>
    private AssetBundle BuildMaterials(params (string path, string text)[] materials)
    {
        Config(("mats.bundle", "Assets/res/**"));
        Write(ShaderPath, """
            {"name": "Scene/Wall", "properties": [
              {"name": "_Color", "type": "color", "default": [1, 1, 1, 1]},
              {"name": "_Speed", "type": "float"},
              {"name": "_Offset", "type": "vector"},
              {"name": "_MainTex", "type": "texture"}], "keywords": ["_FADE"]}
            """);
        Write(TexturePath, TestMedia.Png(1, 1, 200, 100, 50));
        foreach (var (path, text) in materials) Write(path, text);
        Build();
        return Open("mats.bundle");
    }

    [Fact]
    public void A_material_names_its_shader_values_textures_and_keywords()
    {
        var bundle = BuildMaterials(("Assets/res/mats/wall.mat", """
            {"shader": {"asset": "Assets/res/shaders/wall.shader"}, "color": [0.5, 0.25, 0],
             "floats": {"_Speed": 2.5}, "vectors": {"_Offset": [1, 2]}, "textures": {"_MainTex": {"asset": "Assets/res/tex/brick.png"}},
             "keywords": ["_FADE"]}
            """));

        var wall = bundle.LoadAsset<Material>("Assets/res/mats/wall.mat")!;

        Assert.Equal("Scene/Wall", wall.Shader.Name);
        // Three numbers are enough for a colour; alpha becomes 1.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), wall.Color);
        Assert.Equal(2.5f, wall.GetFloat("_Speed"));
        // Components missing from a vector are filled with 0.
        Assert.Equal(new Vector4(1, 2, 0, 0), wall.GetVector("_Offset"));
        // The reference resolves to the very object the bundle hands out for that path, not to a
        // second copy.
        Assert.Same(bundle.LoadAsset<Texture2D>(TexturePath), wall.GetTexture("_MainTex"));
        Assert.True(wall.IsKeywordEnabled("_FADE"));
        Assert.Empty(Errors.Concat(Warnings));
    }

    [Fact]
    public void A_shader_named_by_name_is_found_once_registered_and_a_missing_one_leaves_the_built_in_shader()
    {
        var bundle = BuildMaterials(
            ("Assets/res/mats/named.mat", """{"shader": "Scene/Wall", "floats": {"_Speed": 1, "_Glow": 3}}"""),
            ("Assets/res/mats/lost.mat", """{"shader": "Scene/Nowhere", "color": [0, 1, 0]}"""));
        // Loading the shader is what registers its name, so it has to come before the material
        // that refers to it by name.
        bundle.LoadAsset<Shader>(ShaderPath);

        var named = bundle.LoadAsset<Material>("Assets/res/mats/named.mat")!;
        var lost = bundle.LoadAsset<Material>("Assets/res/mats/lost.mat")!;

        Assert.Equal(("Scene/Wall", 1f), (named.Shader.Name, named.GetFloat("_Speed")));
        // The shader does not declare _Glow: that value is skipped with a warning while _Speed
        // still takes effect.
        Assert.Contains(Warnings, w => w.Contains("_Glow"));
        // An unknown shader name is logged as an error, yet the material loads, and its colour is
        // applied to the built-in shader.
        Assert.Same(Shader.Default, lost.Shader);
        Assert.Equal(Color.Green, lost.Color);
        Assert.Contains(Errors, e => e.Contains("Scene/Nowhere"));
    }

    [Theory]
    [InlineData("""{"floats": {"_Speed": "fast"}}""")]
    [InlineData("""{"colors": {"_Color": [1, 0]}}""")]
    [InlineData("""{"vectors": {"_Offset": [1, 2, 3, 4, 5]}}""")]
    [InlineData("""{"textures": {"_MainTex": "brick.png"}}""")]
    [InlineData("""{"keywords": "_FADE"}""")]
    [InlineData("""{"shader": 7}""")]
    public void A_malformed_material_does_not_load(string text)
    {
        // Each text is valid JSON with one member of the wrong shape, such as two numbers for a
        // colour or five for a vector. One such member rejects the whole material, and the error
        // names the file.
        var bundle = BuildMaterials(("Assets/res/mats/bad.mat", text));
        Assert.Null(bundle.LoadAsset<Material>("Assets/res/mats/bad.mat"));
        Assert.Contains(Errors, e => e.Contains("bad.mat"));
    }
}
