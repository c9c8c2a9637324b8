namespace Engine.Assets;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    Bilinear,

    /// <summary>The nearest pixel: blocky, for pixel art and bitmap fonts.</summary>
    Point,
}

/// <summary>How a CPU texture stores its pixels.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue, alpha: a byte each.</summary>
    RGBA32 = 4,

    /// <summary>Alpha, red, green, blue: a byte each (the raw data's order; pixels read and write as with RGBA32).</summary>
    ARGB32 = 5,

    /// <summary>One 16-bit channel, read as red (green and blue 0, alpha 1).</summary>
    R16 = 9,

    /// <summary>Red, green, blue, alpha: a half-precision float each, unclamped.</summary>
    RGBAHalf = 17,

    /// <summary>Red, green, blue, alpha: a single-precision float each, unclamped.</summary>
    RGBAFloat = 20,
}

/// <summary>
/// A 2-D image held on the CPU, rows from the bottom of the image up (pixel 0,0 is the bottom-left corner): RGBA32
/// pixels, four bytes per pixel, unless made in another <see cref="TextureFormat"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private ushort[]? _r16;
    private System.Numerics.Vector4[]? _wide;

    /// <summary>A texture of that size, every pixel transparent black.</summary>
    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, mipChain: false, linear: false) { }

    /// <summary>A texture of that size and format, every pixel 0; the mip chain and colour space are recorded.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is not positive or too large, or the format is unknown.</exception>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear)
    {
        CheckSize(width, height);
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), $"no texture format {format}");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        IsLinear = linear;
        WrapMode = TextureWrapMode.Repeat;
        var packed = format is TextureFormat.R16 or TextureFormat.RGBAHalf or TextureFormat.RGBAFloat;
        _pixels = packed ? Array.Empty<byte>() : new byte[width * height * 4];
        if (format == TextureFormat.R16) _r16 = new ushort[width * height];
        if (format is TextureFormat.RGBAHalf or TextureFormat.RGBAFloat) _wide = new System.Numerics.Vector4[width * height];
    }

    /// <summary>A texture over the given pixels (taken, not copied).</summary>
    internal Texture2D(string name, int width, int height, byte[] pixels)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height * 4) throw new ArgumentException("the pixels do not fill the texture", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        WrapMode = TextureWrapMode.Repeat;
        _pixels = pixels;
    }

    public TextureFormat Format { get; private set; } = TextureFormat.RGBA32;

    /// <summary>Whether the texture was made with mipmaps (recorded; the engine keeps level 0 only).</summary>
    public bool MipChain { get; }

    /// <summary>Whether the pixels are linear rather than sRGB (recorded).</summary>
    public bool IsLinear { get; }

    /// <summary>Goes up with every change of the pixels the engine sees (<see cref="SetPixel"/>, <see cref="LoadImage"/>, <see cref="Apply()"/>), so the presenter knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>How a sprite over the whole texture is made; null for the defaults.</summary>
    internal SpriteImport? SpriteImport { get; set; }

    /// <summary>Marks the pixels changed after writing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>Uploads the pixels (mipmaps are made by the window when the texture has a chain); with <paramref name="makeNoLongerReadable"/> the pixels are no longer readable.</summary>
    public void Apply(bool updateMipmaps, bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Replaces the pixels with raw data in the format's layout (as <see cref="GetRawTextureData"/> gives it).</summary>
    /// <exception cref="ArgumentException">The data does not fill the texture exactly.</exception>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pixels = Width * Height;
        var expected = Format switch
        {
            TextureFormat.R16 => pixels * 2L,
            TextureFormat.RGBAHalf => pixels * 8L,
            TextureFormat.RGBAFloat => pixels * 16L,
            _ => pixels * 4L,
        };
        if (data.Length != expected) throw new ArgumentException($"{data.Length} bytes for a {Width} x {Height} {Format} texture of {expected}", nameof(data));
        var span = data.AsSpan();
        for (var i = 0; i < pixels; i++)
        {
            switch (Format)
            {
                case TextureFormat.R16:
                    _r16![i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(span[(i * 2)..]);
                    break;
                case TextureFormat.RGBAHalf:
                    _wide![i] = new(HalfAt(span, i * 8), HalfAt(span, i * 8 + 2), HalfAt(span, i * 8 + 4), HalfAt(span, i * 8 + 6));
                    break;
                case TextureFormat.RGBAFloat:
                    _wide![i] = new(FloatAt(span, i * 16), FloatAt(span, i * 16 + 4), FloatAt(span, i * 16 + 8), FloatAt(span, i * 16 + 12));
                    break;
                case TextureFormat.ARGB32:
                    (_pixels[i * 4 + 3], _pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2]) = (data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
                    break;
                default:
                    data.AsSpan(i * 4, 4).CopyTo(_pixels.AsSpan(i * 4));
                    break;
            }
        }
        Version++;
    }

    private static float HalfAt(ReadOnlySpan<byte> s, int at) => (float)System.Buffers.Binary.BinaryPrimitives.ReadHalfLittleEndian(s[at..]);

    private static float FloatAt(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    private byte[] WideRaw()
    {
        var half = Format == TextureFormat.RGBAHalf;
        var raw = new byte[_wide!.Length * (half ? 8 : 16)];
        var span = raw.AsSpan();
        for (var i = 0; i < _wide.Length; i++)
        {
            var v = _wide[i];
            for (var c = 0; c < 4; c++)
            {
                var f = c switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
                if (half) System.Buffers.Binary.BinaryPrimitives.WriteHalfLittleEndian(span[(i * 8 + c * 2)..], (Half)f);
                else System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(span[(i * 16 + c * 4)..], f);
            }
        }
        return raw;
    }

    /// <summary>New size, every pixel transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is not positive or too large.</exception>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        if (_r16 is not null) _r16 = new ushort[width * height];
        else if (_wide is not null) _wide = new System.Numerics.Vector4[width * height];
        else _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>
    /// The pixels themselves: R, G, B, A bytes, row by row from the bottom. For an R16 texture a grey copy, and for a
    /// float texture a copy clamped to bytes, made at each call (writes to it are lost).
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_wide is not null)
            {
                var bytes = new byte[_wide.Length * 4];
                for (var i = 0; i < _wide.Length; i++)
                {
                    bytes[i * 4] = ToByte(_wide[i].X);
                    bytes[i * 4 + 1] = ToByte(_wide[i].Y);
                    bytes[i * 4 + 2] = ToByte(_wide[i].Z);
                    bytes[i * 4 + 3] = ToByte(_wide[i].W);
                }
                return bytes;
            }
            if (_r16 is null) return _pixels;
            var grey = new byte[_r16.Length * 4];
            for (var i = 0; i < _r16.Length; i++)
            {
                var v = (byte)((_r16[i] + 128) / 257);
                grey[i * 4] = grey[i * 4 + 1] = grey[i * 4 + 2] = v;
                grey[i * 4 + 3] = 255;
            }
            return grey;
        }
    }

    /// <summary>The pixels in the format's own layout: 4 bytes a pixel (in RGBA or ARGB order) or 2 (R16, little-endian).</summary>
    public byte[] GetRawTextureData()
    {
        if (_wide is not null) return WideRaw();
        if (_r16 is not null)
        {
            var raw = new byte[_r16.Length * 2];
            for (var i = 0; i < _r16.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(raw.AsSpan(i * 2), _r16[i]);
            return raw;
        }
        var copy = (byte[])_pixels.Clone();
        if (Format == TextureFormat.ARGB32)
        {
            for (var p = 0; p < copy.Length; p += 4)
            {
                copy[p] = _pixels[p + 3];
                copy[p + 1] = _pixels[p];
                copy[p + 2] = _pixels[p + 1];
                copy[p + 3] = _pixels[p + 2];
            }
        }
        return copy;
    }

    /// <summary>The PNG encoding of the pixels: 8-bit RGBA, or 16-bit grey for R16.</summary>
    public byte[] EncodeToPNG()
        => _r16 is not null ? PngEncoder.EncodeGray16(Width, Height, _r16) : PngEncoder.EncodeRgba(Width, Height, _pixels);

    /// <summary>The colour at normalised (u, v), bilinear between texel centres, outside 0..1 as the wrap mode says.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        return Sample(u, v, FilterMode.Bilinear);
    }

    /// <summary>
    /// Copies the block <paramref name="source"/> (pixels, from the bottom) of the active render texture to (destX,
    /// destY); not uploaded until <see cref="Apply()"/>. Parts outside either texture are left out.
    /// </summary>
    /// <exception cref="InvalidOperationException">No render texture is active.</exception>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var from = Engine.Rendering.RenderTexture.Active
                   ?? throw new InvalidOperationException($"Texture '{Name}': ReadPixels needs an active render texture");
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                int sx = x0 + c, sy = y0 + r, dx = destX + c, dy = destY + r;
                if ((uint)sx >= (uint)from.Width || (uint)sy >= (uint)from.Height || (uint)dx >= (uint)Width || (uint)dy >= (uint)Height) continue;
                Write(dx, dy, from.Texel(sx, sy));
            }
        }
    }

    internal override Color Texel(int x, int y) => Read(x, y);

    /// <summary>
    /// Whether scripts and host code may read the pixels through <see cref="GetPixel"/> and <see cref="GetPixels()"/>;
    /// true unless set (the window draws every texture either way).
    /// </summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Every pixel as colours of floats in 0..1: row y = 0 first, each row from x = 0.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    public Color[] GetPixels()
    {
        CheckReadable();
        var colors = new Color[Width * Height];
        for (var i = 0; i < colors.Length; i++) colors[i] = Read(i % Width, i / Width);
        return colors;
    }

    /// <summary>The pixels of a block, rows from its bottom up, each from its left.</summary>
    /// <exception cref="ArgumentException">The block reaches outside the texture.</exception>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var colors = new Color[blockWidth * blockHeight];
        for (var r = 0; r < blockHeight; r++)
        {
            for (var c = 0; c < blockWidth; c++) colors[r * blockWidth + c] = Read(x + c, y + r);
        }
        return colors;
    }

    /// <summary>Every pixel from colours in the order of <see cref="GetPixels()"/>; uploaded at <see cref="Apply()"/>.</summary>
    /// <exception cref="ArgumentException">The colours are not one per pixel.</exception>
    public void SetPixels(Color[] colors) => SetPixels(0, 0, Width, Height, colors);

    /// <summary>The pixels of a block, rows from its bottom up; uploaded at <see cref="Apply()"/>.</summary>
    /// <exception cref="ArgumentException">The block reaches outside the texture, or the colours are not one per pixel of it.</exception>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} colours for a block of {blockWidth} x {blockHeight}", nameof(colors));
        for (var r = 0; r < blockHeight; r++)
        {
            for (var c = 0; c < blockWidth; c++) Write(x + c, y + r, colors[r * blockWidth + c]);
        }
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || (long)x + blockWidth > Width || (long)y + blockHeight > Height)
            throw new ArgumentException($"the block of {blockWidth} x {blockHeight} at ({x}, {y}) reaches outside the texture of {Width} x {Height}");
    }

    /// <summary>The pixel at x, y; coordinates outside the texture are clamped to its edge.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        return Read(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
    }

    /// <summary>Sets the pixel at x, y; outside the texture nothing changes.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Write(x, y, color);
        Version++;
    }

    /// <summary>Replaces size and pixels with a PNG image; false (texture unchanged) when the data is no readable PNG.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngDecoder.TryDecode(data, out var width, out var height, out var pixels, out var error))
        {
            EngineLog.OwnError($"Texture '{Name}': the image cannot be read: {error}");
            return false;
        }
        Width = width;
        Height = height;
        _pixels = pixels;
        _r16 = null;
        Format = TextureFormat.RGBA32;
        Version++;
        return true;
    }

    private int Index(int x, int y) => (y * Width + x) * 4;

    private Color Read(int x, int y)
    {
        if (_wide is not null)
        {
            var v = _wide[y * Width + x];
            return new Color(v.X, v.Y, v.Z, v.W);
        }
        if (_r16 is not null) return new Color(_r16[y * Width + x] / 65535f, 0, 0, 1);
        var p = Index(x, y);
        return new Color(_pixels[p] / 255f, _pixels[p + 1] / 255f, _pixels[p + 2] / 255f, _pixels[p + 3] / 255f);
    }

    private void Write(int x, int y, Color color)
    {
        if (_wide is not null)
        {
            var v = new System.Numerics.Vector4(color.R, color.G, color.B, color.A);
            // Half pixels keep only what a half holds.
            if (Format == TextureFormat.RGBAHalf) v = new((float)(Half)v.X, (float)(Half)v.Y, (float)(Half)v.Z, (float)(Half)v.W);
            _wide[y * Width + x] = v;
            return;
        }
        if (_r16 is not null)
        {
            _r16[y * Width + x] = (ushort)MathF.Round(Math.Clamp(float.IsNaN(color.R) ? 0 : color.R, 0f, 1f) * 65535f);
            return;
        }
        var p = Index(x, y);
        _pixels[p] = ToByte(color.R);
        _pixels[p + 1] = ToByte(color.G);
        _pixels[p + 2] = ToByte(color.B);
        _pixels[p + 3] = ToByte(color.A);
    }

    private void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels cannot be read.");
    }

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height * 4 > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture cannot be {width} x {height}");
    }
}
