using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A terrain's heights: a square grid of <see cref="HeightmapResolution"/> samples per side over
/// <see cref="Size"/> (x and z the ground extent, y the height of a sample at 1). Heights are normalised, 0 to 1;
/// sample (x, y) lies at x along the terrain's X axis and y along its Z axis, and blocks of heights are indexed
/// [y, x], rows along z. Between samples the surface is two flat triangles per cell, split along the cell's diagonal
/// from its lowest to its highest corner indices; height queries and the terrain collider use the same surface.
/// Beside the heights it keeps an alpha map: per texel of an <see cref="AlphamapResolution"/>-square grid one weight
/// for each of its <see cref="TerrainLayers"/>, blocks of it indexed [y, x, layer].
/// </summary>
public sealed partial class TerrainData : EngineObject
{
    public const int MinResolution = 2;
    public const int MaxResolution = 4097;

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private int _resolution = 33;
    private float[] _heights = new float[33 * 33];
    private Vector3 _size = new(32, 10, 32);
    private TerrainLayer?[] _layers = Array.Empty<TerrainLayer?>();
    private int _alphaResolution = 16;
    private float[] _alphas = Array.Empty<float>();

    public TerrainData() { }

    public TerrainData(string name) => Name = name;

    /// <summary>Samples per side, 2 to 4097. A new resolution starts flat at height 0.</summary>
    public int HeightmapResolution
    {
        get => _resolution;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, MinResolution);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxResolution);
            if (value == _resolution) return;
            _resolution = value;
            _heights = new float[value * value];
            Version++;
        }
    }

    /// <summary>The terrain's extent in world units: x and z along the ground, y the height of a sample at 1. Never negative.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Max(value, Vector3.Zero);
            Version++;
            SizeChanged?.Invoke();
        }
    }

    /// <summary>Raised when <see cref="Size"/> is set, so colliders over the data re-place their box.</summary>
    internal event Action? SizeChanged;

    /// <summary>World units between two samples along x and z, and the height of a sample at 1 in y.</summary>
    public Vector3 HeightmapScale => new(_size.X / (_resolution - 1), _size.Y, _size.Z / (_resolution - 1));

    /// <summary>Goes up with every change of heights, resolution or size.</summary>
    internal int Version { get; private set; }

    /// <summary>Goes up with every change of the alpha map or the layers.</summary>
    internal int AlphaVersion { get; private set; }

    internal ReadOnlySpan<float> AlphaSpan => _alphas;

    /// <summary>Texels per side of the alpha map, 16 to 4096. A new resolution starts as layer 0 only.</summary>
    public int AlphamapResolution
    {
        get => _alphaResolution;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 16);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 4096);
            if (value == _alphaResolution) return;
            _alphaResolution = value;
            _alphas = FirstLayerOnly(value, _layers.Length);
            AlphaVersion++;
        }
    }

    /// <summary>Weights per texel: one per terrain layer.</summary>
    public int AlphamapLayers => _layers.Length;

    /// <summary>
    /// The texture layers, a copy each way. A new count keeps the weights of the layers that remain and gives new
    /// layers 0 (layer 0 only when there were none).
    /// </summary>
    public TerrainLayer?[] TerrainLayers
    {
        get => (TerrainLayer?[])_layers.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var old = _layers.Length;
            var count = value.Length;
            if (count != old)
            {
                var texels = _alphaResolution * _alphaResolution;
                var alphas = old == 0 ? FirstLayerOnly(_alphaResolution, count) : new float[texels * count];
                if (old > 0)
                {
                    for (var t = 0; t < texels; t++)
                    {
                        for (var k = 0; k < Math.Min(old, count); k++) alphas[t * count + k] = _alphas[t * old + k];
                    }
                }
                _alphas = alphas;
            }
            _layers = (TerrainLayer?[])value.Clone();
            AlphaVersion++;
        }
    }

    /// <summary>The resolution of the terrain's distant base map; stored for the material, 257 unless set.</summary>
    public int BaseMapResolution { get; set; } = 257;

    private static float[] FirstLayerOnly(int resolution, int layers)
    {
        var alphas = new float[resolution * resolution * layers];
        if (layers > 0)
        {
            for (var t = 0; t < alphas.Length; t += layers) alphas[t] = 1f;
        }
        return alphas;
    }

    /// <summary>A block of layer weights, [y, x, layer] from (<paramref name="x"/>, <paramref name="y"/>).</summary>
    /// <exception cref="ArgumentException">The block reaches outside the alpha map.</exception>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        CheckAlphaBlock(x, y, width, height);
        var layers = _layers.Length;
        var block = new float[height, width, layers];
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var t = ((y + r) * _alphaResolution + x + c) * layers;
                for (var k = 0; k < layers; k++) block[r, c, k] = _alphas[t + k];
            }
        }
        return block;
    }

    /// <summary>Writes a block of layer weights, [y, x, layer] from (<paramref name="x"/>, <paramref name="y"/>), as given.</summary>
    /// <exception cref="ArgumentException">The block reaches outside the alpha map or has another layer count than the terrain.</exception>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int height = map.GetLength(0), width = map.GetLength(1), layers = map.GetLength(2);
        if (layers != _layers.Length)
            throw new ArgumentException($"the block has {layers} layers; the terrain has {_layers.Length}", nameof(map));
        CheckAlphaBlock(x, y, width, height);
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var t = ((y + r) * _alphaResolution + x + c) * layers;
                for (var k = 0; k < layers; k++) _alphas[t + k] = map[r, c, k];
            }
        }
        AlphaVersion++;
    }

    private void CheckAlphaBlock(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || (long)x + width > _alphaResolution || (long)y + height > _alphaResolution)
            throw new ArgumentException(
                $"the block of {width} x {height} at ({x}, {y}) reaches outside the alpha map of {_alphaResolution} x {_alphaResolution}");
    }

    internal ReadOnlySpan<float> HeightSpan => _heights;

    /// <summary>A block of normalised heights, [y, x] from (<paramref name="xBase"/>, <paramref name="yBase"/>).</summary>
    /// <exception cref="ArgumentException">The block reaches outside the heightmap.</exception>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        CheckBlock(xBase, yBase, width, height);
        var block = new float[height, width];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) block[y, x] = _heights[(yBase + y) * _resolution + xBase + x];
        }
        return block;
    }

    /// <summary>Writes a block of heights, [y, x] from (<paramref name="xBase"/>, <paramref name="yBase"/>), each clamped to 0..1 (NaN as 0).</summary>
    /// <exception cref="ArgumentException">The block reaches outside the heightmap.</exception>
    public void SetHeights(int xBase, int yBase, float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int height = heights.GetLength(0), width = heights.GetLength(1);
        CheckBlock(xBase, yBase, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var h = heights[y, x];
                _heights[(yBase + y) * _resolution + xBase + x] = float.IsNaN(h) ? 0f : Math.Clamp(h, 0f, 1f);
            }
        }
        var textureCurrent = HeightmapTextureCurrent;
        Version++;
        if (textureCurrent) SyncHeightmapTexture(xBase, yBase, width, height);
    }

    /// <summary>The height of a sample in world units above the terrain's base; coordinates outside are clamped to the edge.</summary>
    public float GetHeight(int x, int y)
    {
        x = Math.Clamp(x, 0, _resolution - 1);
        y = Math.Clamp(y, 0, _resolution - 1);
        return _heights[y * _resolution + x] * _size.Y;
    }

    /// <summary>
    /// The surface height in world units above the terrain's base at normalised coordinates (0 to 1 across x and z,
    /// clamped to the edge).
    /// </summary>
    public float GetInterpolatedHeight(float x, float y)
    {
        var n = _resolution - 1;
        return SurfaceHeight(Math.Clamp(x, 0f, 1f) * n, Math.Clamp(y, 0f, 1f) * n, out _, out _) * _size.Y;
    }

    /// <summary>
    /// The normalised surface height at grid coordinates (samples, 0 to resolution − 1; callers clamp), and its
    /// rise per sample along x and z.
    /// </summary>
    internal float SurfaceHeight(float gx, float gz, out float slopeX, out float slopeZ)
    {
        var last = _resolution - 2;
        var i = Math.Min((int)gx, last);
        var j = Math.Min((int)gz, last);
        float fx = gx - i, fz = gz - j;
        var row = j * _resolution + i;
        float h00 = _heights[row], h10 = _heights[row + 1], h01 = _heights[row + _resolution], h11 = _heights[row + _resolution + 1];
        if (fx >= fz)
        {
            slopeX = h10 - h00;
            slopeZ = h11 - h10;
        }
        else
        {
            slopeX = h11 - h01;
            slopeZ = h01 - h00;
        }
        return h00 + slopeX * fx + slopeZ * fz;
    }

    private void CheckBlock(int xBase, int yBase, int width, int height)
    {
        if (xBase < 0 || yBase < 0 || width < 0 || height < 0 || (long)xBase + width > _resolution || (long)yBase + height > _resolution)
            throw new ArgumentException(
                $"the block of {width} x {height} at ({xBase}, {yBase}) reaches outside the heightmap of {_resolution} x {_resolution}");
    }

    /// <summary>A deep copy: heights, size, alpha map, layers (the same layer assets), base-map resolution, details and trees.</summary>
    protected override EngineObject? CreateCopy()
    {
        var copy = new TerrainData(Name)
        {
            _resolution = _resolution,
            _heights = (float[])_heights.Clone(),
            _size = _size,
            _layers = (TerrainLayer?[])_layers.Clone(),
            _alphaResolution = _alphaResolution,
            _alphas = (float[])_alphas.Clone(),
            BaseMapResolution = BaseMapResolution,
        };
        CopyDetailsTo(copy);
        return copy;
    }

    /// <summary>
    /// Reads a terrain description: <c>{"resolution": 129, "size": [x, y, z], "heights": ...}</c>, where the heights
    /// are resolution × resolution samples row by row along z, either as an array of normalised numbers or as a
    /// Base64 text of 16-bit little-endian values (65535 is 1). Without heights the terrain is flat.
    /// </summary>
    /// <exception cref="InvalidDataException">The description is malformed.</exception>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static TerrainData FromDescription(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            return Read(name, json);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private static TerrainData Read(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), s_json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a terrain description is a JSON object");
        var data = new TerrainData(name);
        if (root.TryGetProperty("resolution", out var r))
        {
            var resolution = r.GetInt32();
            if (resolution is < MinResolution or > MaxResolution)
                throw new InvalidDataException($"a terrain's resolution is {MinResolution} to {MaxResolution}, not {resolution}");
            data.HeightmapResolution = resolution;
        }
        if (root.TryGetProperty("size", out var s))
        {
            if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 3) throw new InvalidDataException("a terrain's size has 3 numbers");
            data.Size = new Vector3(s[0].GetSingle(), s[1].GetSingle(), s[2].GetSingle());
        }
        if (root.TryGetProperty("heights", out var h)) ReadHeights(data, h);
        return data;
    }

    private static void ReadHeights(TerrainData data, JsonElement h)
    {
        var count = data._heights.Length;
        if (h.ValueKind == JsonValueKind.String)
        {
            var bytes = Convert.FromBase64String(h.GetString()!);
            if (bytes.Length != count * 2) throw new InvalidDataException($"a terrain of {data._resolution} samples a side has {count * 2} height bytes, not {bytes.Length}");
            for (var i = 0; i < count; i++) data._heights[i] = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2)) / 65535f;
            return;
        }
        if (h.ValueKind != JsonValueKind.Array || h.GetArrayLength() != count)
            throw new InvalidDataException($"a terrain of {data._resolution} samples a side has {count} heights");
        var k = 0;
        foreach (var v in h.EnumerateArray()) data._heights[k++] = Math.Clamp(v.GetSingle(), 0f, 1f);
    }
}
