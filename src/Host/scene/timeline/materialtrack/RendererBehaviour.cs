using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Playables;
using Engine.Rendering;

namespace MaterialTrack;

/// <summary>What a behaviour of the material and renderer tracks works on: the track mixer's materials.</summary>
public interface IMaterialProvider
{
    Material?[] Materials { get; }
}

/// <summary>Where blended textures of a mixer are drawn: one kept target per slot, remade when its size changes.</summary>
internal interface IBlendTargets
{
    Texture2D BlendTarget(int slot, int width, int height, out RenderTexture scratch);
}

/// <summary>
/// A clip's value of one shader property (its name, kind and value; a texture, or its tiling and offset), read from and
/// written to materials and property blocks, interpolated and tested for blending with another clip's.
/// </summary>
[Serializable]
public class RendererBehaviour : PlayableBehaviour
{
    public enum TextureTarget
    {
        Asset = 0,
        TilingOffset = 1,
    }

    public const string TYPE_FIELD = "propertyType";
    public const string NAME_FIELD = "propertyName";
    public const string TEX_FIELD = "texture";
    public const string VEC_FIELD = "vector";
    public const string TEX_TARGET_FIELD = "textureTarget";

    internal const string TextureBlendShader = "Hidden/MaterialTrack/TextureBlend";

    public static bool triedFindShader;
    public static Material? blendMaterial;

    [NonSerialized] public IMaterialProvider? provider;
    public string propertyName = "";
    public ShaderPropertyType propertyType = ShaderPropertyType.Float;
    public Texture2D? texture;
    public Vector4 vector;
    public TextureTarget textureTarget = TextureTarget.Asset;

    /// <summary>The slot whose kept blend target this behaviour draws into.</summary>
    [NonSerialized] internal int blendSlot;

    // The 1 × 1 texture that stands in for a missing texture, made once.
    [NonSerialized] private Texture2D? _colorTexture;
    [NonSerialized] private Vector4 _colorTextureValue;

    public RendererBehaviour()
    {
    }

    public RendererBehaviour(RendererBehaviour other) => Set(other);

    public virtual Material?[]? Materials => provider?.Materials;

    public virtual void Set(RendererBehaviour other)
    {
        propertyName = other.propertyName;
        propertyType = other.propertyType;
        texture = other.texture;
        vector = other.vector;
        textureTarget = other.textureTarget;
    }

    private bool IsTexture => propertyType == ShaderPropertyType.Texture;

    private bool IsTextureAsset => IsTexture && textureTarget == TextureTarget.Asset;

    /// <summary>"Empty" without a property name, else "name [Kind]".</summary>
    public string BuildClipName() => string.IsNullOrWhiteSpace(propertyName) ? "Empty" : $"{propertyName} [{propertyType}]";

    /// <summary>Takes the material's current value of the property; nothing when it has none.</summary>
    public virtual void ApplyFromMaterial(Material source)
    {
        if (!source.HasProperty(propertyName)) return;
        switch (propertyType)
        {
            case ShaderPropertyType.Texture when textureTarget == TextureTarget.TilingOffset:
                var scale = source.GetTextureScale(propertyName);
                var offset = source.GetTextureOffset(propertyName);
                vector = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
                break;
            case ShaderPropertyType.Texture:
                texture = source.GetTexture(propertyName);
                var index = source.Shader.FindPropertyIndex(propertyName);
                var c = ExtensionMethods.TextureDefaultNameToColor(source.Shader.GetPropertyTextureDefaultName(index));
                vector = new Vector4(c.R, c.G, c.B, c.A);
                break;
            case ShaderPropertyType.Range:
                var limits = source.Shader.GetPropertyRangeLimits(source.Shader.FindPropertyIndex(propertyName));
                vector = new Vector4(source.GetFloat(propertyName), limits.X, limits.Y, vector.W);
                break;
            case ShaderPropertyType.Float:
                vector.X = source.GetFloat(propertyName);
                break;
            default:
                vector = source.GetVector(propertyName);
                break;
        }
    }

    /// <summary>Takes the block's value of the property.</summary>
    public void ApplyFromPropertyBlock(MaterialPropertyBlock block)
    {
        switch (propertyType)
        {
            case ShaderPropertyType.Texture when textureTarget == TextureTarget.TilingOffset:
                vector = block.GetTextureScaleOffset(propertyName);
                break;
            case ShaderPropertyType.Texture:
                texture = block.GetTexture(propertyName);
                break;
            case ShaderPropertyType.Float or ShaderPropertyType.Range:
                vector.X = block.GetFloat(propertyName);
                break;
            default:
                vector = block.GetVector(propertyName);
                break;
        }
    }

