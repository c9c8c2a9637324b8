using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>One pixel of a draw through a material's pass: where it lies and what it samples.</summary>
public readonly struct PassPixel
{
    internal PassPixel(Material? material, int pass, Texture? source, Vector2 uv, int x, int y, int width, int height, Color color = default)
    {
        Material = material;
        Pass = pass;
        Source = source;
        Uv = uv;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Color = color;
    }

    public Material? Material { get; }

    /// <summary>The pass drawn; −1 for every pass.</summary>
    public int Pass { get; }

    /// <summary>The blit's source, or a drawn object's main texture.</summary>
    public Texture? Source { get; }

    /// <summary>The source coordinates of the pixel (a blit's scale and offset applied; a mesh's first UVs).</summary>
    public Vector2 Uv { get; }

    /// <summary>The target pixel and the target's size.</summary>
    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A drawn object's colour: its material's "_Color" times its vertex colour; default in blits.</summary>
    public Color Color { get; }

    /// <summary>The source at the pixel's coordinates (transparent black without one).</summary>
    public Color SampleSource() => Source is null ? default : Source.Sample(Uv.X, Uv.Y);

    /// <summary>Any texture at the pixel's coordinates, as its filter and wrap modes give it.</summary>
    public Color Sample(Texture? texture) => texture is null ? default : texture.Sample(Uv.X, Uv.Y);

    /// <summary>Any texture at the pixel's place in the target (the same relative position).</summary>
    public Color SampleAtTarget(Texture? texture) => texture is null ? default : texture.Sample((X + 0.5f) / Width, (Y + 0.5f) / Height);
}

/// <summary>What a shader's pass computes for one pixel.</summary>
public delegate Color ShaderPassFunction(in PassPixel pixel);

/// <summary>
/// The CPU stand-in of shader programs: a function per shader name, called for every pixel that a blit or a camera
/// draws through a material of that shader. A shader without one copies (blits) or draws its colour times its main
/// texture (cameras).
/// </summary>
public static class ShaderPasses
{
    private static readonly Dictionary<string, ShaderPassFunction> s_functions = new(StringComparer.Ordinal);

    public static void Register(string shaderName, ShaderPassFunction function)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ArgumentNullException.ThrowIfNull(function);
        s_functions[shaderName] = function;
    }

    public static bool Unregister(string shaderName) => s_functions.Remove(shaderName);

    internal static ShaderPassFunction? Find(Shader? shader) => shader is not null && s_functions.TryGetValue(shader.Name, out var f) ? f : null;

    internal static void ResetForTests() => s_functions.Clear();
}

/// <summary>Blits and command buffers, run at once on the CPU.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> over the whole target, scaled, as its filter mode samples.</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => Blit(source, dest, null, -1, Vector2.One, Vector2.Zero);

    /// <summary>Draws <paramref name="source"/> over the whole target through the material's pass (−1: every pass, in turn).</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass = -1) => Blit(source, dest, mat, pass, Vector2.One, Vector2.Zero);

    /// <summary>Copies with the source coordinates of target position t at t × scale + offset.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Vector2 scale, Vector2 offset) => Blit(source, dest, null, -1, scale, offset);

    /// <summary>
    /// The blit itself: every target pixel's source coordinates are its centre (0..1) times <paramref name="scale"/>
    /// plus <paramref name="offset"/>; without a target it draws into the active render texture (and without that,
    /// nowhere). Pass −1 of a material runs each of its passes in order, each over the result of the one before.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass, Vector2 scale, Vector2 offset)
    {
        dest ??= RenderTexture.Active;
        if (dest is null || !dest.IsAlive()) return;
        var function = ShaderPasses.Find(mat?.Shader);
        if (function is not null && pass < 0 && mat!.PassCount > 1)
        {
            for (var p = 0; p < mat.PassCount; p++) Blit(p == 0 ? source : dest, dest, mat, p, scale, offset);
            return;
        }
        Texture? from = source;
        // Reading and writing one texture: read a copy.
        if (source == dest && dest.IsCreated())
        {
            var copy = new RenderTexture(dest.Descriptor);
            Copy(dest, copy);
            from = copy;
        }
        int w = dest.Width, h = dest.Height;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var uv = new Vector2((x + 0.5f) / w * scale.X + offset.X, (y + 0.5f) / h * scale.Y + offset.Y);
                var pixel = new PassPixel(mat, pass, from, uv, x, y, w, h);
                dest.SetTexel(x, y, function is null ? pixel.SampleSource() : function(pixel));
            }
        }
    }

    private static void Copy(RenderTexture from, RenderTexture to)
    {
        for (var y = 0; y < from.Height; y++)
        {
            for (var x = 0; x < from.Width; x++) to.SetTexel(x, y, from.Texel(x, y));
        }
    }

    /// <summary>Runs the buffer's commands now, in order.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Execute();
    }
}
