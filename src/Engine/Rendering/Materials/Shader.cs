using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>The kinds of value a shader property holds.</summary>
public enum ShaderPropertyType
{
    Color,
    Vector,
    Float,
    Range,
    Texture,
    Int,
}

/// <summary>Which faces a shader leaves undrawn: the back faces, the front faces, or none (both sides show).</summary>
public enum CullMode
{
    Back,
    Front,
    Off,
}

/// <summary>The window's drawing programs a shader description can ask for ("program" in the description).</summary>
public enum ShaderProgram
{
    /// <summary>The window's ordinary drawing of the shader's kind of surface.</summary>
    Standard,

    /// <summary>The world HUD's program for UI graphics (<see cref="HudProgram"/>).</summary>
    HudBillboard,
}

/// <summary>A property a shader declares: its name, kind and default (a colour or vector, or a number in x), and its attribute texts.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue = default)
{
    /// <summary>The property's attributes as written, without brackets (for example "Toggle(_FADE)").</summary>
    private readonly IReadOnlyList<string>? _attributes;

    public IReadOnlyList<string> Attributes
    {
        get => _attributes ?? Array.Empty<string>();
        init => _attributes = value;
    }

    /// <summary>A range property's limits (minimum, maximum); (0, 0) for other kinds.</summary>
    public Vector2 RangeLimits { get; init; }

    /// <summary>What a texture property takes: two-dimensional unless declared; <see cref="TextureDimension.None"/> for other kinds.</summary>
    public TextureDimension TextureDimension { get; init; } = Type == ShaderPropertyType.Texture ? TextureDimension.Tex2D : TextureDimension.None;

    /// <summary>The texture a texture property shows when none is set: "white" unless declared ("black", "grey", "bump").</summary>
    public string DefaultTextureName { get; init; } = Type == ShaderPropertyType.Texture ? "white" : "";
}

/// <summary>
/// A shader as a named description: the properties a material made from it has, the keywords it knows, its
/// pass count and which faces it culls. Shaders are found by name once registered; loading a shader description registers it.
/// </summary>
public sealed partial class Shader : EngineObject
{
    /// <summary>The shader of materials made without one: a colour and a main texture.</summary>
    public const string DefaultShaderName = "Engine/Shaded";

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float[]> s_globalFloatArrays = new(StringComparer.Ordinal);
    private static Shader? s_default;

    private readonly ShaderProperty[] _properties;
    private readonly Dictionary<string, int> _indices = new(StringComparer.Ordinal);
    private readonly string[] _keywords;

