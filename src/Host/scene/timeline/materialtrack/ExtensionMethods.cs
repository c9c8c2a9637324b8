using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace MaterialTrack;

/// <summary>Texture and property-block helpers of the material and renderer tracks.</summary>
public static class ExtensionMethods
{
    /// <summary>The texture dimension the shader's property takes (as a number); −1 when it has no property of that name.</summary>
    public static int GetPropertyTextureDimension(this Shader shader, string propertyName)
    {
        var index = shader.FindPropertyIndex(propertyName);
        return index < 0 ? -1 : (int)shader.GetPropertyTextureDimension(index);
    }

    /// <summary>A new texture read from the render texture; the active render texture is put back afterwards.</summary>
    public static Texture2D ToTexture2D(this RenderTexture source)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = source;
        var texture = new Texture2D(source.Width, source.Height);
        texture.ReadPixels(new Rect(0, 0, source.Width, source.Height), 0, 0);
        texture.Apply(true, true);
        RenderTexture.Active = previous;
        return texture;
    }

    /// <summary>A new 1 × 1 texture of the colour.</summary>
    public static Texture2D ToTexture2D(this Color color)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, color);
        texture.Apply(true, true);
        return texture;
    }

    public static Texture2D ToTexture2D(this Vector4 vector) => new Color(vector.X, vector.Y, vector.Z, vector.W).ToTexture2D();

    public static Vector4 GetTextureScaleOffset(this MaterialPropertyBlock block, string name) => block.GetVector(name + "_ST");

    public static void SetTextureScaleOffset(this MaterialPropertyBlock block, string name, Vector4 value) => block.SetVector(name + "_ST", value);

    public static Vector2 GetTextureScale(this MaterialPropertyBlock block, string name)
    {
        var st = block.GetTextureScaleOffset(name);
        return new Vector2(st.X, st.Y);
    }

    public static Vector2 GetTextureOffset(this MaterialPropertyBlock block, string name)
    {
        var st = block.GetTextureScaleOffset(name);
        return new Vector2(st.Z, st.W);
    }

    /// <summary>Writes the tiling; the offset becomes 0.</summary>
    public static void SetTextureScale(this MaterialPropertyBlock block, string name, Vector2 value) => block.SetTextureScaleOffset(name, new Vector4(value.X, value.Y, 0, 0));

    /// <summary>Writes the offset; the tiling becomes 1.</summary>
    public static void SetTextureOffset(this MaterialPropertyBlock block, string name, Vector2 value) => block.SetTextureScaleOffset(name, new Vector4(1, 1, value.X, value.Y));

    /// <summary>The colour a default texture name stands for: black, grey, bump, else white (case ignored).</summary>
    public static Color TextureDefaultNameToColor(string name) => name?.ToLowerInvariant() switch
    {
        "black" => new Color(0, 0, 0, 1),
        "grey" => new Color(0.5f, 0.5f, 0.5f, 1),
        "bump" => new Color(0.5f, 0.5f, 1, 1),
        _ => new Color(1, 1, 1, 1),
    };

    /// <summary>The CPU program of the texture-blend shader: the source blended towards "_SideTex" by "_Weight"; registered when the game's code loads.</summary>
    [RunOnCodeLoad]
    public static void RegisterTextureBlendProgram() => ShaderPasses.Register(RendererBehaviour.TextureBlendShader, static (in PassPixel p) =>
    {
        var side = p.Material?.GetTexture("_SideTex");
        var weight = p.Material?.GetFloat("_Weight") ?? 0;
        return Color.Lerp(p.SampleSource(), p.Sample(side), weight);
    });
}
