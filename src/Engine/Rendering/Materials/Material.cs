using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// How a surface looks: a shader and values for exactly the properties that shader declares, plus the keywords
/// switched on. Setting or reading a property the shader does not declare, or of another kind, does nothing and
/// reads as the kind's zero. Colours and vectors share one kind, as do floats, ranges and integers.
/// </summary>
public sealed class Material : EngineObject
{
    public const string DefaultName = "Default-Material";

    private Shader _shader;
    private Vector4[] _values;
    private Texture2D?[] _textures;
    private readonly List<string> _keywords = new();
    private readonly Dictionary<string, Vector4[]> _vectorArrays = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureScaleOffsets = new(StringComparer.Ordinal);
    private Color _plainColor = Color.White;

    /// <summary>A material of the built-in shader: white, no texture.</summary>
    public Material() : this(Shader.Default) => Name = DefaultName;

    /// <summary>A material of the shader, every property at the shader's default, named after the shader.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Name = shader.Name;
        _shader = shader;
        _values = Defaults(shader);
        _textures = new Texture2D?[shader.Properties.Count];
    }

    /// <summary>A copy of another material: its name, shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _shader = source._shader;
        _values = (Vector4[])source._values.Clone();
        _textures = (Texture2D?[])source._textures.Clone();
        _keywords.AddRange(source._keywords);
        foreach (var (name, values) in source._vectorArrays) _vectorArrays[name] = (Vector4[])values.Clone();
        _disabledPasses.UnionWith(source._disabledPasses);
        foreach (var (k, v) in source._textureScaleOffsets) _textureScaleOffsets[k] = v;
        _plainColor = source._plainColor;
        EnableInstancing = source.EnableInstancing;
        _renderQueue = source._renderQueue;
    }

    /// <summary>A texture property's tiling: (1, 1) unless set; (0, 0) for a property that is no texture.</summary>
    public Vector2 GetTextureScale(string name) => ScaleOffset(name) is { } st ? new Vector2(st.X, st.Y) : Vector2.Zero;

    /// <summary>A texture property's offset: (0, 0) unless set.</summary>
    public Vector2 GetTextureOffset(string name) => ScaleOffset(name) is { } st ? new Vector2(st.Z, st.W) : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 value)
    {
        if (ScaleOffset(name) is { } st) _textureScaleOffsets[name] = new Vector4(value.X, value.Y, st.Z, st.W);
    }

    public void SetTextureOffset(string name, Vector2 value)
    {
        if (ScaleOffset(name) is { } st) _textureScaleOffsets[name] = new Vector4(st.X, st.Y, value.X, value.Y);
    }

    private Vector4? ScaleOffset(string name)
    {
        if (Find(name, Kind.Texture) < 0) return null;
        return _textureScaleOffsets.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);
    }

    /// <summary>Switches the shader's passes of that name (light-mode tag) on or off for this material; all are on at first.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (string.IsNullOrEmpty(passName)) return;
        if (enabled) _disabledPasses.Remove(passName);
        else _disabledPasses.Add(passName);
    }

    public bool GetShaderPassEnabled(string passName) => !_disabledPasses.Contains(passName);

    /// <summary>Takes every property value and keyword of another material; its shader is taken too when it differs.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _shader = source._shader;
        _values = (Vector4[])source._values.Clone();
        _textures = (Texture2D?[])source._textures.Clone();
        _keywords.Clear();
        _keywords.AddRange(source._keywords);
        _vectorArrays.Clear();
        foreach (var (name, values) in source._vectorArrays) _vectorArrays[name] = (Vector4[])values.Clone();
        _textureScaleOffsets.Clear();
        foreach (var (k, v) in source._textureScaleOffsets) _textureScaleOffsets[k] = v;
        _plainColor = source._plainColor;
    }

    /// <summary>
    /// Sets the colours, vectors and numbers that this material and both others declare alike to <paramref name="start"/>'s
    /// values moved towards <paramref name="end"/>'s by <paramref name="t"/> (clamped to 0 to 1); textures and keywords stay.
    /// </summary>
    public void Lerp(Material start, Material end, float t)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        t = Math.Clamp(t, 0f, 1f);
        for (var i = 0; i < _shader.Properties.Count; i++)
        {
            var p = _shader.Properties[i];
            var kind = Group(p.Type);
            if (kind == Kind.Texture) continue;
            var a = start.Find(p.Name, kind);
            var b = end.Find(p.Name, kind);
            if (a < 0 || b < 0) continue;
            _values[i] = Vector4.Lerp(start._values[a], end._values[b], t);
        }
    }

    /// <summary>
    /// The shader. A new shader brings its own properties at their defaults, except those the old shader also had
    /// under the same name and kind, which keep their values; keywords stay.
    /// </summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _shader) return;
            var values = Defaults(value);
            var textures = new Texture2D?[value.Properties.Count];
            for (var i = 0; i < value.Properties.Count; i++)
            {
                var p = value.Properties[i];
                var old = _shader.FindPropertyIndex(p.Name);
                if (old < 0 || Group(_shader.Properties[old].Type) != Group(p.Type)) continue;
                values[i] = _values[old];
                textures[i] = _textures[old];
            }
            _shader = value;
            _values = values;
            _textures = textures;
        }
    }

    /// <summary>The main colour: the "_Color" property when the shader declares it; otherwise a colour kept apart, white unless set.</summary>
    public Color Color
    {
        get => Find(Shader.ColorProperty, Kind.Vector) is var i and >= 0 ? ToColor(_values[i]) : _plainColor;
        set
        {
            if (Find(Shader.ColorProperty, Kind.Vector) is var i and >= 0) _values[i] = ToVector(value);
            else _plainColor = value;
        }
    }

    public bool HasProperty(string name) => _shader.FindPropertyIndex(name) >= 0;

    /// <summary>Whether draws of this material may batch many instances into one call; off unless set.</summary>
    public bool EnableInstancing { get; set; }

    private int _renderQueue = -1;

    /// <summary>The draw order: up to 2500 opaque (drawn first, writing depth), above it transparent; the shader's unless set (−1 goes back to it).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>
    /// A checksum of what the material draws: shader, values, textures and keywords (not the render queue); equal
    /// materials give equal checksums.
    /// </summary>
    public int ComputeCRC()
    {
        var hash = 2166136261u;
        void Add(int v) => hash = (hash ^ (uint)v) * 16777619u;
        foreach (var c in _shader.Name) Add(c);
        foreach (var v in _values)
        {
            Add(BitConverter.SingleToInt32Bits(v.X));
            Add(BitConverter.SingleToInt32Bits(v.Y));
            Add(BitConverter.SingleToInt32Bits(v.Z));
            Add(BitConverter.SingleToInt32Bits(v.W));
        }
        foreach (var t in _textures) Add(t?.GetInstanceID() ?? 0);
        foreach (var k in _keywords.Order(StringComparer.Ordinal))
        {
            foreach (var c in k) Add(c);
            Add(0);
        }
        Add(BitConverter.SingleToInt32Bits(_plainColor.R) ^ BitConverter.SingleToInt32Bits(_plainColor.G) * 31 ^ BitConverter.SingleToInt32Bits(_plainColor.B) * 961);
        return unchecked((int)hash);
    }

    /// <summary>The shader's passes.</summary>
    public int PassCount => _shader.PassCount;

    /// <summary>The index of the shader's pass of that name; −1 when it has none.</summary>
    public int FindPass(string passName) => _shader.FindPass(passName);

    public bool HasProperty(int nameId) => Shader.PropertyIdToName(nameId) is { } name && HasProperty(name);

    public Color GetColor(string name) => Find(name, Kind.Vector) is var i and >= 0 ? ToColor(_values[i]) : default;

    public void SetColor(string name, Color value)
    {
        if (Find(name, Kind.Vector) is var i and >= 0) _values[i] = ToVector(value);
    }

    public Vector4 GetVector(string name) => Find(name, Kind.Vector) is var i and >= 0 ? _values[i] : default;

    public void SetVector(string name, Vector4 value)
    {
        if (Find(name, Kind.Vector) is var i and >= 0) _values[i] = value;
    }

    public float GetFloat(string name) => Find(name, Kind.Number) is var i and >= 0 ? _values[i].X : 0f;

    public void SetFloat(string name, float value)
    {
        if (Find(name, Kind.Number) is var i and >= 0) _values[i] = new Vector4(value, 0, 0, 0);
    }

    /// <summary>The number rounded half to even.</summary>
    public int GetInt(string name) => EngineMath.RoundToInt(GetFloat(name));

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>Keeps a copy of the values as the array of that name (arrays need no declaration in the shader).</summary>
    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _vectorArrays[name] = (Vector4[])values.Clone();
    }

    /// <summary>A copy of the array of that name; null when none was set.</summary>
    public Vector4[]? GetVectorArray(string name) => _vectorArrays.TryGetValue(name, out var values) ? (Vector4[])values.Clone() : null;

    public Texture2D? GetTexture(string name) => Find(name, Kind.Texture) is var i and >= 0 ? _textures[i] : null;

    public void SetTexture(string name, Texture2D? value)
    {
        if (Find(name, Kind.Texture) is var i and >= 0) _textures[i] = value;
    }

    // By property id: an id no name has reads as zero and writes nothing.
    public Color GetColor(int nameId) => GetColor(NameOf(nameId));
    public void SetColor(int nameId, Color value) => SetColor(NameOf(nameId), value);
    public Vector4 GetVector(int nameId) => GetVector(NameOf(nameId));
    public void SetVector(int nameId, Vector4 value) => SetVector(NameOf(nameId), value);
    public float GetFloat(int nameId) => GetFloat(NameOf(nameId));
    public void SetFloat(int nameId, float value) => SetFloat(NameOf(nameId), value);
    public int GetInt(int nameId) => GetInt(NameOf(nameId));
    public void SetInt(int nameId, int value) => SetInt(NameOf(nameId), value);
    public Texture2D? GetTexture(int nameId) => GetTexture(NameOf(nameId));
    public void SetTexture(int nameId, Texture2D? value) => SetTexture(NameOf(nameId), value);

    private static string NameOf(int nameId) => Shader.PropertyIdToName(nameId) ?? "";

    /// <summary>The keywords switched on, in the order they were.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? Array.Empty<string>()) EnableKeyword(k);
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && !_keywords.Contains(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    protected override EngineObject? CreateCopy() => new Material(this);

    private enum Kind
    {
        Vector,
        Number,
        Texture,
    }

    private static Kind Group(ShaderPropertyType type) => type switch
    {
        ShaderPropertyType.Color or ShaderPropertyType.Vector => Kind.Vector,
        ShaderPropertyType.Texture => Kind.Texture,
        _ => Kind.Number,
    };

    private int Find(string name, Kind kind)
    {
        var i = _shader.FindPropertyIndex(name);
        return i >= 0 && Group(_shader.Properties[i].Type) == kind ? i : -1;
    }

    private static Vector4[] Defaults(Shader shader)
    {
        var values = new Vector4[shader.Properties.Count];
        for (var i = 0; i < values.Length; i++) values[i] = shader.Properties[i].DefaultValue;
        return values;
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
