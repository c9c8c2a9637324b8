using Engine.Assets;

namespace Engine.Rendering;

/// <summary>The colour format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits a channel: alpha, red, green, blue.</summary>
    ARGB32 = 0,

    /// <summary>Depth only: its colour reads as the depth in red.</summary>
    Depth = 1,

    /// <summary>One 32-bit float channel.</summary>
    RFloat = 14,

    /// <summary>One 16-bit channel.</summary>
    R16 = 28,

    /// <summary>The platform's default: ARGB32.</summary>
    Default = 7,
}

/// <summary>How a render texture's colours are converted on read and write (recorded).</summary>
public enum RenderTextureReadWrite
{
    Default,
    Linear,
    sRGB,
}

/// <summary>What a render texture is made of.</summary>
public struct RenderTextureDescriptor : IEquatable<RenderTextureDescriptor>
{
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.Default, int depthBufferBits = 0)
    {
        Width = width;
        Height = height;
        ColorFormat = colorFormat;
        DepthBufferBits = depthBufferBits;
        MsaaSamples = 1;
        ReadWrite = RenderTextureReadWrite.Default;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public RenderTextureFormat ColorFormat { get; set; }
    public int DepthBufferBits { get; set; }
    public int MsaaSamples { get; set; }
    public RenderTextureReadWrite ReadWrite { get; set; }

    public readonly bool Equals(RenderTextureDescriptor other) => Width == other.Width && Height == other.Height && ColorFormat == other.ColorFormat
        && DepthBufferBits == other.DepthBufferBits && MsaaSamples == other.MsaaSamples && ReadWrite == other.ReadWrite;

    public override readonly bool Equals(object? obj) => obj is RenderTextureDescriptor d && Equals(d);

    public override readonly int GetHashCode() => HashCode.Combine(Width, Height, ColorFormat, DepthBufferBits, MsaaSamples, ReadWrite);
}

