using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A texture that glyph bitmaps are packed into, shelf by shelf from the bottom-left, one pixel apart. When a
/// glyph does not fit, the texture doubles (the smaller side first) up to 4096 pixels and keeps what it held in
/// place, so pixel rects stay and texture coordinates change.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int MaxSize = 4096;
    private const int Gap = 1;

    private int _shelfX = Gap;
    private int _shelfY = Gap;
    private int _shelfHeight;

    public GlyphAtlas(string name, int size = 256)
    {
        Texture = new Texture2D(size, size) { Name = name };
        Fill(Texture.Pixels);
    }

    public Texture2D Texture { get; }

    /// <summary>A free rect of the size; false when even the largest texture has no room. <paramref name="grew"/> tells whether the texture grew for it.</summary>
    public bool TryAllocate(int width, int height, out int x, out int y, out bool grew)
    {
        grew = false;
        x = y = 0;
        if (width + 2 * Gap > MaxSize || height + 2 * Gap > MaxSize) return false;
        while (true)
        {
            var texture = Texture;
            if (_shelfX + width + Gap > texture.Width)
            {
                _shelfY += _shelfHeight + Gap;
                _shelfX = Gap;
                _shelfHeight = 0;
            }
            if (_shelfY + height + Gap <= texture.Height && _shelfX + width + Gap <= texture.Width)
            {
                x = _shelfX;
                y = _shelfY;
                _shelfX += width + Gap;
                _shelfHeight = Math.Max(_shelfHeight, height);
                return true;
            }
            if (!Grow()) return false;
            grew = true;
        }
    }

    /// <summary>Writes coverage (rows from the top, <paramref name="stride"/> bytes apart) as the alpha of the rect at x, y.</summary>
    public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> coverage, int stride)
    {
        var texture = Texture;
        var pixels = texture.Pixels;
        for (var row = 0; row < height; row++)
        {
            var ty = y + height - 1 - row;
            for (var col = 0; col < width; col++) pixels[((ty * texture.Width) + x + col) * 4 + 3] = coverage[row * stride + col];
        }
        texture.Apply();
    }

    private bool Grow()
    {
        var texture = Texture;
        int width = texture.Width, height = texture.Height;
        if (width >= MaxSize && height >= MaxSize) return false;
        var newWidth = width <= height && width < MaxSize ? width * 2 : width;
        var newHeight = newWidth == width ? Math.Min(height * 2, MaxSize) : height;
        var old = texture.Pixels;
        texture.Reinitialize(newWidth, newHeight);
        var pixels = texture.Pixels;
        Fill(pixels);
        for (var row = 0; row < height; row++) Array.Copy(old, row * width * 4, pixels, row * newWidth * 4, width * 4);
        return true;
    }

    // White pixels, transparent until a glyph writes its coverage.
    private static void Fill(byte[] pixels)
    {
        for (var i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
    }
}
