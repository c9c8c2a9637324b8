/*
 * Turns the JSON text of a material into a live Material. Read settles the shader first, since the
 * material keeps values only for properties its shader declares, then applies the sections in a
 * fixed order, so a later section overwrites an earlier one that names the same property. Small
 * helpers check the shape of each JSON value and convert it. Bad structure throws and yields no
 * material, while names that cannot be resolved are logged and skipped. No state is kept between
 * calls.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Reads ".mat" documents: <c>{"shader": "Scene/Wall" or {"asset": path}, "color": [r, g, b, a], "floats":
/// {"_Speed": 2}, "colors": {"_Tint": [r, g, b, a]}, "vectors": {"_Offset": [x, y, z, w]}, "textures":
/// {"_MainTex": {"asset": path}}, "keywords": ["_FADE"]}</c>, every part optional. Without a shader the
/// material is of the built-in one.
/// </summary>
internal static class MaterialDocument
{
    /// <summary>
    /// Without these options the parser would reject comments and trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The material of the document. A shader or texture that cannot be found, and a value for a property the
    /// shader does not declare, are logged (the built-in shader stands in for a missing one) and the rest is read.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">The document is malformed.</exception>
    public static Material Read(string name, ReadOnlySpan<byte> utf8Json, AssetResolver? resolver)
    {
        // Parse takes memory rather than a span, hence the copy. Elements are readable only until
        // the document is disposed, so everything the material keeps is taken out of them before
        // returning.
        using var doc = JsonDocument.Parse(utf8Json.ToArray(), s_json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a material is a JSON object");
        // The constructor names the material after its shader; the initializer then replaces that
        // name.
        var material = new Material(FindShader(name, root, resolver)) { Name = name };
        // Runs before "colors", so a "_Color" entry there wins. A shader without that property
        // raises no warning here, because the setter keeps the colour apart.
        if (root.TryGetProperty("color", out var c)) material.Color = ReadColor(c);
        foreach (var (property, value) in Entries(root, "floats"))
        {
            if (value.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"the float '{property}' is a number");
            if (Declares(material, name, property)) material.SetFloat(property, value.GetSingle());
        }
        foreach (var (property, value) in Entries(root, "colors"))
        {
            if (Declares(material, name, property)) material.SetColor(property, ReadColor(value));
        }
        foreach (var (property, value) in Entries(root, "vectors"))
        {
            var f = Floats(value);
            if (f.Length is < 1 or > 4) throw new InvalidDataException($"the vector '{property}' has 1 to 4 numbers");
            // Pads with zeros: [1, 2] becomes (1, 2, 0, 0). The length check above means nothing
            // is ever cut off.
            Array.Resize(ref f, 4);
            if (Declares(material, name, property)) material.SetVector(property, new Vector4(f[0], f[1], f[2], f[3]));
        }
        foreach (var (property, value) in Entries(root, "textures"))
        {
            // The shape is checked before the declaration, so a malformed entry throws even for a
            // property the shader lacks.
            var path = AssetPath(value) ?? throw new InvalidDataException($"the texture '{property}' is {{\"asset\": path}}");
            if (!Declares(material, name, property)) continue;
            // The type pattern also fails on a null resolver or an asset of another type; the
            // property then stays without a texture.
            if (resolver?.Invoke(path, typeof(Texture2D)) is Texture2D texture) material.SetTexture(property, texture);
            else EngineLog.OwnError($"Material '{name}': the texture '{path}' of '{property}' cannot be found.");
        }
        if (root.TryGetProperty("keywords", out var k))
        {
            if (k.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"keywords\" is a list of texts");
            foreach (var w in k.EnumerateArray())
                material.EnableKeyword(w.ValueKind == JsonValueKind.String ? w.GetString()! : throw new InvalidDataException("a keyword is a text"));
        }
        return material;
    }

    /// <summary>
    /// An absent "shader" gives the built-in one silently, but a present value of the wrong shape,
    /// null included, throws.
    /// </summary>
    private static Shader FindShader(string name, JsonElement root, AssetResolver? resolver)
    {
        if (!root.TryGetProperty("shader", out var s)) return Shader.Default;
        Shader? shader;
        string what;
        if (s.ValueKind == JsonValueKind.String)
        {
            what = s.GetString()!;
            shader = Shader.Find(what);
        }
        else
        {
            what = AssetPath(s) ?? throw new InvalidDataException("\"shader\" is a shader name or {\"asset\": path}");
            shader = resolver?.Invoke(what, typeof(Shader)) as Shader;
        }
        if (shader is not null) return shader;
        EngineLog.OwnError($"Material '{name}': the shader '{what}' cannot be found; the built-in shader stands in.");
        return Shader.Default;
    }

    /// <summary>
    /// Tests the name only; the material's setters compare the kind.
    /// </summary>
    private static bool Declares(Material material, string name, string property)
    {
        if (material.HasProperty(property)) return true;
        EngineLog.OwnWarning($"Material '{name}': the shader '{material.Shader.Name}' has no property '{property}'; its value is left out.");
        return false;
    }

    /// <summary>
    /// Not an iterator, so a malformed section throws at the call. An absent one gives no entries,
    /// and a repeated name is kept in order, so its last value wins.
    /// </summary>
    private static IEnumerable<(string property, JsonElement value)> Entries(JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out var e)) return [];
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{section}\" is an object of property names");
        return e.EnumerateObject().Select(p => (p.Name, p.Value)).ToArray();
    }

    private static string? AssetPath(JsonElement e)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;

    private static Color ReadColor(JsonElement e)
    {
        var f = Floats(e);
        if (f.Length is < 3 or > 4) throw new InvalidDataException("a colour has 3 or 4 numbers");
        // Alpha defaults to opaque: [1, 0.5, 0] gives (1, 0.5, 0, 1).
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// An empty list gives an empty array; callers enforce the length.
    /// </summary>
    private static float[] Floats(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException("numbers are given as a list");
        var f = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var x in e.EnumerateArray()) f[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw new InvalidDataException("a list of numbers holds numbers only");
        return f;
    }
}