/// <summary>
/// A texture the engine renders into, held on the CPU: a colour per pixel (quantised to the format on write) and,
/// with depth bits, a depth per pixel (0 near to 1 far). Cameras render into it, blits copy into it, and
/// <see cref="Texture2D.ReadPixels"/> reads the <see cref="Active"/> one. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    [NoReset("the pool's textures are made again on demand; reset with the active target")]
    private static readonly List<(RenderTexture texture, bool free)> s_temporaries = new();

    private Color[] _colors = Array.Empty<Color>();
    private float[] _depth = Array.Empty<float>();
    private int _antiAliasing = 1;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
        : this(new RenderTextureDescriptor(width, height, format, depth) { ReadWrite = readWrite })
    {
    }

    /// <exception cref="ArgumentOutOfRangeException">The size is not positive or too large, or the depth bits are not 0, 16, 24 or 32.</exception>
    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        if (descriptor.Width <= 0 || descriptor.Height <= 0 || (long)descriptor.Width * descriptor.Height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"a render texture cannot be {descriptor.Width} x {descriptor.Height}");
        if (descriptor.DepthBufferBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"{descriptor.DepthBufferBits} depth bits (0, 16, 24 or 32)");
        Width = descriptor.Width;
        Height = descriptor.Height;
        Format = descriptor.ColorFormat == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : descriptor.ColorFormat;
        Depth = descriptor.DepthBufferBits;
        ReadWrite = descriptor.ReadWrite;
        _antiAliasing = Math.Max(1, descriptor.MsaaSamples);
        WrapMode = TextureWrapMode.Clamp;
        Name = $"RenderTexture {Width}x{Height}";
    }

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads and cameras without a target render into; null for none.</summary>
    public static RenderTexture? Active { get; set; }

    public RenderTextureFormat Format { get; }

    /// <summary>Depth-buffer bits: 0 for none.</summary>
    public int Depth { get; }

    public RenderTextureReadWrite ReadWrite { get; }

    /// <summary>Samples per pixel (recorded; 1, 2, 4 or 8).</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (value is not (1 or 2 or 4 or 8)) throw new ArgumentOutOfRangeException(nameof(value), "1, 2, 4 or 8 samples");
            _antiAliasing = value;
        }
    }

    public RenderTextureDescriptor Descriptor => new(Width, Height, Format, Depth) { MsaaSamples = _antiAliasing, ReadWrite = ReadWrite };

    /// <summary>Bytes a pixel of the colour format: 4, 2 (R16) or 4 (RFloat, Depth as a float).</summary>
    public int BytesPerPixel => Format == RenderTextureFormat.R16 ? 2 : 4;

    public bool IsCreated() => _colors.Length > 0;

    /// <summary>Makes the pixel buffers (transparent black, depth 1); drawing does so when needed.</summary>
    public bool Create()
    {
        if (IsCreated()) return true;
        _colors = new Color[Width * Height];
        _depth = Depth > 0 ? new float[Width * Height] : Array.Empty<float>();
        Array.Fill(_depth, 1f);
        return true;
    }

    /// <summary>Frees the pixel buffers; the texture can be created again.</summary>
    public void Release()
    {
        _colors = Array.Empty<Color>();
        _depth = Array.Empty<float>();
    }

    /// <summary>A pooled render texture of the descriptor: a free one of the same description, or a new one.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        for (var i = 0; i < s_temporaries.Count; i++)
        {
            var (texture, free) = s_temporaries[i];
            if (!free || !texture.IsAlive() || !texture.Descriptor.Equals(Normalised(descriptor))) continue;
            s_temporaries[i] = (texture, false);
            return texture;
        }
        var made = new RenderTexture(descriptor) { Name = "TempBuffer " + s_temporaries.Count };
        s_temporaries.Add((made, false));
        return made;
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1)
        => GetTemporary(new RenderTextureDescriptor(width, height, format, depthBuffer) { ReadWrite = readWrite, MsaaSamples = antiAliasing });

    /// <summary>Gives a temporary back to the pool; others are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        var i = s_temporaries.FindIndex(e => e.texture == texture);
        if (i >= 0) s_temporaries[i] = (s_temporaries[i].texture, true);
    }

    private static RenderTextureDescriptor Normalised(RenderTextureDescriptor d)
    {
        if (d.ColorFormat == RenderTextureFormat.Default) d.ColorFormat = RenderTextureFormat.ARGB32;
        d.MsaaSamples = Math.Max(1, d.MsaaSamples);
        return d;
    }

    internal override Color Texel(int x, int y) => IsCreated() ? _colors[y * Width + x] : default;

    /// <summary>The depth at the pixel, 1 without a depth buffer.</summary>
    internal float DepthAt(int x, int y) => _depth.Length > 0 ? _depth[y * Width + x] : 1f;

    internal Span<float> DepthBuffer
    {
        get
        {
            Create();
            return _depth;
        }
    }

    /// <summary>Writes a colour, quantised to the format: 8 bits a channel, R16 and RFloat keep red only.</summary>
    internal void SetTexel(int x, int y, Color color)
    {
        Create();
        _colors[y * Width + x] = Quantise(color);
    }

    internal void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f)
    {
        Create();
        if (clearColor) Array.Fill(_colors, Quantise(color));
        if (clearDepth) Array.Fill(_depth, depth);
    }

    private Color Quantise(Color c)
    {
        switch (Format)
        {
            case RenderTextureFormat.R16:
                return new Color(MathF.Round(Math.Clamp(c.R, 0f, 1f) * 65535f) / 65535f, 0, 0, 1);
            case RenderTextureFormat.RFloat:
            case RenderTextureFormat.Depth:
                return new Color(c.R, 0, 0, 1);
            default:
                return new Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        }

        static float Byte(float v) => float.IsNaN(v) ? 0 : MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
    }

    /// <summary>The pixels in the format's layout (as a read-back gives them): ARGB bytes, R16 little-endian, or floats.</summary>
    internal void CopyRawTo(Span<byte> into)
    {
        for (var i = 0; i < Width * Height; i++)
        {
            var c = IsCreated() ? _colors[i] : default;
            switch (Format)
            {
                case RenderTextureFormat.R16:
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(into[(i * 2)..], (ushort)MathF.Round(c.R * 65535f));
                    break;
                case RenderTextureFormat.RFloat:
                case RenderTextureFormat.Depth:
                    System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(into[(i * 4)..], c.R);
                    break;
                default:
                    into[i * 4] = (byte)MathF.Round(c.A * 255f);
                    into[i * 4 + 1] = (byte)MathF.Round(c.R * 255f);
                    into[i * 4 + 2] = (byte)MathF.Round(c.G * 255f);
                    into[i * 4 + 3] = (byte)MathF.Round(c.B * 255f);
                    break;
            }
        }
    }

    internal static void ResetForTests()
    {
        s_temporaries.Clear();
        Active = null;
    }
}
