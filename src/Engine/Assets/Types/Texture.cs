namespace Engine.Assets;

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>The shape of a texture, as shaders declare what their texture properties take.</summary>
public enum TextureDimension
{
    Unknown = -1,
    None = 0,
    Any = 1,
    Tex2D = 2,
    Tex3D = 3,
    Cube = 4,
    Tex2DArray = 5,
    CubeArray = 6,
}

/// <summary>An image the engine samples: a CPU texture or a render texture. Pixel (0, 0) is the bottom-left corner.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    /// <summary>Bilinear unless set.</summary>
    public FilterMode FilterMode { get; set; }

    public TextureWrapMode WrapMode { get; set; }

    /// <summary>Anisotropic filtering level, 0 to 16 (recorded; the window samples without it).</summary>
    public int AnisoLevel
    {
        get => _anisoLevel;
        set => _anisoLevel = Math.Clamp(value, 0, 16);
    }

    private int _anisoLevel = 1;

    /// <summary>The texture's shape: two-dimensional for every texture here.</summary>
    public virtual TextureDimension Dimension => TextureDimension.Tex2D;

    /// <summary>A texture made at run time that no save or bundle build may keep; off unless set.</summary>
    public bool DontSave { get; set; }

    /// <summary>The texel at x, y, whatever the texture's readability (the sampler's view); callers keep x, y inside.</summary>
    internal abstract Color Texel(int x, int y);

    /// <summary>
    /// The colour at normalised (u, v) as the texture's filter and wrap modes give it: texel centres at
    /// ((x + 0.5) / width, (y + 0.5) / height).
    /// </summary>
    internal Color Sample(float u, float v) => Sample(u, v, FilterMode);

    internal Color Sample(float u, float v, FilterMode filter)
    {
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        if (filter == FilterMode.Point) return Texel(Wrap((int)MathF.Floor(fx + 0.5f), Width), Wrap((int)MathF.Floor(fy + 0.5f), Height));
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Wrap(x0, Width), xb = Wrap(x0 + 1, Width), ya = Wrap(y0, Height), yb = Wrap(y0 + 1, Height);
        var bottom = Color.Lerp(Texel(xa, ya), Texel(xb, ya), tx);
        var top = Color.Lerp(Texel(xa, yb), Texel(xb, yb), tx);
        return Color.Lerp(bottom, top, ty);
    }

    private int Wrap(int i, int size)
    {
        if (WrapMode == TextureWrapMode.Clamp) return Math.Clamp(i, 0, size - 1);
        var m = i % size;
        return m < 0 ? m + size : m;
    }
}
