/*
 * Turns each .tsv table in a folder into a C# source file of the same base name. Main reads the
 * tables one after another: PropertyTable.Read checks the lines and yields PropertyRow records,
 * and Write assembles the class text from them. A row's kind decides its field type, accessor
 * names and initialiser, so the generated members stay consistent with each other. A malformed
 * table stops the run with exit code 1, and a missing table folder gives 2.
 */
using System.Globalization;
using System.Text;

namespace ShaderMirrorGen;

/// <summary>
/// Writes one material-property updater class per shader property table: a public field per property, in table
/// order, with its default, and the three passes that read a material and write a material or a block.
/// </summary>
internal static class Program
{
    private const string DefaultTables = "tools/ShaderMirrorGen/tables";
    private const string DefaultOutput = "src/Host/ui/materialprops/mirrors";

    private static int Main(string[] args)
    {
        var tables = args.Length > 0 ? args[0] : DefaultTables;
        var output = args.Length > 1 ? args[1] : DefaultOutput;
        if (!Directory.Exists(tables))
        {
            Console.Error.WriteLine($"no table folder '{tables}' (run from the repository root, or pass TABLES OUTPUT)");
            return 2;
        }
        Directory.CreateDirectory(output);
        // Ordinal order makes the sequence of output lines, and the table at which a bad run
        // stops, independent of file system and culture.
        foreach (var path in Directory.GetFiles(tables, "*.tsv").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            try
            {
                // The whole table is parsed before its target is opened, so a malformed one leaves
                // its previous output as it was. Files written for earlier tables in the same run
                // stay.
                var properties = PropertyTable.Read(File.ReadAllLines(path));
                var target = Path.Combine(output, name + ".cs");
                File.WriteAllText(target, Write(name, properties));
                Console.WriteLine($"{target}: {properties.Count} properties");
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine($"{path}: {ex.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// The name becomes the class name and each property name becomes both a field and a string
    /// key, so all of them must be valid C# identifiers. Lines end in an explicit \n here, which
    /// keeps the output the same on every platform.
    /// </summary>
    private static string Write(string name, IReadOnlyList<PropertyRow> properties)
    {
        var s = new StringBuilder();
        s.Append("// Written by tools/ShaderMirrorGen from tools/ShaderMirrorGen/tables/").Append(name)
            .Append(".tsv: change the table and run the tool again rather than editing this file.\n");
        s.Append("using System.Numerics;\nusing Engine;\nusing Engine.Assets;\nusing Engine.Rendering;\n\n");
        s.Append("namespace PowerUtilities;\n\n");
        s.Append("/// <summary>The properties of the shader \"").Append(name)
            .Append("\" as fields, written into the graphics' material copies and the renderers' blocks every frame.</summary>\n");
        s.Append("#pragma warning disable IDE1006 // the shader's own property names\n");
        s.Append("public class ").Append(name).Append(" : BaseUIMaterialPropUpdater\n{\n");
        foreach (var p in properties) s.Append("    public ").Append(p.FieldType).Append(' ').Append(p.Name).Append(p.Initialiser).Append(";\n");

        // The generated methods return early on a dead material or null block, so the fields keep
        // their values and nothing is written.
        s.Append("\n    public override void ReadFirstMaterial(Material? mat)\n    {\n        if (!mat.IsAlive()) return;\n");
        foreach (var p in properties) s.Append("        ").Append(p.Name).Append(" = mat.").Append(p.Getter).Append("(\"").Append(p.Name).Append("\");\n");
        s.Append("    }\n");

        s.Append("\n    public override void UpdateMaterial(Material? mat)\n    {\n        if (!mat.IsAlive()) return;\n");
        WriteSetters(s, properties, "mat");
        s.Append("    }\n");

        s.Append("\n    public override void UpdateBlock(MaterialPropertyBlock? block)\n    {\n        if (block is null) return;\n");
        WriteSetters(s, properties, "block");
        s.Append("    }\n}\n#pragma warning restore IDE1006\n");
        return s.ToString();
    }

    private static void WriteSetters(StringBuilder s, IReadOnlyList<PropertyRow> properties, string target)
    {
        foreach (var p in properties)
        {
            var call = $"{target}.{p.Setter}(\"{p.Name}\", {p.Name});";
            // A texture is set only while it is alive, so an empty field leaves the target's own
            // texture in place; the other kinds are value types and are written unconditionally.
            s.Append("        ").Append(p.Kind == PropertyKind.Texture ? $"if ({p.Name}.IsAlive()) {call}" : call).Append('\n');
        }
    }
}

/// <summary>
/// A new kind needs a word in PropertyTable.Read, its number of defaults there, and an arm in
/// FieldType, Getter and Initialiser; otherwise it falls into their catch-all arms, which are meant
/// for textures.
/// </summary>
internal enum PropertyKind
{
    Number,
    Colour,
    Vector,
    Texture,
}

/// <summary>
/// Default holds one value for a number, four for a colour or vector and none for a texture.
/// PropertyTable.Read enforces this, and Initialiser relies on it when it reads Default[0].
/// </summary>
internal sealed record PropertyRow(string Name, PropertyKind Kind, float[] Default)
{
    public string FieldType => Kind switch
    {
        PropertyKind.Number => "float",
        PropertyKind.Colour => "Color",
        PropertyKind.Vector => "Vector4",
        _ => "Texture2D?",
    };

    public string Getter => Kind switch
    {
        PropertyKind.Number => "GetFloat",
        PropertyKind.Colour => "GetColor",
        PropertyKind.Vector => "GetVector",
        _ => "GetTexture",
    };

    /// <summary>
    /// Swaps the first letter of the getter, so "GetFloat" gives "SetFloat"; each getter name must
    /// therefore have a setter that differs only there.
    /// </summary>
    public string Setter => "S" + Getter[1..];

    /// <summary>
    /// A zero number or vector gets no initialiser, because a C# field starts at zero anyway. A
    /// colour is written even when all zero. For example, a number 0.5 gives " = 0.5f" and a number
    /// 0 gives an empty string.
    /// </summary>
    public string Initialiser => Kind switch
    {
        PropertyKind.Number when Default[0] != 0 => $" = {F(Default[0])}",
        PropertyKind.Colour => $" = new Color({string.Join(", ", Default.Select(F))})",
        PropertyKind.Vector when Default.Any(v => v != 0) => $" = new Vector4({string.Join(", ", Default.Select(F))})",
        _ => "",
    };

    /// <summary>
    /// "R" keeps enough digits to read back the same float, and the invariant culture keeps the
    /// decimal point a point, since a comma would split the constructor's arguments.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture) + "f";
}

/// <summary>Reads a table: one property a line, name, kind and default separated by tabs; '#' starts a comment line.</summary>
internal static class PropertyTable
{
    public static List<PropertyRow> Read(IEnumerable<string> lines)
    {
        var rows = new List<PropertyRow>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var n = 0;
        foreach (var line in lines)
        {
            // Counted before blank and comment lines are skipped, so the number in an error
            // matches the line in an editor.
            n++;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            var kind = cells.Length > 1 ? cells[1] switch
            {
                "number" => PropertyKind.Number,
                "colour" => PropertyKind.Colour,
                "vector" => PropertyKind.Vector,
                "texture" => PropertyKind.Texture,
                _ => throw new FormatException($"line {n}: unknown kind '{cells[1]}'"),
            } : throw new FormatException($"line {n}: no kind");
            // A missing or empty third cell gives no values, which suits a texture and fails the
            // count check below for the other kinds. Cells after the third are ignored.
            var values = cells.Length > 2 && cells[2].Length > 0
                ? cells[2].Split(',').Select(v => float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray()
                : [];
            var expected = kind switch { PropertyKind.Number => 1, PropertyKind.Texture => 0, _ => 4 };
            if (values.Length != expected) throw new FormatException($"line {n}: '{cells[0]}' needs {expected} default value(s)");
            // The comparison is ordinal, so names differing only in case are distinct, as they are
            // in C#. A repeated name would declare the same field twice in the generated class.
            if (!names.Add(cells[0])) throw new FormatException($"line {n}: '{cells[0]}' is listed twice");
            rows.Add(new PropertyRow(cells[0], kind, values));
        }
        return rows;
    }
}
