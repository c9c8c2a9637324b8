/*
 * Checks shaders read from JSON descriptions and the materials built on them. Parsing a
 * description registers the shader under its name in a static table, and a material then holds
 * values only for the properties its shader declares. The tests follow that path: parsing and
 * refusal, typed reads and writes, keywords and pass switches, copying, changing the shader and
 * interpolation. Globals such as the HUD scale array are static too, so the order of steps within
 * a test matters.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ShaderMaterialTests : EngineTest
{
    /// <summary>
    /// Holds the edge cases the tests rely on: a colour with three numbers, a type name with a
    /// capital, a keyword listed twice and a texture without a default.
    /// </summary>
    private const string WallDescription = """
        {
          "name": "Scene/Wall",
          "properties": [
            { "name": "_Color", "type": "color", "default": [0.2, 0.4, 0.6] },
            { "name": "_Tint", "type": "Vector", "default": [1, 2, 3, 4] },
            { "name": "_Speed", "type": "range", "default": 1.5 },
            { "name": "_Count", "type": "int", "default": 3 },
            { "name": "_MainTex", "type": "texture" }
          ],
          "keywords": ["_FADE", "_GLOW", "_FADE"],
          "passes": 2,
          "cull": "Off"
        }
        """;

    /// <summary>
    /// The name given here is used only when the description has none, so this shader is registered
    /// as Scene/Wall. Each call makes a new shader that takes over the name.
    /// </summary>
    private static Shader LoadWall() => Shader.FromDescription("fallback", Encoding.UTF8.GetBytes(WallDescription));

    [Fact]
    public void A_loaded_description_is_found_by_its_name_with_its_properties_keywords_and_passes()
    {
        // Has to run before the load, which is what registers the name.
        Assert.Null(Shader.Find("Scene/Wall"));
        var shader = LoadWall();

        Assert.Same(shader, Shader.Find("Scene/Wall"));
        Assert.Equal(new[] { "_Color", "_Tint", "_Speed", "_Count", "_MainTex" }, shader.Properties.Select(p => p.Name));
        Assert.Equal(ShaderPropertyType.Range, shader.Properties[2].Type);
        // The default colour has three numbers, so alpha is filled in as 1.
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), shader.Properties[0].DefaultValue);
        // The repeated _FADE is dropped and the order of first appearance kept.
        Assert.Equal(new[] { "_FADE", "_GLOW" }, shader.Keywords);
        Assert.Equal(2, shader.PassCount);
        Assert.Equal(CullMode.Off, shader.Cull);
        Assert.Equal(-1, shader.FindPropertyIndex("_Nope"));

        // A nameless description takes the fallback name; a newer shader of a name replaces the older one.
        var nameless = Shader.FromDescription("Scene/Plain", "{}"u8);
        Assert.Same(nameless, Shader.Find("Scene/Plain"));
        Assert.Empty(nameless.Properties);
        // Back is the cull mode when the description names none.
        Assert.Equal(CullMode.Back, nameless.Cull);
        var again = LoadWall();
        Assert.Same(again, Shader.Find("Scene/Wall"));
        Assert.Same(Shader.Default, Shader.Find(Shader.DefaultShaderName));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("""{"properties": [{"name": "_A", "type": "colour"}]}""")]
    [InlineData("""{"properties": [{"name": "_A", "type": "2"}]}""")]
    [InlineData("""{"properties": [{"name": "_A", "type": "float"}, {"name": "_A", "type": "float"}]}""")]
    [InlineData("""{"properties": [{"name": "_A", "type": "vector", "default": [1, 2, 3, 4, 5]}]}""")]
    [InlineData("""{"properties": [{"name": "", "type": "float"}]}""")]
    [InlineData("""{"cull": "sideways"}""")]
    [InlineData("""{"program": "glow"}""")]
    public void Malformed_descriptions_are_refused(string json)
    {
        // The cases cover a root that is not an object, an unknown type, a type given as a number
        // in a string, a duplicate and an empty name, too many components, and an unknown cull
        // mode and program. The number needs its own case because enum parsing in .NET accepts "2"
        // as a value.
        Assert.Throws<InvalidDataException>(() => Shader.FromDescription("bad", Encoding.UTF8.GetBytes(json)));
        // A refused description must not leave a half-built shader registered under its fallback
        // name.
        Assert.Null(Shader.Find("bad"));
    }

    [Fact]
    public void A_material_has_exactly_its_shaders_properties_by_kind_at_their_defaults()
    {
        var material = new Material(LoadWall());

        // A new material takes its shader's name.
        Assert.Equal("Scene/Wall", material.Name);
        Assert.True(material.HasProperty("_Speed"));
        Assert.False(material.HasProperty("_Glossiness"));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), material.Color);
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Tint"));
        Assert.Equal(1.5f, material.GetFloat("_Speed"));
        Assert.Equal(3, material.GetInt("_Count"));
        Assert.Null(material.GetTexture("_MainTex"));

        material.SetFloat("_Speed", 4);
        material.SetInt("_Count", 7);
        // Colours and vectors are stored alike, so a colour can be written to a vector property:
        // red becomes (1, 0, 0, 1).
        material.SetColor("_Tint", Color.Red);
        var texture = new Texture2D(2, 2);
        material.SetTexture("_MainTex", texture);
        Assert.Equal(4f, material.GetFloat("_Speed"));
        // An int property can be read as a float as well.
        Assert.Equal(7f, material.GetFloat("_Count"));
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_Tint"));
        Assert.Same(texture, material.GetTexture("_MainTex"));

        // Undeclared names and other kinds change nothing and read as zero.
        material.SetFloat("_Glossiness", 1);
        // _Tint is a vector and _Speed a range, so these writes are of the wrong kind. They are
        // ignored without an exception, and _Tint keeps the red set above.
        material.SetFloat("_Tint", 9);
        material.SetColor("_Speed", Color.Blue);
        Assert.False(material.HasProperty("_Glossiness"));
        Assert.Equal(0f, material.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_Tint"));
        Assert.Equal(0f, material.GetFloat("_Tint"));
        Assert.Equal(default, material.GetColor("_Speed"));
        Assert.Null(material.GetTexture("_Speed"));
    }

    [Fact]
    public void A_description_can_ask_for_the_hud_program_whose_steps_scale_by_a_global_array()
    {
        Assert.Equal(ShaderProgram.HudBillboard, Shader.FromDescription("Hud", """{"program": "hud-billboard"}"""u8).Program);
        Assert.Equal(ShaderProgram.Standard, LoadWall().Program);

        // With no array set, the scale is 1.
        Assert.Equal(1f, HudProgram.StepScale(1));
        var scales = new[] { 1f, 2.5f };
        Shader.SetGlobalFloatArray(HudProgram.ScalesGlobal, scales);
        // The array is kept by reference, so later changes to its elements would show through.
        Assert.Same(scales, Shader.GetGlobalFloatArray(HudProgram.ScalesGlobal));
        // The step, rounded, is the index: 1 gives scales[1] = 2.5, and 0.9 rounds to 1 as well,
        // where truncating would give scales[0] = 1. Step 2 is past the end of the array and falls
        // back to 1.
        Assert.Equal((2.5f, 1f, 2.5f), (HudProgram.StepScale(1), HudProgram.StepScale(2), HudProgram.StepScale(0.9f)));
        // Passing null removes the array, which leaves no scales behind in the static state.
        Shader.SetGlobalFloatArray(HudProgram.ScalesGlobal, null);
        Assert.Null(Shader.GetGlobalFloatArray(HudProgram.ScalesGlobal));
    }

    [Fact]
    public void The_main_colour_is_the_colour_property_or_a_colour_kept_apart_when_the_shader_has_none()
    {
        var plain = new Material();
        Assert.Equal(Material.DefaultName, plain.Name);
        Assert.True(plain.HasProperty(Shader.ColorProperty));
        // The default shader declares the colour property, so Color and GetColor work on the same
        // value.
        plain.Color = Color.Green;
        Assert.Equal(Color.Green, plain.GetColor(Shader.ColorProperty));

        var bare = new Material(new Shader("Bare", []));
        // With no colour property, the material keeps the colour itself, starting at white.
        // Setting it does not add a property.
        Assert.Equal(Color.White, bare.Color);
        bare.Color = Color.Blue;
        Assert.Equal(Color.Blue, bare.Color);
        Assert.False(bare.HasProperty(Shader.ColorProperty));
    }

    [Fact]
    public void Keywords_switch_on_and_off_and_copies_are_independent()
    {
        var material = new Material(LoadWall());
        material.EnableKeyword("_FADE");
        // Enabling a keyword twice lists it once, so a single disable is enough to turn it off.
        material.EnableKeyword("_FADE");
        // The shader does not declare _EXTRA; a material accepts it all the same.
        material.EnableKeyword("_EXTRA");
        Assert.True(material.IsKeywordEnabled("_FADE"));
        Assert.Equal(new[] { "_FADE", "_EXTRA" }, material.ShaderKeywords);
        material.DisableKeyword("_EXTRA");
        Assert.False(material.IsKeywordEnabled("_EXTRA"));

        material.SetFloat("_Speed", 8);
        // Copied after the value and keyword are set, then changed, to show that the two share the
        // shader but neither values nor keywords.
        var copy = EngineObject.Instantiate(material);
        copy.SetFloat("_Speed", 9);
        copy.DisableKeyword("_FADE");
        Assert.Same(material.Shader, copy.Shader);
        Assert.Equal(8f, material.GetFloat("_Speed"));
        Assert.True(material.IsKeywordEnabled("_FADE"));
        Assert.Equal(9f, copy.GetFloat("_Speed"));
    }

    [Fact]
    public void A_new_shader_keeps_the_values_of_properties_it_shares_by_name_and_kind()
    {
        var material = new Material(LoadWall());
        material.SetFloat("_Speed", 6);
        material.SetVector("_Tint", Vector4.One);
        material.Color = Color.Red;
        material.EnableKeyword("_FADE");

        // The three cases of a change: _Speed goes from range to float, which count as one kind,
        // so 6 survives; _Tint turns from vector to texture and loses its value; _Other is new and
        // starts at its default.
        material.Shader = new Shader("Other",
        [
            new ShaderProperty("_Speed", ShaderPropertyType.Float),
            new ShaderProperty("_Tint", ShaderPropertyType.Texture),
            new ShaderProperty("_Other", ShaderPropertyType.Float, new Vector4(2, 0, 0, 0)),
        ]);

        Assert.Equal(6f, material.GetFloat("_Speed"));
        Assert.Null(material.GetTexture("_Tint"));
        // A float default is taken from the X component of the default vector.
        Assert.Equal(2f, material.GetFloat("_Other"));
        Assert.False(material.HasProperty("_Color"));
        // Keywords belong to the material, so the change of shader leaves them on.
        Assert.True(material.IsKeywordEnabled("_FADE"));
    }

    [Fact]
    public void Passes_switch_per_material_and_copies_keep_the_switch()
    {
        var material = new Material(LoadWall());
        // The shader declares no pass of this name: a pass counts as enabled until it is switched
        // off.
        Assert.True(material.GetShaderPassEnabled("Outline"));
        material.SetShaderPassEnabled("Outline", false);
        var copy = new Material(material);
        // Switched back on only after the copy was made, so the copy must still have it off.
        material.SetShaderPassEnabled("Outline", true);
        Assert.True(material.GetShaderPassEnabled("Outline"));
        Assert.False(copy.GetShaderPassEnabled("Outline"));
    }

    [Fact]
    public void Copying_properties_takes_values_keywords_and_shader_and_lerp_moves_numbers_but_not_textures()
    {
        var a = new Material(LoadWall());
        var b = new Material(LoadWall());
        var texture = new Engine.Assets.Texture2D(1, 1);
        a.SetFloat("_Speed", 2);
        b.SetFloat("_Speed", 6);
        b.Color = new Color(1, 0, 0, 1);
        b.SetTexture("_MainTex", texture);
        b.EnableKeyword("_FADE");

        var target = new Material();
        // The target starts on the default shader, which has no _Speed; it needs the shader of a
        // before the values can be interpolated.
        target.CopyPropertiesFromMaterial(a);
        Assert.Same(a.Shader, target.Shader);
        target.Lerp(a, b, 0.25f);
        // 2 + (6 − 2) × 0.25 = 3.
        Assert.Equal(3f, target.GetFloat("_Speed"));
        // Only b has a texture, and interpolation does not carry it over.
        Assert.Null(target.GetTexture("_MainTex"));
        // The factor is clamped to 1, which gives 6; unclamped it would be 2 + 4 × 7 = 30.
        target.Lerp(a, b, 7);
        Assert.Equal(6f, target.GetFloat("_Speed"));

        // Unlike interpolation, a full copy brings the texture and the keywords along.
        target.CopyPropertiesFromMaterial(b);
        Assert.Same(texture, target.GetTexture("_MainTex"));
        Assert.True(target.IsKeywordEnabled("_FADE"));
        Assert.Equal(new Color(1, 0, 0, 1), target.Color);
    }

    [Fact]
    public void Descriptions_declare_range_limits_texture_dimensions_and_default_textures()
    {
        var shader = Shader.FromDescription("x", """
            {"name": "Scene/Ranged", "properties": [
              {"name": "_Cut", "type": "range", "default": 0.5, "range": [0.1, 0.9]},
              {"name": "_Cube", "type": "texture", "dimension": "Cube", "texture": "black"},
              {"name": "_MainTex", "type": "texture"},
              {"name": "_Speed", "type": "float"}]}
            """u8);
        // These getters take the property's position in the description, counted from 0, not its
        // name.
        Assert.Equal(new Vector2(0.1f, 0.9f), shader.GetPropertyRangeLimits(0));
        Assert.Equal(Engine.Assets.TextureDimension.Cube, shader.GetPropertyTextureDimension(1));
        Assert.Equal("black", shader.GetPropertyTextureDefaultName(1));
        // A texture that gives neither dimension nor default is two-dimensional and white.
        Assert.Equal(Engine.Assets.TextureDimension.Tex2D, shader.GetPropertyTextureDimension(2));
        Assert.Equal("white", shader.GetPropertyTextureDefaultName(2));
        // A property that is not a texture has the dimension None instead of causing an exception.
        Assert.Equal(Engine.Assets.TextureDimension.None, shader.GetPropertyTextureDimension(3));
        Assert.Throws<InvalidDataException>(() => Shader.FromDescription("y", """{"properties": [{"name": "_T", "type": "texture", "dimension": "4D"}]}"""u8));
    }
}
