using Core;
using DIzezadEdazevuzo.Mathematics;
using Engine;
using Engine.Assets;
using REzivod;

/// <summary>
/// Paints square blocks of a splat texture (channels r, g, b, a weigh four layers). A block lies between four grid
/// corners (bottom-left, bottom-right, top-left, top-right), each with a layer: the corner pattern picks a brush of
/// corner indices and its rotation, and every pixel takes one layer. Brushes load once and are shared. Main thread
/// only; the brush resize runs on pool threads.
/// </summary>
public static class ChunkTerrainHandler
{
    public const string ALPHA_BRUSHES_PREFIX = "Assets/res/pcg/texture/alpha_brushes/alpha_brush_";

    /// <summary>Weight brushes by texture name, read by <see cref="ChangeAlphaMap"/>; nothing here fills it.</summary>
    public static Dictionary<string, float[,]> brushes = new();

    /// <summary>Corner-index grids by brush name.</summary>
    public static Dictionary<string, int[,]> intAlphas = new();

    public static bool isInit;
    public static List<string> unLoadedAsset = new();
    public static List<Action?> onHandlerReadyAction = new();

    [NoReset("a fixed table")]
    public static readonly string[] RGBA = { "r", "g", "b", "a" };

    [NoReset("a fixed table")]
    public static readonly Dictionary<string, int> RGBAToInt = new() { ["r"] = 0, ["g"] = 1, ["b"] = 2, ["a"] = 3 };

    [NoReset("a fixed table")]
    public static readonly Dictionary<int, int[]> CoordTransfer = new()
    {
        [90] = new[] { 2, 0, 3, 1 },
        [180] = new[] { 3, 2, 1, 0 },
        [270] = new[] { 1, 3, 0, 2 },
    };

    public static Dictionary<int, RgbaParser> RgbaParserDict = new();

    [NoReset("kept with the class, never read")]
    public static readonly Dictionary<string, string> RGBA_TRANSFER = new();

    /// <summary>Loads the brushes once; <paramref name="action"/> runs when they are ready (at once when they are).</summary>
    public static void LoadBrushes(List<string> alphaBrushAsset, int alphaBlockSize, Action? action)
    {
        ArgumentNullException.ThrowIfNull(alphaBrushAsset);
        if (isInit)
        {
            action?.Invoke();
            return;
        }
        onHandlerReadyAction.Add(action);
        if (onHandlerReadyAction.Count > 1) return;
        unLoadedAsset.AddRange(alphaBrushAsset);
        RgbaParserDict = Parsers();
        foreach (var name in alphaBrushAsset)
        {
            var own = name;
            Game.AssetLoader.LoadAsset(ALPHA_BRUSHES_PREFIX + own + ".png", obj => DIzezadEdazevuzo.MainThreadRoutine.Start(async () =>
            {
                var texture = obj as Texture2D ?? throw new InvalidOperationException($"ChunkTerrainHandler: the brush '{own}' did not load");
                var resized = await Math2d.ZoomBilinearInterpAsync(GetColorMap(texture), alphaBlockSize, alphaBlockSize);
                var grid = new int[alphaBlockSize, alphaBlockSize];
                for (var i = 0; i < alphaBlockSize; i++)
                {
                    for (var j = 0; j < alphaBlockSize; j++) grid[i, j] = (int)MathF.Round(resized[i, j], MidpointRounding.AwayFromZero);
                }
                intAlphas[own] = grid;
                OnAssetLoaded(own);
            }), EResourceType.Unknow);
        }
    }

    private static Dictionary<int, RgbaParser> Parsers()
    {
        var two = new RgbaParser();
        foreach (var (pattern, brush, angle) in new[]
                 {
                     ("grrg", "rggr", 0), ("rggr", "rggr", 0), ("rrgg", "rrgg", 0), ("rgrg", "rrgg", 90), ("ggrr", "rrgg", 180), ("grgr", "rrgg", 270),
                     ("rrrg", "rrrg", 0), ("rgrr", "rrrg", 90), ("grrr", "rrrg", 180), ("rrgr", "rrrg", 270),
                 })
            two.angleTransfer[pattern] = (brush, angle);
        var three = new RgbaParser();
        foreach (var (pattern, brush, angle) in new[]
                 {
                     ("rgbr", "rgbr", 0), ("rbgr", "rgbr", 0), ("grrb", "rgbr", 90), ("brrg", "rgbr", 90), ("rrgb", "rrgb", 0), ("rrbg", "rrgb", 0),
                     ("rbrg", "rrgb", 90), ("rgrb", "rrgb", 90), ("bgrr", "rrgb", 180), ("gbrr", "rrgb", 180), ("brgr", "rrgb", 270), ("grbr", "rrgb", 270),
                 })
            three.angleTransfer[pattern] = (brush, angle);
        return new Dictionary<int, RgbaParser> { [2] = two, [3] = three, [4] = new RgbaParser { referBrush = "rgba" } };
    }

    /// <summary>Marks a brush loaded; when none is left, the waiting callbacks run once, in order, and the painter is ready.</summary>
    public static void OnAssetLoaded(string assetPath)
    {
        if (assetPath is not null) unLoadedAsset.Remove(assetPath);
        if (unLoadedAsset.Count != 0) return;
        var waiting = onHandlerReadyAction.ToArray();
        onHandlerReadyAction.Clear();
        foreach (var action in waiting) action?.Invoke();
        isInit = true;
    }

