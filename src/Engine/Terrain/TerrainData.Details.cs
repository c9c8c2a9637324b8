using System.Numerics;
using Engine.Assets;

namespace Engine;

/// <summary>How a detail prototype is drawn.</summary>
public enum DetailRenderMode
{
    GrassBillboard,
    VertexLit,
    Grass,
}

/// <summary>A kind of tree: the template each instance of it shows.</summary>
public sealed class TreePrototype
{
    public SceneObject? Prefab { get; set; }
}

/// <summary>A kind of detail (grass and the like): its texture or template, size range, colours and how it is drawn.</summary>
public sealed class DetailPrototype
{
    public Texture2D? PrototypeTexture { get; set; }
    public SceneObject? Prototype { get; set; }
    public float MinWidth { get; set; } = 1;
    public float MaxWidth { get; set; } = 2;
    public float MinHeight { get; set; } = 1;
    public float MaxHeight { get; set; } = 2;
    public float NoiseSpread { get; set; } = 0.1f;
    public Color HealthyColor { get; set; } = new(0.26f, 0.81f, 0.16f, 1);
    public Color DryColor { get; set; } = new(0.8f, 0.74f, 0.1f, 1);
    public DetailRenderMode RenderMode { get; set; } = DetailRenderMode.Grass;
}

/// <summary>One placed tree: normalised position on the terrain, scales, rotation (radians), colours and its prototype.</summary>
public struct TreeInstance
{
    public Vector3 Position;
    public float WidthScale;
    public float HeightScale;
    public float Rotation;
    public Color32 Color;
    public Color32 LightmapColor;
    public int PrototypeIndex;
}

public sealed partial class TerrainData
{
    private int _detailResolution = 1024;
    private int _detailPerPatch = 16;
    private DetailPrototype[] _detailPrototypes = Array.Empty<DetailPrototype>();
    private int[]?[] _detailLayers = Array.Empty<int[]?>();
    private TreePrototype[] _treePrototypes = Array.Empty<TreePrototype>();
    private List<TreeInstance> _trees = new();

    /// <summary>Texels along x of the alpha map (square: its resolution).</summary>
    public int AlphamapWidth => _alphaResolution;

    /// <summary>Texels along z of the alpha map (square: its resolution).</summary>
    public int AlphamapHeight => _alphaResolution;

    /// <summary>Cells per side of the detail layers.</summary>
    public int DetailResolution => _detailResolution;

    public int DetailResolutionPerPatch => _detailPerPatch;

    public int DetailWidth => _detailResolution;

    public int DetailHeight => _detailResolution;

    /// <summary>A new detail resolution (0 to 4048) and patch size (8 to 128); every detail layer starts empty.</summary>
    public void SetDetailResolution(int detailResolution, int resolutionPerPatch)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(detailResolution);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(detailResolution, 4048);
        _detailResolution = detailResolution;
        _detailPerPatch = Math.Clamp(resolutionPerPatch, 8, 128);
        _detailLayers = new int[]?[_detailPrototypes.Length];
    }

    /// <summary>The detail kinds, one detail layer each; a copy each way. A new count keeps the layers that remain.</summary>
    public DetailPrototype[] DetailPrototypes
    {
        get => (DetailPrototype[])_detailPrototypes.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var layers = new int[]?[value.Length];
            Array.Copy(_detailLayers, layers, Math.Min(_detailLayers.Length, layers.Length));
            _detailLayers = layers;
            _detailPrototypes = (DetailPrototype[])value.Clone();
        }
    }

    /// <summary>A block of the detail layer's densities, [y, x] from (<paramref name="xBase"/>, <paramref name="yBase"/>).</summary>
    /// <exception cref="ArgumentException">The block reaches outside the detail map or the layer does not exist.</exception>
    public int[,] GetDetailLayer(int xBase, int yBase, int width, int height, int layer)
    {
        var cells = DetailCells(xBase, yBase, width, height, layer);
        var block = new int[height, width];
        if (cells is null) return block;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) block[y, x] = cells[(yBase + y) * _detailResolution + xBase + x];
        }
        return block;
    }

    /// <summary>Writes a block of densities, [y, x] from (<paramref name="xBase"/>, <paramref name="yBase"/>), into the detail layer.</summary>
    /// <exception cref="ArgumentException">The block reaches outside the detail map or the layer does not exist.</exception>
    public void SetDetailLayer(int xBase, int yBase, int layer, int[,] details)
    {
        ArgumentNullException.ThrowIfNull(details);
        int height = details.GetLength(0), width = details.GetLength(1);
        DetailCells(xBase, yBase, width, height, layer);
        var cells = _detailLayers[layer] ??= new int[_detailResolution * _detailResolution];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) cells[(yBase + y) * _detailResolution + xBase + x] = details[y, x];
        }
    }

    private int[]? DetailCells(int xBase, int yBase, int width, int height, int layer)
    {
        if (layer < 0 || layer >= _detailLayers.Length)
            throw new ArgumentException($"detail layer {layer} does not exist; the terrain has {_detailLayers.Length}", nameof(layer));
        var r = _detailResolution;
        if (xBase < 0 || yBase < 0 || width < 0 || height < 0 || (long)xBase + width > r || (long)yBase + height > r)
            throw new ArgumentException($"the block of {width} x {height} at ({xBase}, {yBase}) reaches outside the detail map of {r} x {r}");
        return _detailLayers[layer];
    }

    /// <summary>The tree kinds; a copy each way.</summary>
    public TreePrototype[] TreePrototypes
    {
        get => (TreePrototype[])_treePrototypes.Clone();
        set => _treePrototypes = (TreePrototype[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The placed trees; a copy each way.</summary>
    public TreeInstance[] TreeInstances
    {
        get => _trees.ToArray();
        set => _trees = new List<TreeInstance>(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public int TreeInstanceCount => _trees.Count;

    public TreeInstance GetTreeInstance(int index) => _trees[index];

    public void SetTreeInstance(int index, TreeInstance instance) => _trees[index] = instance;

    /// <summary>
    /// The slope in degrees (0 flat, towards 90 steep) of the surface at normalised coordinates (0 to 1 across x
    /// and z, clamped to the edge).
    /// </summary>
    public float GetSteepness(float x, float y)
    {
        var n = _resolution - 1;
        SurfaceHeight(Math.Clamp(x, 0f, 1f) * n, Math.Clamp(y, 0f, 1f) * n, out var slopeX, out var slopeZ);
        var scale = HeightmapScale;
        var dx = scale.X > 0 ? slopeX * _size.Y / scale.X : 0f;
        var dz = scale.Z > 0 ? slopeZ * _size.Y / scale.Z : 0f;
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz)) * (180f / MathF.PI);
    }

    private void CopyDetailsTo(TerrainData copy)
    {
        copy._detailResolution = _detailResolution;
        copy._detailPerPatch = _detailPerPatch;
        copy._detailPrototypes = (DetailPrototype[])_detailPrototypes.Clone();
        copy._detailLayers = _detailLayers.Select(l => (int[]?)l?.Clone()).ToArray();
        copy._treePrototypes = (TreePrototype[])_treePrototypes.Clone();
        copy._trees = new List<TreeInstance>(_trees);
        copy._holes = (bool[])_holes.Clone();
        copy._holesResolution = _holesResolution;
    }
}
