using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Property values that a renderer draws with in place of its materials' own, by name or by property id. Colours
/// and vectors share one kind, as do floats and integers; reading a property that is not set, or is set as
/// another kind, gives the kind's zero. A renderer takes a copy of the values when the block is set on it.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal enum Kind : byte
    {
        Number,
        Vector,
        Texture,
    }

    internal readonly record struct Entry(Kind Kind, Vector4 Value, Texture2D? Texture);

    private readonly Dictionary<int, Entry> _entries = new();

    /// <summary>True when no value is set.</summary>
    public bool IsEmpty => _entries.Count == 0;

    /// <summary>Removes every value.</summary>
    public void Clear() => _entries.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameId, float value) => _entries[nameId] = new Entry(Kind.Number, new Vector4(value, 0, 0, 0), null);

    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int nameId, int value) => SetFloat(nameId, value);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameId, Color value) => SetVector(nameId, new Vector4(value.R, value.G, value.B, value.A));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameId, Vector4 value) => _entries[nameId] = new Entry(Kind.Vector, value, null);

    /// <summary>Sets a texture; null draws without one.</summary>
    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameId, Texture2D? value) => _entries[nameId] = new Entry(Kind.Texture, default, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameId) => Get(nameId, Kind.Number) is { } e ? e.Value.X : 0f;

    /// <summary>The number rounded half to even.</summary>
    public int GetInt(string name) => EngineMath.RoundToInt(GetFloat(name));
    public int GetInt(int nameId) => EngineMath.RoundToInt(GetFloat(nameId));

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int nameId)
    {
        var v = GetVector(nameId);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameId) => Get(nameId, Kind.Vector) is { } e ? e.Value : default;

    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture2D? GetTexture(int nameId) => Get(nameId, Kind.Texture) is { } e ? e.Texture : null;

    /// <summary>True when the property is set, of any kind.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int nameId) => _entries.ContainsKey(nameId);

    public bool HasFloat(string name) => HasFloat(Shader.PropertyToID(name));
    public bool HasFloat(int nameId) => Get(nameId, Kind.Number) is not null;

    /// <summary>True when the property is set as a colour or a vector.</summary>
    public bool HasColor(string name) => HasVector(name);
    public bool HasColor(int nameId) => HasVector(nameId);

    public bool HasVector(string name) => HasVector(Shader.PropertyToID(name));
    public bool HasVector(int nameId) => Get(nameId, Kind.Vector) is not null;

    public bool HasTexture(string name) => HasTexture(Shader.PropertyToID(name));
    public bool HasTexture(int nameId) => Get(nameId, Kind.Texture) is not null;

    internal bool TryGet(int nameId, out Entry entry) => _entries.TryGetValue(nameId, out entry);

    /// <summary>Replaces every value with the other block's.</summary>
    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _entries.Clear();
        foreach (var (id, entry) in other._entries) _entries[id] = entry;
    }

    private Entry? Get(int nameId, Kind kind) => _entries.TryGetValue(nameId, out var e) && e.Kind == kind ? e : null;
}