    public static bool isLoaded() => unLoadedAsset.Count == 0;

    /// <summary>The alpha of each pixel, [height, width], rows from the bottom.</summary>
    public static float[,] GetAlphaMap(Texture2D obj) => Read(obj, static c => c.A);

    /// <summary>Each pixel's dominant channel among r, g, b above 0.5 (the lower index on a tie); 3 when none is.</summary>
    public static float[,] GetColorMap(Texture2D obj) => Read(obj, static c =>
    {
        var best = 3;
        var value = 0.5f;
        if (c.R > value)
        {
            best = 0;
            value = c.R;
        }
        if (c.G > value)
        {
            best = 1;
            value = c.G;
        }
        if (c.B > value) best = 2;
        return best;
    });

    private static float[,] Read(Texture2D texture, Func<Color, float> channel)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = texture.GetPixels();
        var grid = new float[texture.Height, texture.Width];
        for (var r = 0; r < texture.Height; r++)
        {
            for (var c = 0; c < texture.Width; c++) grid[r, c] = channel(pixels[r * texture.Width + c]);
        }
        return grid;
    }

    /// <summary>
    /// Paints the block of <paramref name="width"/> pixels at (x, y) from its four corner layers: one layer alone fills
    /// it; otherwise the pattern of the layers (lettered by how often they occur) picks a rotated brush. Not applied.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The pattern, parser, brush or angle is unknown.</exception>
    public static void ChangeAlphaMapNew(int x, int y, int width, int[] tls, Texture2D texture, bool isPureColor)
    {
        ArgumentNullException.ThrowIfNull(tls);
        ArgumentNullException.ThrowIfNull(texture);
        var n = width;
        var order = new List<int>();
        var counts = new Dictionary<int, int>();
        foreach (var layer in tls)
        {
            if (!counts.TryAdd(layer, 1)) counts[layer]++;
            else order.Add(layer);
        }
        var block = new Color[n * n];
        if (order.Count == 1)
        {
            Array.Fill(block, OneHot(tls[0]));
            texture.SetPixels(x, y, n, n, block);
            return;
        }
        // Larger counts first; a stable sort keeps the order of first appearance among equal counts.
        var ranked = order.OrderByDescending(l => counts[l]).ToList();
        var pattern = string.Concat(tls.Select(l => RGBA[ranked.IndexOf(l)]));
        var brushName = RgbaParserDict[order.Count].GetBrushes(pattern, out var angle);
        var grid = intAlphas[brushName];
        var transfer = angle == 0 ? null : CoordTransfer[angle];
        for (var j = 0; j < n; j++)
        {
            for (var k = 0; k < n; k++)
            {
                var c = angle switch
                {
                    0 => grid[j, k],
                    90 => grid[k, n - 1 - j],
                    180 => grid[n - 1 - j, n - 1 - k],
                    270 => grid[n - 1 - k, j],
                    _ => throw new KeyNotFoundException($"no rotation of {angle} degrees"),
                };
                if (transfer is not null) c = transfer[c];
                block[j * n + k] = OneHot(tls[c]);
            }
        }
        texture.SetPixels(x, y, n, n, block);
    }

    private static Color OneHot(int layer)
    {
        var channels = new float[4];
        channels[layer] = 1;
        return new Color(channels[0], channels[1], channels[2], channels[3]);
    }

    /// <summary>
    /// Blends layer <paramref name="tl"/> into the block through the weight brush of <paramref name="textureName"/>
    /// (the layer takes 1 − s, the others share s in their proportions), or sets it alone when pure. Not applied.
    /// </summary>
    public static void ChangeAlphaMap(int x, int y, int width, string textureName, int tl, Texture2D texture, bool isPureColor)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var n = width;
        if (isPureColor)
        {
            var pure = new Color[n * n];
            Array.Fill(pure, OneHot(tl));
            texture.SetPixels(x, y, n, n, pure);
            return;
        }
        var brush = brushes[textureName];
        var old = texture.GetPixels(x, y, n, n);
        var result = new Color[n * n];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var s = brush[i, j];
                var c = Channels(old[i * n + j]);
                var rest = c[tl];
                var next = new float[4];
                for (var k = 0; k < 4; k++) next[k] = k == tl ? 1 - s : rest == 1 ? 0 : c[k] / (1 - rest) * (1 - (1 - s));
                result[i * n + j] = new Color(next[0], next[1], next[2], next[3]);
            }
        }
        texture.SetPixels(x, y, n, n, result);
    }

    private static float[] Channels(Color c) => new[] { c.R, c.G, c.B, c.A };

    /// <summary>A new texture of the size, every pixel (0, 0, 0, 0), applied.</summary>
    public static Texture2D GetTexture2D(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Apply();
        return texture;
    }

    internal static void ResetForTests()
    {
        brushes = new Dictionary<string, float[,]>();
        intAlphas = new Dictionary<string, int[,]>();
        isInit = false;
        unLoadedAsset = new List<string>();
        onHandlerReadyAction = new List<Action?>();
        RgbaParserDict = new Dictionary<int, RgbaParser>();
    }
}
