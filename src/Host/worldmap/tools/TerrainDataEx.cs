using Engine;
using Engine.Assets;

namespace PowerUtilities;

/// <summary>Terrain-data tools of the content pipeline: heightmaps from and to textures, splat maps. Main thread only.</summary>
public static partial class TerrainDataEx
{
    /// <summary>
    /// The terrain's splat weights from a control map: each cell takes, per layer (at most four), the control map's
    /// channel of that index at the nearest pixel (the map's width scales both axes). Two or more maps are refused.
    /// </summary>
    /// <exception cref="InvalidOperationException">More than one control map is given.</exception>
    public static void ApplyAlphamaps(this TerrainData td, Texture2D?[] controlMaps)
    {
        ArgumentNullException.ThrowIfNull(td);
        if (controlMaps is null || controlMaps.Length == 0) return;
        var layers = td.AlphamapLayers;
        var needed = layers * controlMaps.Length;
        if (layers < needed)
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Warning ! terrainData's alphamapLayers < {0}, need add terrainLayers!", needed));
        var map = controlMaps.FirstOrDefault(m => m is not null);
        if (map is null) return;
        var r = td.AlphamapResolution;
        var w = map.Width;
        var pixels = map.GetPixels();
        var block = new float[r, r, layers];
        for (var j = 0; j < r; j++)
        {
            var row = (int)MathF.Floor(j / (float)r * w);
            for (var k = 0; k < r; k++)
            {
                var column = (int)MathF.Floor(k / (float)r * w);
                var c = pixels[row * map.Width + column];
                for (var l = 0; l < Math.Min(layers, 4); l++) block[j, k, l] = l switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };
            }
        }
        td.SetAlphamaps(0, 0, block);
    }

    /// <summary>The splat weights of <paramref name="from"/>, whole, from (0, 0); nothing without it.</summary>
    public static void CopyAlphamapsFrom(this TerrainData td, TerrainData? from)
    {
        ArgumentNullException.ThrowIfNull(td);
        if (from is null) return;
        td.SetAlphamaps(0, 0, from.GetAlphamaps(0, 0, from.AlphamapResolution, from.AlphamapResolution));
    }

    /// <summary>Shakes the first two layers' weights with the shared random generator and keeps their sum at 1.</summary>
    public static void AddAlphaNoise(this TerrainData td, float noiseScale)
    {
        ArgumentNullException.ThrowIfNull(td);
        var r = td.AlphamapResolution;
        var map = td.GetAlphamaps(0, 0, r, r);
        for (var j = 0; j < r; j++)
        {
            for (var k = 0; k < r; k++)
            {
                var a = map[j, k, 0] + SharedRandom.Range(0f, 1f) * noiseScale;
                var b = map[j, k, 1] + SharedRandom.Range(0f, 1f) * noiseScale;
                map[j, k, 0] = a / (a + b);
                map[j, k, 1] = b / (a + b);
            }
        }
        td.SetAlphamaps(0, 0, map);
    }
}
