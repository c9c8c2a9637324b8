using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Render targets the engine itself provides.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>Not a built-in target: a texture, or a shader property name.</summary>
    PropertyName = -4,

    /// <summary>The active render texture when the command runs.</summary>
    CurrentActive = 1,

    CameraTarget = 2,

    None = 0,
}

/// <summary>
/// A render target named for a command buffer: a texture, a built-in target, or a shader property name (a global
/// texture of that name when the command runs).
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    private readonly BuiltinRenderTextureType _type;
    private readonly int _nameId;
    private readonly Texture? _texture;

    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        _type = type;
        _nameId = -1;
        _texture = null;
    }

    public RenderTargetIdentifier(string name) : this(Shader.PropertyToID(name)) { }

    public RenderTargetIdentifier(int nameId)
    {
        _type = BuiltinRenderTextureType.PropertyName;
        _nameId = nameId;
        _texture = null;
    }

    public RenderTargetIdentifier(Texture? texture)
    {
        _type = texture is null ? BuiltinRenderTextureType.None : BuiltinRenderTextureType.PropertyName;
        _nameId = -1;
        _texture = texture;
    }

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);
    public static implicit operator RenderTargetIdentifier(string name) => new(name);
    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId);
    public static implicit operator RenderTargetIdentifier(Texture? texture) => new(texture);

    /// <summary>The texture named, as the command finds it now; null when it names none.</summary>
    internal Texture? Resolve() => _type switch
    {
        BuiltinRenderTextureType.CurrentActive or BuiltinRenderTextureType.CameraTarget => RenderTexture.Active,
        _ when _texture is not null => _texture,
        BuiltinRenderTextureType.PropertyName when _nameId != -1 => Shader.GetGlobalTexture(_nameId),
        _ => null,
    };

    public bool Equals(RenderTargetIdentifier other) => _type == other._type && _nameId == other._nameId && _texture == other._texture;
    public override bool Equals(object? obj) => obj is RenderTargetIdentifier other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_type, _nameId, _texture);
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);
    public override string ToString() => $"{_type} name {_nameId} {_texture?.Name}";
}

/// <summary>The id of a shader pass tag name (a pass's light-mode name).</summary>
public readonly struct ShaderTagId : IEquatable<ShaderTagId>
{
    [NoReset("a tag keeps its id for the whole process, as property ids do")]
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    [NoReset("a tag keeps its id for the whole process, as property ids do")]
    private static readonly List<string> s_names = new();

    public ShaderTagId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_names)
        {
            if (!s_ids.TryGetValue(name, out var id))
            {
                id = s_names.Count;
                s_ids[name] = id;
                s_names.Add(name);
            }
            Id = id + 1;
        }
    }

    public static ShaderTagId None => default;

    /// <summary>0 for none; the same for the same name.</summary>
    public int Id { get; }

    public string Name
    {
        get
        {
            lock (s_names) return Id == 0 ? "" : s_names[Id - 1];
        }
    }

    public bool Equals(ShaderTagId other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is ShaderTagId other && Equals(other);
    public override int GetHashCode() => Id;
    public static bool operator ==(ShaderTagId a, ShaderTagId b) => a.Id == b.Id;
    public static bool operator !=(ShaderTagId a, ShaderTagId b) => a.Id != b.Id;
}