    /// <summary>Writes the value into the block; a texture whose dimension differs from the slot material's property is not set.</summary>
    public void ApplyToPropertyBlock(MaterialPropertyBlock block, Material? slotMaterial)
    {
        switch (propertyType)
        {
            case ShaderPropertyType.Texture when textureTarget == TextureTarget.TilingOffset:
                block.SetTextureScaleOffset(propertyName, vector);
                break;
            case ShaderPropertyType.Texture:
                var shown = ShownTexture();
                if (slotMaterial is null || (int)shown.Dimension == slotMaterial.Shader.GetPropertyTextureDimension(propertyName))
                    block.SetTexture(propertyName, shown);
                break;
            case ShaderPropertyType.Float or ShaderPropertyType.Range:
                block.SetFloat(propertyName, vector.X);
                break;
            default:
                block.SetVector(propertyName, vector);
                break;
        }
    }

    /// <summary>Writes the value into a material that has the property.</summary>
    protected void ApplyPropertyToMaterial(Material target)
    {
        if (!target.HasProperty(propertyName)) return;
        switch (propertyType)
        {
            case ShaderPropertyType.Float or ShaderPropertyType.Range:
                target.SetFloat(propertyName, vector.X);
                break;
            case ShaderPropertyType.Texture when textureTarget == TextureTarget.TilingOffset:
                target.SetTextureScale(propertyName, new Vector2(vector.X, vector.Y));
                target.SetTextureOffset(propertyName, new Vector2(vector.Z, vector.W));
                break;
            case ShaderPropertyType.Texture:
                var shown = ShownTexture();
                if ((int)shown.Dimension == target.Shader.GetPropertyTextureDimension(propertyName)) target.SetTexture(propertyName, shown);
                break;
            default:
                target.SetVector(propertyName, vector);
                break;
        }
    }

    /// <summary>
    /// Becomes <paramref name="a"/> moved towards <paramref name="b"/> by <paramref name="t"/> (clamped to 0 to 1): textures
    /// are blended (switching at 0.5 when they cannot be), every value interpolated.
    /// </summary>
    public virtual void Lerp(RendererBehaviour a, RendererBehaviour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (IsTextureAsset)
        {
            var ta = a.ShownTexture();
            var tb = b.ShownTexture();
            texture = BlendTextures(ta, tb, t) ?? (t < 0.5f ? ta : tb);
        }
        vector = a.vector + (b.vector - a.vector) * t;
    }

    public virtual bool IsBlendableWith(RendererBehaviour? other)
    {
        if (other is null) return false;
        if (other.propertyName != propertyName || other.propertyType != propertyType) return false;
        return !IsTexture || other.textureTarget == textureTarget;
    }

    /// <summary>The texture, or a kept 1 × 1 texture of the value's colour when there is none.</summary>
    private Texture2D ShownTexture()
    {
        if (texture is not null) return texture;
        if (_colorTexture is null || _colorTextureValue != vector)
        {
            if (_colorTexture is not null) EngineObject.Destroy(_colorTexture);
            _colorTexture = vector.ToTexture2D();
            _colorTextureValue = vector;
        }
        return _colorTexture;
    }

    private Texture2D? BlendTextures(Texture2D a, Texture2D b, float t)
    {
        if (!triedFindShader)
        {
            triedFindShader = true;
            var shader = Shader.Find(TextureBlendShader);
            if (shader is null) EngineLog.LogWarning($"MaterialTrack: the texture blend shader \"{TextureBlendShader}\" is missing and must be included in the build; texture clips switch at half weight.");
            else blendMaterial = new Material(shader);
        }
        if (blendMaterial is null) return null;
        blendMaterial.SetTexture("_SideTex", b);
        blendMaterial.SetFloat("_Weight", t);
        var width = (int)(a.Width + (b.Width - a.Width) * t);
        var height = (int)(a.Height + (b.Height - a.Height) * t);
        if (width < 1 || height < 1) return null;
        RenderTexture scratch;
        Texture2D result;
        if (provider is IBlendTargets targets)
        {
            result = targets.BlendTarget(blendSlot, width, height, out scratch);
        }
        else
        {
            scratch = new RenderTexture(width, height, 0);
            result = new Texture2D(width, height);
        }
        scratch.AnisoLevel = (int)(a.AnisoLevel + (b.AnisoLevel - a.AnisoLevel) * t);
        scratch.FilterMode = (FilterMode)(int)((int)a.FilterMode + ((int)b.FilterMode - (int)a.FilterMode) * t);
        scratch.WrapMode = a.WrapMode;
        Graphics.Blit(a, scratch, blendMaterial);
        var previous = RenderTexture.Active;
        RenderTexture.Active = scratch;
        result.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        RenderTexture.Active = previous;
        result.FilterMode = scratch.FilterMode;
        result.WrapMode = scratch.WrapMode;
        result.AnisoLevel = scratch.AnisoLevel;
        result.Apply();
        return result;
    }

    internal static void ResetForTests()
    {
        triedFindShader = false;
        blendMaterial = null;
    }
}
