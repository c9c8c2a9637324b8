/*
 * Checks generated-style field classes, one per shader, against tab-separated property tables kept
 * in the repository. Table parses a file into rows, Mirror finds the class by name and adds it to
 * a template object, and ShaderOf builds a test shader with the same properties. The tests compare
 * fields with rows, then send one value per row from a material into the mirror and out again to a
 * material and a block. No frames are run, so the tests call the read and update methods directly.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using PowerUtilities;

namespace Host.Tests.ui.materialprops;

/// <summary>Each shader mirror against its checked-in property table (tools/ShaderMirrorGen/tables).</summary>
public sealed class ShaderMirrorTests : HostTest
{
    /// <summary>
    /// Default is empty when the table gives none, which is how texture rows may stand. Numbers
    /// need at least one entry, and colours and vectors need four.
    /// </summary>
    private sealed record Row(string Name, string Kind, float[] Default);

    /// <summary>
    /// Columns are name, kind and an optional comma-separated default; blank lines and lines
    /// starting with # are skipped. The invariant culture keeps "0.5" readable on machines that use
    /// a decimal comma. A default of "1,0,0,1" becomes four floats.
    /// </summary>
    private static List<Row> Table(string shader) => File.ReadAllLines(UIBundleTest.RepositoryFile($"tools/ShaderMirrorGen/tables/{shader}.tsv"))
        .Where(l => l.Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split('\t'))
        .Select(c => new Row(c[0], c[1], c.Length > 2 && c[2].Length > 0 ? c[2].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray() : []))
        .ToList();

    /// <summary>
    /// The class must sit in the PowerUtilities namespace, in the same assembly as
    /// BaseUIMaterialPropUpdater, and carry exactly the table's name. GetType gives null for any
    /// other name.
    /// </summary>
    private static BaseUIMaterialPropUpdater Mirror(string shader)
    {
        var type = typeof(BaseUIMaterialPropUpdater).Assembly.GetType("PowerUtilities." + shader)!;
        return (BaseUIMaterialPropUpdater)SceneObject.CreateTemplate(shader).AddComponent(type);
    }

    /// <summary>
    /// GetField finds public fields only and gives null for a missing one, so a wrong name fails
    /// the test at the following GetValue.
    /// </summary>
    private static FieldInfo Field(object mirror, string name) => mirror.GetType().GetField(name)!;

    /// <summary>A distinct value for property k of the kind.</summary>
    private static object Value(Row row, int k, Texture2D texture) => row.Kind switch
    {
        "number" => 0.5f + k,
        "colour" => new Color(k / 200f, 0.25f, 0.5f, 0.75f),
        "vector" => new Vector4(k, -k, 2 * k, 0.5f),
        _ => texture,
    };

    /// <summary>
    /// Any kind besides the three named ones becomes a texture. No defaults are passed on, so the
    /// values under test come from Set alone.
    /// </summary>
    private static Shader ShaderOf(string name, List<Row> rows) => new(name, rows.Select(r => new ShaderProperty(r.Name, r.Kind switch
    {
        "number" => ShaderPropertyType.Float,
        "colour" => ShaderPropertyType.Color,
        "vector" => ShaderPropertyType.Vector,
        _ => ShaderPropertyType.Texture,
    })));

    [Theory]
    [InlineData("shaders_ui_ui_standard", 102, 3, 12, 17)]
    [InlineData("shaders_ui_vx_standard", 75, 4, 13, 17)]
    [InlineData("VX_BlendUnlit", 8, 1, 4, 3)]
    [InlineData("VX_Matrix_Motion", 13, 1, 3, 2)]
    public void Each_mirror_has_a_public_field_per_property_of_its_table_in_order_typed_and_defaulted(string shader, int numbers, int colours, int vectors, int textures)
    {
        var rows = Table(shader);
        // The counts are pinned in the test data, so dropping a property from both the table and
        // the class still fails.
        Assert.Equal((numbers, colours, vectors, textures),
            (rows.Count(r => r.Kind == "number"), rows.Count(r => r.Kind == "colour"), rows.Count(r => r.Kind == "vector"), rows.Count(r => r.Kind == "texture")));
        var mirror = Mirror(shader);
        // DeclaredOnly leaves out fields inherited from the base updater. The names are compared
        // as a sequence, so order matters as well as presence.
        var fields = mirror.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        Assert.Equal(rows.Select(r => r.Name), fields.Select(f => f.Name));
        foreach (var row in rows)
        {
            var value = Field(mirror, row.Name).GetValue(mirror);
            object? expected = row.Kind switch
            {
                "number" => row.Default[0],
                "colour" => new Color(row.Default[0], row.Default[1], row.Default[2], row.Default[3]),
                "vector" => new Vector4(row.Default[0], row.Default[1], row.Default[2], row.Default[3]),
                _ => null,
            };
            // The comparison is exact, with no tolerance, so a default must be written with the
            // same float value in class and table.
            Assert.True(Equals(expected, value), $"{shader}.{row.Name}: {value} is not the default {expected}");
        }
    }

    [Theory]
    [InlineData("shaders_ui_ui_standard")]
    [InlineData("shaders_ui_vx_standard")]
    [InlineData("VX_BlendUnlit")]
    [InlineData("VX_Matrix_Motion")]
    public void A_mirror_reads_every_property_and_writes_it_back_into_materials_and_blocks(string shader)
    {
        var rows = Table(shader);
        var texture = new Texture2D(1, 1) { Name = "t" };
        var source = new Material(ShaderOf("Test/" + shader, rows));
        for (var k = 0; k < rows.Count; k++) Set(source, rows[k], Value(rows[k], k, texture));
        var mirror = Mirror(shader);

        mirror.ReadFirstMaterial(source);
        for (var k = 0; k < rows.Count; k++) Assert.Equal(Value(rows[k], k, texture), Field(mirror, rows[k].Name).GetValue(mirror));

        // A fresh material and an empty block, so every value found in them afterwards was written
        // by the mirror.
        var target = new Material(source.Shader);
        var block = new MaterialPropertyBlock();
        mirror.UpdateMaterial(target);
        mirror.UpdateBlock(block);
        for (var k = 0; k < rows.Count; k++)
        {
            Assert.Equal(Value(rows[k], k, texture), Get(target, rows[k]));
            Assert.Equal(Value(rows[k], k, texture), Get(block, rows[k]));
        }

        // All three calls must accept null without throwing; there is nothing further to assert.
        mirror.ReadFirstMaterial(null);
        mirror.UpdateMaterial(null);
        mirror.UpdateBlock(null);
    }

    [Fact]
    public void An_empty_texture_read_from_a_material_leaves_the_materials_texture_alone_on_the_way_back()
    {
        var rows = Table("VX_BlendUnlit");
        var material = new Material(ShaderOf("Test/blend", rows));
        var mirror = (VX_BlendUnlit)Mirror("VX_BlendUnlit");
        mirror.ReadFirstMaterial(material);
        Assert.Null(mirror._MainTex);

        var texture = new Texture2D(1, 1) { Name = "main" };
        // The material gains a texture after the mirror has read null. Writing back must skip the
        // null field, or it would wipe the texture here and add an entry to the block.
        material.SetTexture("_MainTex", texture);
        var block = new MaterialPropertyBlock();
        mirror.UpdateMaterial(material);
        mirror.UpdateBlock(block);
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.False(block.HasTexture("_MainTex"));
    }

    /// <summary>
    /// Chooses the setter by the boxed value's runtime type, while Get goes by the row's kind. The
    /// two agree because Value returns a float, Color, Vector4 or texture for the matching kind.
    /// </summary>
    private static void Set(Material m, Row row, object value)
    {
        switch (value)
        {
            case float f: m.SetFloat(row.Name, f); break;
            case Color c: m.SetColor(row.Name, c); break;
            case Vector4 v: m.SetVector(row.Name, v); break;
            default: m.SetTexture(row.Name, (Texture2D)value); break;
        }
    }

    private static object? Get(Material m, Row row) => row.Kind switch
    {
        "number" => m.GetFloat(row.Name),
        "colour" => m.GetColor(row.Name),
        "vector" => m.GetVector(row.Name),
        _ => m.GetTexture(row.Name),
    };

    private static object? Get(MaterialPropertyBlock b, Row row) => row.Kind switch
    {
        "number" => b.GetFloat(row.Name),
        "colour" => b.GetColor(row.Name),
        "vector" => b.GetVector(row.Name),
        _ => b.GetTexture(row.Name),
    };
}