    /// <exception cref="ArgumentException">A property name is empty or declared twice.</exception>
    public Shader(string name, IEnumerable<ShaderProperty> properties, IEnumerable<string>? keywords = null, int passCount = 1,
        CullMode cull = CullMode.Back)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(properties);
        ArgumentOutOfRangeException.ThrowIfNegative(passCount);
        Name = name;
        _properties = properties.ToArray();
        for (var i = 0; i < _properties.Length; i++)
        {
            if (string.IsNullOrEmpty(_properties[i].Name)) throw new ArgumentException($"shader '{name}': property {i} has no name", nameof(properties));
            if (!_indices.TryAdd(_properties[i].Name, i))
                throw new ArgumentException($"shader '{name}' declares the property '{_properties[i].Name}' twice", nameof(properties));
        }
        _keywords = keywords?.Distinct(StringComparer.Ordinal).ToArray() ?? Array.Empty<string>();
        PassCount = passCount;
        Cull = cull;
    }

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    /// <summary>The keywords the shader has variants for.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    public int PassCount { get; }

    /// <summary>The draw order of the shader's materials unless they set their own: 2000 (opaque geometry) unless described ("queue").</summary>
    public int RenderQueue { get; init; } = 2000;

    public CullMode Cull { get; }

    /// <summary>The passes' names (their light-mode tags), by pass index; an unnamed pass has the empty name.</summary>
    public IReadOnlyList<string> PassNames { get; init; } = Array.Empty<string>();

    /// <summary>The index of the pass of that name; −1 when the shader has none.</summary>
    public int FindPass(string passName)
    {
        if (string.IsNullOrEmpty(passName)) return -1;
        for (var i = 0; i < PassNames.Count; i++)
        {
            if (PassNames[i] == passName) return i;
        }
        return -1;
    }

    /// <summary>
    /// A box decal: what it draws is not its mesh but the terrain surface inside its box, in "_Color", the part of
    /// the box before "_Progress" (a share of its length along local +Z) dimmed.
    /// </summary>
    public bool IsBoxDecal { get; init; }

    /// <summary>The window's program that draws with the shader; <see cref="ShaderProgram.Standard"/> unless the description names one.</summary>
    public ShaderProgram Program { get; init; }

    /// <summary>The index of the declared property; −1 when the shader has none of that name.</summary>
    public int FindPropertyIndex(string name) => name is not null && _indices.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The process-wide id of a property name, the same for every shader, material and property block.</summary>
    public static int PropertyToID(string name) => ShaderPropertyIds.ToId(name);

    /// <summary>The property name of an id from <see cref="PropertyToID"/>; null for an id no name has.</summary>
    public static string? PropertyIdToName(int nameId) => ShaderPropertyIds.ToName(nameId);

    /// <summary>Sets a number array every shader sees under the name (the array itself is kept, not copied); null removes it.</summary>
    public static void SetGlobalFloatArray(string name, float[]? values)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (values is null) s_globalFloatArrays.Remove(name);
        else s_globalFloatArrays[name] = values;
    }

    /// <summary>The global number array of the name; null when none is set.</summary>
    public static float[]? GetGlobalFloatArray(string name) => name is not null && s_globalFloatArrays.TryGetValue(name, out var v) ? v : null;

    /// <summary>The built-in shader of materials made without one.</summary>
    public static Shader Default => s_default ??= new Shader(DefaultShaderName,
    [
        new ShaderProperty(ColorProperty, ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty(MainTextureProperty, ShaderPropertyType.Texture),
    ]);

    /// <summary>The shader registered under the name (the built-in one included); null when none is.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name == DefaultShaderName) return Default;
        return s_registry.TryGetValue(name, out var shader) && shader.IsAlive() ? shader : null;
    }

    /// <summary>Makes the shader findable by its name; a later shader of the same name takes its place.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        s_registry[shader.Name] = shader;
    }

    /// <summary>
    /// Reads a shader description and registers the shader:
    /// <c>{"name": "Scene/Wall", "properties": [{"name": "_Color", "type": "color", "default": [1, 1, 1, 1], "attributes": ["HDR"]},
    /// {"name": "_Cut", "type": "range", "default": 0.5, "range": [0, 1]}, {"name": "_MainTex", "type": "texture", "dimension": "2D", "texture": "black"}, ...],
    /// "keywords": ["_FADE"], "passes": 1 (or the passes' names, ["Forward", "ShadowCaster"]), "cull": "off", "decal": "box"}</c>. Types are color, vector, float, range, texture
    /// and int; a default has one to four numbers; cull is back (the default), front or off; "decal": "box" makes a
    /// box decal (<see cref="IsBoxDecal"/>); "program": "hud-billboard" draws UI graphics with the world HUD's
    /// program (<see cref="HudProgram"/>). Without a name the shader takes
    /// <paramref name="fallbackName"/>.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">The description is malformed.</exception>
    public static Shader FromDescription(string fallbackName, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), s_json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a shader description is a JSON object");
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName;
        var properties = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out var list))
        {
            foreach (var p in list.EnumerateArray())
            {
                var propertyName = p.GetProperty("name").GetString() ?? throw new InvalidDataException("a shader property needs a name");
                var typeName = p.GetProperty("type").GetString();
                if (!Enum.TryParse<ShaderPropertyType>(typeName, ignoreCase: true, out var type) || int.TryParse(typeName, out _))
                    throw new InvalidDataException($"shader '{name}': property '{propertyName}' has an unknown type '{typeName}'");
                var value = Vector4.Zero;
                if (p.TryGetProperty("default", out var d))
                {
                    value = ReadDefault(d, name, propertyName, out var count);
                    // A colour given as r, g, b is opaque.
                    if (type == ShaderPropertyType.Color && count == 3) value.W = 1;
                }
                var attributes = new List<string>();
                if (p.TryGetProperty("attributes", out var attributeList))
                {
                    foreach (var a in attributeList.EnumerateArray()) attributes.Add(a.GetString() ?? throw new InvalidDataException("an attribute is a string"));
                }
                var property = new ShaderProperty(propertyName, type, value) { Attributes = attributes };
                if (p.TryGetProperty("range", out var range))
                {
                    if (range.ValueKind != JsonValueKind.Array || range.GetArrayLength() != 2)
                        throw new InvalidDataException($"shader '{name}': the range of '{propertyName}' is [minimum, maximum]");
                    property = property with { RangeLimits = new Vector2(range[0].GetSingle(), range[1].GetSingle()) };
                }
                if (type == ShaderPropertyType.Texture && p.TryGetProperty("dimension", out var dimension))
                {
                    property = property with
                    {
                        TextureDimension = dimension.GetString() switch
                        {
                            "2D" => TextureDimension.Tex2D,
                            "3D" => TextureDimension.Tex3D,
                            "Cube" => TextureDimension.Cube,
                            "2DArray" => TextureDimension.Tex2DArray,
                            "CubeArray" => TextureDimension.CubeArray,
                            "Any" => TextureDimension.Any,
                            var other => throw new InvalidDataException($"shader '{name}': '{propertyName}' has an unknown dimension '{other}'"),
                        },
                    };
                }
                if (type == ShaderPropertyType.Texture && p.TryGetProperty("texture", out var defaultTexture))
                    property = property with { DefaultTextureName = defaultTexture.GetString() ?? "white" };
                properties.Add(property);
            }
        }
        var keywords = new List<string>();
        if (root.TryGetProperty("keywords", out var k))
        {
            foreach (var w in k.EnumerateArray()) keywords.Add(w.GetString() ?? throw new InvalidDataException("a keyword is a string"));
        }
        // "passes" is a count, or the passes' names in order.
        var passes = 1;
        var passNames = new List<string>();
        if (root.TryGetProperty("passes", out var passList))
        {
            if (passList.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in passList.EnumerateArray()) passNames.Add(p.GetString() ?? throw new InvalidDataException("a pass name is a string"));
                passes = passNames.Count;
            }
            else
            {
                passes = passList.GetInt32();
            }
        }
        var cull = CullMode.Back;
        if (root.TryGetProperty("cull", out var c)
            && (!Enum.TryParse(c.GetString(), ignoreCase: true, out cull) || int.TryParse(c.GetString(), out _)))
            throw new InvalidDataException($"shader '{name}': cull is back, front or off, not '{c.GetString()}'");
        var boxDecal = false;
        if (root.TryGetProperty("decal", out var decal))
        {
            if (decal.ValueKind != JsonValueKind.String || decal.GetString() != "box")
                throw new InvalidDataException($"shader '{name}': the only decal is \"box\"");
            boxDecal = true;
        }
        var program = ShaderProgram.Standard;
        if (root.TryGetProperty("program", out var programName))
        {
            if (programName.ValueKind != JsonValueKind.String || programName.GetString() != HudProgram.Name)
                throw new InvalidDataException($"shader '{name}': the only program is \"{HudProgram.Name}\"");
            program = ShaderProgram.HudBillboard;
        }
        Shader shader;
        try
        {
            shader = new Shader(name, properties, keywords, passes, cull) { IsBoxDecal = boxDecal, PassNames = passNames, Program = program };
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
        Register(shader);
        return shader;
    }

    private static Vector4 ReadDefault(JsonElement d, string shader, string property, out int count)
    {
        count = 1;
        if (d.ValueKind == JsonValueKind.Number) return new Vector4(d.GetSingle(), 0, 0, 0);
        if (d.ValueKind != JsonValueKind.Array || d.GetArrayLength() is < 1 or > 4)
            throw new InvalidDataException($"shader '{shader}': the default of '{property}' is a number or one to four numbers");
        Span<float> f = stackalloc float[4];
        f.Clear();
        var i = 0;
        foreach (var x in d.EnumerateArray()) f[i++] = x.GetSingle();
        count = i;
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>The number of properties the shader declares.</summary>
    public int GetPropertyCount() => _properties.Length;

    public string GetPropertyName(int propertyIndex) => _properties[propertyIndex].Name;

    public ShaderPropertyType GetPropertyType(int propertyIndex) => _properties[propertyIndex].Type;

    /// <summary>The range limits (minimum, maximum) of the property at the index.</summary>
    public Vector2 GetPropertyRangeLimits(int propertyIndex) => _properties[propertyIndex].RangeLimits;

    public TextureDimension GetPropertyTextureDimension(int propertyIndex) => _properties[propertyIndex].TextureDimension;

    public string GetPropertyTextureDefaultName(int propertyIndex) => _properties[propertyIndex].DefaultTextureName;

    /// <summary>The attribute texts of the property at the index, as declared.</summary>
    public string[] GetPropertyAttributes(int propertyIndex) => _properties[propertyIndex].Attributes.ToArray();

    // ---- global keywords and textures, seen by every shader ----

    private static readonly HashSet<string> s_globalKeywords = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Texture> s_globalTextures = new();

    public static void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        s_globalKeywords.Add(keyword);
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        s_globalKeywords.Remove(keyword);
    }

    public static bool IsKeywordEnabled(string keyword) => keyword is not null && s_globalKeywords.Contains(keyword);

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);

    public static void SetGlobalTexture(int nameId, Texture? value)
    {
        if (value is null) s_globalTextures.Remove(nameId);
        else s_globalTextures[nameId] = value;
    }

    /// <summary>The global texture of the name; null when none is set or it was destroyed.</summary>
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    public static Texture? GetGlobalTexture(int nameId) => s_globalTextures.TryGetValue(nameId, out var t) && t.IsAlive() ? t : null;

    internal static void ResetForTests()
    {
        s_registry.Clear();
        s_globalFloatArrays.Clear();
        s_default = null;
        s_globalKeywords.Clear();
        s_globalTextures.Clear();
        s_globalVectors.Clear();
    }
}
