using DIzezadEdazevuzo.Mathematics;
using Engine;
using Engine.Assets;

namespace DIzezadEdazevuzo;

public static partial class LevelEditorHandler
{
    private const float HeightExtent = 6f;
    private const string NoHeightBrush = "height_brush_";

    /// <summary>Keeps the terrain's data as the revert source and gives the terrain (and its collider) a copy to edit; nothing without a terrain object.</summary>
    public static void CloneTerrainData()
    {
        if (FindTerrain() is not { } terrain || terrain.TerrainData is not { } data) return;
        org_terrain_data = data;
        UseData(terrain, (TerrainData)EngineObject.Instantiate(data));
    }

    /// <summary>Copies the widened alpha block of the revert source back into the terrain's data; nothing before <see cref="CloneTerrainData"/>.</summary>
    public static void RevertAlphaBlock(int x, int y, int width, int height, int tl, int edge_size_lg)
    {
        if (FindTerrain()?.TerrainData is not { } data || org_terrain_data is null) return;
        var m = Margin(edge_size_lg, x, y);
        data.SetAlphamaps(x - m, y - m, org_terrain_data.GetAlphamaps(x - m, y - m, width + 2 * m, height + 2 * m));
    }

    /// <summary>
    /// Paints a square alpha block from an alpha brush and a height brush ("height_brush_" for none): slopes of the
    /// height brush become layer 3, its foot and top blend layer <paramref name="tl"/> into layer 3, elsewhere the
    /// alpha brush sets layer <paramref name="tl"/>. Written into the terrain's data and the revert source.
    /// </summary>
    public static void ChangeAlphaMap(int x, int y, int width, string textureName, int tl, int hx, int hy, int hwidth, string htextureName)
    {
        if (FindTerrain()?.TerrainData is not { } data) return;
        var a = data.GetAlphamaps(x, y, width, width);
        var brush = brushes[textureName];
        var heightBrush = htextureName == NoHeightBrush ? null : heightForALpha[htextureName];
        var layers = a.GetLength(2);
        var result = new float[width, width, layers];
        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < width; j++)
            {
                var b = brush[i, j];
                var e = heightBrush?[i, j] ?? 0f;
                if (e > 0.3f && e < 0.8f)
                {
                    result[i, j, 3] = 1;
                }
                else if (e > 0 && e < 0.3f)
                {
                    Blend(result, i, j, tl, Math.Clamp((0.3f - e) / 0.3f, 0f, 1f));
                }
                else if (e >= 0.8f && e < 1.0f)
                {
                    Blend(result, i, j, tl, Math.Clamp((e - 0.8f) / 0.19999999f, 0f, 1f));
                }
                else
                {
                    Rescale(a, result, i, j, tl, b);
                }
            }
        }
        data.SetAlphamaps(x, y, result);
        org_terrain_data?.SetAlphamaps(x, y, result);
    }

    /// <summary>Layer <paramref name="tl"/> at the weight, layer 3 at the rest; layer 3 alone when it is the painted layer.</summary>
    private static void Blend(float[,,] result, int i, int j, int tl, float weight)
    {
        if (tl == 3)
        {
            result[i, j, 3] = 1;
            return;
        }
        result[i, j, tl] = weight;
        result[i, j, 3] = 1 - weight;
    }

    /// <summary>
    /// Layer <paramref name="tl"/> takes the weight; the others keep their proportions in the rest. Where the old
    /// weight of <paramref name="tl"/> was 1 the others have nothing to share and get 0.
    /// </summary>
    private static void Rescale(float[,,] old, float[,,] result, int i, int j, int tl, float weight)
    {
        var o = old[i, j, tl];
        var rest = 1 - o;
        for (var k = 0; k < old.GetLength(2); k++)
            result[i, j, k] = k == tl ? weight : rest == 0 ? 0 : (1 - weight) * old[i, j, k] / rest;
    }

    /// <summary>2 to the power <paramref name="edge_size_lg"/>, truncated, when it lies between 1 and both coordinates; else 0.</summary>
    private static int Margin(int edge_size_lg, int x, int y)
    {
        var m = EngineMath.ToIntNative(MathF.Pow(2f, edge_size_lg));
        return m >= 1 && m <= x && m <= y ? m : 0;
    }

    /// <summary>
    /// Sets layer <paramref name="tl"/> over the block and gives it a ragged border in the widened margin: the
    /// margin strips are filled from the block's edge by midpoint displacement towards the old weights of the
    /// outermost ring. Written into the terrain's data only; the weights are not clamped.
    /// </summary>
    public static void ChangeAlphaBlock(int x, int y, int width, int height, int tl, int edge_size_lg, float rand_range)
    {
        if (FindTerrain()?.TerrainData is not { } data) return;
        var m = Margin(edge_size_lg, x, y);
        int w = width + 2 * m, h = height + 2 * m;
        var a = data.GetAlphamaps(x - m, y - m, w, h);
        var weights = new float[h, w];
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                var core = c >= m && c < m + width && r >= m && r < m + height;
                if (core) weights[r, c] = 1;
                else if (r == 0 || r == h - 1 || c == 0 || c == w - 1) weights[r, c] = a[r, c, tl];
            }
        }
        var step = m / 2;
        FillSubBlock(0, 0, m, h - 1, step, weights, rand_range);
        FillSubBlock(m + width - 1, 0, w - 1, h - 1, step, weights, rand_range);
        FillSubBlock(m, 0, m + width - 1, m, step, weights, rand_range);
        FillSubBlock(m, m + height - 1, m + width - 1, h - 1, step, weights, rand_range);
        var result = new float[h, w, a.GetLength(2)];
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++) Rescale(a, result, r, c, tl, weights[r, c]);
        }
        data.SetAlphamaps(x - m, y - m, result);
    }

    /// <summary>
    /// Midpoint displacement over columns x0..x1 and rows y0..y1 of <paramref name="result"/>: each pass raises the
    /// midpoints of cells of size 2·step from the mean of their corners plus a draw in ±<paramref name="rand_range"/>
    /// of the shared random generator, then halves step, range and the shorter extent. Values only grow.
    /// </summary>
    public static void FillSubBlock(int x0, int y0, int x1, int y1, int step, float[,] result, float rand_range)
    {
        ArgumentNullException.ThrowIfNull(result);
        var r = rand_range;
        while (step >= 1)
        {
            if (x0 < x1 && y0 < y1)
            {
                var size = 2 * step;
                for (var xs = x0; xs < x1; xs += size)
                {
                    for (var ys = y0; ys < y1; ys += size)
                    {
                        int xe = xs + size, ye = ys + size;
                        var xr = Math.Min(xe, x1);
                        var xl = xe > x1 && x1 - size >= 0 ? x1 - size : xs;
                        var yt = Math.Min(ye, y1);
                        var yb = ye > y1 && y1 - size >= 0 ? y1 - size : ys;
                        float lb = result[yb, xl], rb = result[yb, xr], lt = result[yt, xl], rt = result[yt, xr];
                        if (xs + step < x1)
                        {
                            Raise(ref result[ys, xs + step], (lb + rb) / 2, r);
                            Raise(ref result[yt, xs + step], (lt + rt) / 2, r);
                            if (ys + step < y1) Raise(ref result[ys + step, xs + step], (lb + rb + lt + rt) / 4, r);
                        }
                        if (ys + step < y1)
                        {
                            Raise(ref result[ys + step, xs], (lb + lt) / 2, r);
                            Raise(ref result[ys + step, xr], (rb + rt) / 2, r);
                        }
                    }
                }
            }
            step /= 2;
            r /= 2;
            if (x1 - x0 < y1 - y0)
            {
                var xm = (x0 + x1) / 2;
                FillSubBlock(x0, y0, xm, y1, step, result, r);
                x0 = xm;
            }
            else
            {
                var ym = (y0 + y1) / 2;
                FillSubBlock(x0, y0, x1, ym, step, result, r);
                y0 = ym;
            }
        }
    }

    private static void Raise(ref float value, float mean, float range) => value = MathF.Max(value, mean + SharedRandom.Range(-range, range));

    /// <summary>
    /// Stamps a footprint (the pattern's, or a random one when out of range) as layer <paramref name="tl"/> over the
    /// widened block, laid transposed; nothing without footprints. Written into the terrain's data only.
    /// </summary>
    public static void ChangeAlphaFootprint(int x, int y, int width, int height, int tl, int edge_size_lg, int pattern)
    {
        if (FindTerrain()?.TerrainData is not { } data || footPrints is not { Count: > 0 } prints) return;
        var m = Margin(edge_size_lg, x, y);
        int w = width + 2 * m, h = height + 2 * m;
        var a = data.GetAlphamaps(x - m, y - m, w, h);
        if (pattern < 0 || pattern >= prints.Count) pattern = SharedRandom.Range(0, prints.Count);
        var print = prints[pattern] ?? throw new InvalidOperationException($"LevelEditorHandler: footprint {pattern} did not load");
        var result = new float[h, w, a.GetLength(2)];
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                // Block rows run along the texture's columns; coordinates past the texture clamp to its edge.
                var column = (int)((float)i / h * print.Height);
                var row = (int)((float)j / w * print.Width);
                var sample = print.GetPixel(column, row).R;
                Rescale(a, result, i, j, tl, MathF.Max(sample, a[i, j, tl]));
            }
        }
        data.SetAlphamaps(x - m, y - m, result);
    }

    /// <summary>A square height block between two world heights from a height brush.</summary>
    public static void ChangeHeight(int x, int y, int width, string textureName, int height, int minHeight)
    {
        if (FindTerrain()?.TerrainData is not { } data) return;
        var brush = brushes[textureName];
        var low = minHeight / HeightExtent;
        var high = height / HeightExtent;
        var block = new float[width, width];
        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < width; j++) block[i, j] = low + (high - low) * Math.Clamp(brush[i, j], 0f, 1f);
        }
        data.SetHeights(x, y, block);
    }

    /// <summary>
    /// Loads a brush texture and, once it is resized on pool threads, sets heights from it between two world heights
    /// and a band of layer 3 where the ground stands 0.3 world units or more above the base, layer 0 below.
    /// </summary>
    public static void BrushTerrain(int x, int y, int width, int height, string brushAsset, int maxHeight, int beginHeight)
        => Load(brushAsset, obj => MainThreadRoutine.Start(async () =>
        {
            var grid = GetRMap(AsTexture(obj, brushAsset));
            var resized = await Math2d.ZoomBilinearInterpAsync(grid, width, height);
            if (FindTerrain()?.TerrainData is not { } data) return;
            var b = beginHeight / HeightExtent;
            var t = maxHeight / HeightExtent;
            var heights = new float[height, width];
            var alphas = new float[height, width, 4];
            for (var r = 0; r < height; r++)
            {
                for (var c = 0; c < width; c++)
                {
                    var h = b + Math.Clamp(resized[r, c], 0f, 1f) * (t - b);
                    heights[r, c] = h;
                    if (h > b + 0.05f)
                    {
                        alphas[r, c, 3] = 1;
                        continue;
                    }
                    var d = Math.Clamp((b + 0.05f - h) / 0.05f, 0f, 1f);
                    alphas[r, c, 0] = d;
                    alphas[r, c, 3] = 1 - d;
                }
            }
            data.SetHeights(x, y, heights);
            data.SetAlphamaps(x, y, alphas);
        }));

    /// <summary>A block of <paramref name="width"/> rows and <paramref name="height"/> columns flat at one world height with layer 0 only.</summary>
    public static void ClearTerrain(int x, int y, int width, int height, int clearHeight)
    {
        if (FindTerrain()?.TerrainData is not { } data) return;
        var heights = new float[width, height];
        var alphas = new float[width, height, 4];
        for (var r = 0; r < width; r++)
        {
            for (var c = 0; c < height; c++)
            {
                heights[r, c] = clearHeight / HeightExtent;
                alphas[r, c, 0] = 1;
            }
        }
        data.SetHeights(x, y, heights);
        data.SetAlphamaps(x, y, alphas);
    }

    /// <summary>
    /// Along the edge of the whole alpha map (below <paramref name="edgeWidth"/> or above n − <paramref name="maxVal"/>)
    /// every layer becomes 0, or layer 0 becomes 1 when <paramref name="isRemove"/> is set.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no terrain object.</exception>
    public static void MarkEdge(int edgeWidth, int maxVal, bool isRemove)
    {
        var data = FindTerrain()?.TerrainData ?? throw new InvalidOperationException("LevelEditorHandler.MarkEdge: there is no terrain object \"td_terrain\"");
        var n = data.AlphamapResolution;
        var map = data.GetAlphamaps(0, 0, n, n);
        var layers = map.GetLength(2);
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                if (!(i < edgeWidth || j < edgeWidth || i > n - maxVal || j > n - maxVal)) continue;
                map[i, j, 0] = isRemove ? 1 : 0;
                for (var k = 1; k < layers; k++) map[i, j, k] = 0;
            }
        }
        data.SetAlphamaps(0, 0, map);
    }
}
