using Engine.Rendering;

namespace Engine;

/// <summary>What a dirty heightmap region brings back from the heightmap texture.</summary>
public enum TerrainHeightmapSyncControl
{
    /// <summary>Nothing: the heights keep their values.</summary>
    None,

    HeightOnly,

    HeightAndLod,
}

public sealed partial class TerrainData
{
    /// <summary>The name of the holes texture for <see cref="DirtyTextureRegion"/>.</summary>
    public const string HolesTextureName = "holes";

    /// <summary>What a height of 1 is in the heightmap texture (its values hold half heights, as 16-bit textures of terrains do).</summary>
    public const float HeightmapTextureScale = 32766f / 65535f;

    private RenderTexture? _heightTexture;
    private int _heightTextureVersion = -1;
    private bool[] _holes = Array.Empty<bool>();
    private int _holesResolution;
    private RenderTexture? _holesTexture;
    private int _holesVersion;
    private int _holesTextureVersion = -1;

    /// <summary>
    /// The heights as a 16-bit render texture of <see cref="HeightmapResolution"/> square, each texel the height
    /// times <see cref="HeightmapTextureScale"/>: a view, refreshed from the heights when they changed. Draws into it
    /// reach the heights through <see cref="DirtyHeightmapRegion"/>.
    /// </summary>
    public RenderTexture HeightmapTexture
    {
        get
        {
            if (_heightTexture is null || _heightTexture.Width != _resolution) _heightTexture = new RenderTexture(_resolution, _resolution, 0, RenderTextureFormat.R16) { Name = Name + " heightmap" };
            else if (_heightTextureVersion == Version) return _heightTexture;
            for (var y = 0; y < _resolution; y++)
            {
                for (var x = 0; x < _resolution; x++) _heightTexture.SetTexel(x, y, new Color(_heights[y * _resolution + x] * HeightmapTextureScale, 0, 0, 1));
            }
            _heightTextureVersion = Version;
            return _heightTexture;
        }
    }

    // Whether the heightmap texture holds the heights as they are (and whatever was drawn into it since).
    private bool HeightmapTextureCurrent => _heightTexture is not null && _heightTexture.Width == _resolution && _heightTextureVersion == Version;

    // Writes a block of heights into the texture, as a height write reaches the texture of a real terrain.
    private void SyncHeightmapTexture(int xBase, int yBase, int width, int height)
    {
        for (var y = yBase; y < yBase + height; y++)
        {
            for (var x = xBase; x < xBase + width; x++) _heightTexture!.SetTexel(x, y, new Color(_heights[y * _resolution + x] * HeightmapTextureScale, 0, 0, 1));
        }
        _heightTextureVersion = Version;
    }

    /// <summary>
    /// Copies the region of the heightmap texture back into the heights (unless <paramref name="syncControl"/> is
    /// None); nothing when the heights changed since the texture was last read, as they are then the newer.
    /// </summary>
    public void DirtyHeightmapRegion(RectInt region, TerrainHeightmapSyncControl syncControl)
    {
        if (syncControl == TerrainHeightmapSyncControl.None || !HeightmapTextureCurrent) return;
        int x0 = Math.Max(0, region.XMin), y0 = Math.Max(0, region.YMin), x1 = Math.Min(_resolution, region.XMax), y1 = Math.Min(_resolution, region.YMax);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++) _heights[y * _resolution + x] = Math.Clamp(_heightTexture!.Texel(x, y).R / HeightmapTextureScale, 0f, 1f);
        }
        Version++;
        _heightTextureVersion = Version;
    }

    /// <summary>Cells per side of the holes grid: one per heightmap cell.</summary>
    public int HolesResolution => _resolution - 1;

    /// <summary>Whether each cell of the block has ground (true) or is a hole, [y, x].</summary>
    public bool[,] GetHoles(int xBase, int yBase, int width, int height)
    {
        var r = EnsureHoles();
        CheckHolesBlock(xBase, yBase, width, height, r);
        var block = new bool[height, width];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) block[y, x] = _holes[(yBase + y) * r + xBase + x];
        }
        return block;
    }

    /// <summary>Sets ground (true) or hole (false) for a block of cells, [y, x].</summary>
    public void SetHoles(int xBase, int yBase, bool[,] holes)
    {
        ArgumentNullException.ThrowIfNull(holes);
        var r = EnsureHoles();
        int height = holes.GetLength(0), width = holes.GetLength(1);
        CheckHolesBlock(xBase, yBase, width, height, r);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) _holes[(yBase + y) * r + xBase + x] = holes[y, x];
        }
        _holesVersion++;
    }

    /// <summary>The holes as a render texture: red 1 for ground, 0 for a hole; a view like <see cref="HeightmapTexture"/>.</summary>
    public RenderTexture HolesTexture
    {
        get
        {
            var r = EnsureHoles();
            if (_holesTexture is null || _holesTexture.Width != r) _holesTexture = new RenderTexture(r, r, 0) { Name = Name + " holes", FilterMode = Assets.FilterMode.Point };
            else if (_holesTextureVersion == _holesVersion) return _holesTexture;
            for (var i = 0; i < _holes.Length; i++) _holesTexture.SetTexel(i % r, i / r, _holes[i] ? Color.White : Color.Black);
            _holesTextureVersion = _holesVersion;
            return _holesTexture;
        }
    }

    /// <summary>Copies a region of a texture of the terrain (<see cref="HolesTextureName"/>) back into its data.</summary>
    /// <exception cref="ArgumentException">The terrain has no texture of that name.</exception>
    public void DirtyTextureRegion(string textureName, RectInt region, bool allowDelayedCPUSync)
    {
        if (textureName != HolesTextureName) throw new ArgumentException($"a terrain has no texture '{textureName}'", nameof(textureName));
        var r = EnsureHoles();
        if (_holesTexture is null || _holesTexture.Width != r) return;
        int x0 = Math.Max(0, region.XMin), y0 = Math.Max(0, region.YMin), x1 = Math.Min(r, region.XMax), y1 = Math.Min(r, region.YMax);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++) _holes[y * r + x] = _holesTexture.Texel(x, y).R >= 0.5f;
        }
        _holesVersion++;
        _holesTextureVersion = _holesVersion;
    }

    // A new heightmap resolution starts without holes.
    private int EnsureHoles()
    {
        var r = HolesResolution;
        if (_holesResolution == r && _holes.Length == r * r) return r;
        _holes = new bool[r * r];
        Array.Fill(_holes, true);
        _holesResolution = r;
        _holesVersion++;
        return r;
    }

    private static void CheckHolesBlock(int x, int y, int width, int height, int r)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || (long)x + width > r || (long)y + height > r)
            throw new ArgumentException($"the block of {width} x {height} at ({x}, {y}) reaches outside the holes of {r} x {r}");
    }
}
