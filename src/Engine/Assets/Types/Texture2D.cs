namespace Engine.Assets;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    Bilinear,

    /// <summary>The nearest pixel: blocky, for pixel art and bitmap fonts.</summary>
    Point,
}

/// <summary>
/// A 2-D image held on the CPU: RGBA32 pixels, four bytes per pixel, rows from the bottom of the image up
/// (pixel 0,0 is the bottom-left corner).
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;

    /// <summary>A texture of that size, every pixel transparent black.</summary>
    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over the given pixels (taken, not copied).</summary>
    internal Texture2D(string name, int width, int height, byte[] pixels)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height * 4) throw new ArgumentException("the pixels do not fill the texture", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Goes up with every change of the pixels the engine sees (<see cref="SetPixel"/>, <see cref="LoadImage"/>, <see cref="Apply"/>), so the presenter knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>How a sprite over the whole texture is made; null for the defaults.</summary>
    internal SpriteImport? SpriteImport { get; set; }

    /// <summary>Marks the pixels changed after writing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>New size, every pixel transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is not positive or too large.</exception>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Bilinear unless set.</summary>
    public FilterMode FilterMode { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels themselves: R, G, B, A bytes, row by row from the bottom.</summary>
    public byte[] Pixels => _pixels;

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
        for (var i = 0; i < colors.Length; i++)
        {
            var p = i * 4;
            colors[i] = new Color(_pixels[p] / 255f, _pixels[p + 1] / 255f, _pixels[p + 2] / 255f, _pixels[p + 3] / 255f);
        }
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
            for (var c = 0; c < blockWidth; c++)
            {
                var p = Index(x + c, y + r);
                colors[r * blockWidth + c] = new Color(_pixels[p] / 255f, _pixels[p + 1] / 255f, _pixels[p + 2] / 255f, _pixels[p + 3] / 255f);
            }
        }
        return colors;
    }

    /// <summary>Every pixel from colours in the order of <see cref="GetPixels()"/>; uploaded at <see cref="Apply"/>.</summary>
    /// <exception cref="ArgumentException">The colours are not one per pixel.</exception>
    public void SetPixels(Color[] colors) => SetPixels(0, 0, Width, Height, colors);

    /// <summary>The pixels of a block, rows from its bottom up; uploaded at <see cref="Apply"/>.</summary>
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
            for (var c = 0; c < blockWidth; c++)
            {
                var p = Index(x + c, y + r);
                var color = colors[r * blockWidth + c];
                _pixels[p] = ToByte(color.R);
                _pixels[p + 1] = ToByte(color.G);
                _pixels[p + 2] = ToByte(color.B);
                _pixels[p + 3] = ToByte(color.A);
            }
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
        var i = Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at x, y; outside the texture nothing changes.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = Index(x, y);
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
        Version++;
    }

    /// <summary>Replaces size and pixels with a PNG image; false (texture unchanged) when the data is no readable PNG.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngDecoder.TryDecode(data, out var width, out var height, out var pixels, out var error))
        {
            EngineLog.LogError($"Texture '{Name}': the image cannot be read: {error}");
            return false;
        }
        Width = width;
        Height = height;
        _pixels = pixels;
        Version++;
        return true;
    }

    private int Index(int x, int y) => (y * Width + x) * 4;

    private void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels cannot be read.");
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height * 4 > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture cannot be {width} x {height}");
    }
}
