using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The surface of terrain data as a mesh in the terrain's own space: one vertex per sample, normals from the
/// height slopes, two triangles per cell split as <see cref="TerrainData.GetInterpolatedHeight"/> splits them,
/// facing up, and, when the data has layers, vertex colours that blend each layer's mean diffuse colour by the
/// weights of the nearest alpha-map texel. Used by the window to draw terrains.
/// </summary>
internal static class TerrainMeshBuilder
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Assets.Texture2D, Tuple<int, Color>> s_means = new();

    public static void Fill(Mesh mesh, TerrainData data)
    {
        var res = data.HeightmapResolution;
        var scale = data.HeightmapScale;
        var heights = data.HeightSpan;
        var vertices = new Vector3[res * res];
        var normals = new Vector3[res * res];
        for (var z = 0; z < res; z++)
        {
            for (var x = 0; x < res; x++)
            {
                var i = z * res + x;
                vertices[i] = new Vector3(x * scale.X, heights[i] * scale.Y, z * scale.Z);
                var left = heights[z * res + Math.Max(x - 1, 0)];
                var right = heights[z * res + Math.Min(x + 1, res - 1)];
                var down = heights[Math.Max(z - 1, 0) * res + x];
                var up = heights[Math.Min(z + 1, res - 1) * res + x];
                var dx = (right - left) * scale.Y / (scale.X * Math.Max(1, Math.Min(x + 1, res - 1) - Math.Max(x - 1, 0)));
                var dz = (up - down) * scale.Y / (scale.Z * Math.Max(1, Math.Min(z + 1, res - 1) - Math.Max(z - 1, 0)));
                normals[i] = EngineMath.Normalized(new Vector3(-dx, 1, -dz));
            }
        }
        var triangles = new int[(res - 1) * (res - 1) * 6];
        var t = 0;
        for (var z = 0; z < res - 1; z++)
        {
            for (var x = 0; x < res - 1; x++)
            {
                int v00 = z * res + x, v10 = v00 + 1, v01 = v00 + res, v11 = v01 + 1;
                // fx ≥ fz, then fx ≤ fz; clockwise seen from above.
                triangles[t++] = v00;
                triangles[t++] = v11;
                triangles[t++] = v10;
                triangles[t++] = v00;
                triangles[t++] = v01;
                triangles[t++] = v11;
            }
        }
        mesh.Clear();
        mesh.IndexFormat = vertices.Length > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(vertices);
        mesh.Normals = normals;
        mesh.Triangles = triangles;
        if (data.AlphamapLayers > 0) mesh.Colors = SplatColors(data);
    }

    private static Color[] SplatColors(TerrainData data)
    {
        var res = data.HeightmapResolution;
        var layers = data.TerrainLayers;
        var means = new Color[layers.Length];
        for (var k = 0; k < layers.Length; k++) means[k] = MeanColor(layers[k]?.DiffuseTexture);
        var alphas = data.AlphaSpan;
        var alphaRes = data.AlphamapResolution;
        var colors = new Color[res * res];
        for (var z = 0; z < res; z++)
        {
            var tz = (int)MathF.Round(z / (float)(res - 1) * (alphaRes - 1));
            for (var x = 0; x < res; x++)
            {
                var tx = (int)MathF.Round(x / (float)(res - 1) * (alphaRes - 1));
                var t = (tz * alphaRes + tx) * layers.Length;
                float r = 0, g = 0, b = 0;
                for (var k = 0; k < layers.Length; k++)
                {
                    var w = alphas[t + k];
                    r += means[k].R * w;
                    g += means[k].G * w;
                    b += means[k].B * w;
                }
                colors[z * res + x] = new Color(r, g, b, 1);
            }
        }
        return colors;
    }

    /// <summary>The average colour of the texture's pixels, remembered per texture version; white without a texture.</summary>
    internal static Color MeanColor(Assets.Texture2D? texture)
    {
        if (!texture.IsAlive()) return Color.White;
        if (s_means.TryGetValue(texture, out var known) && known.Item1 == texture.Version) return known.Item2;
        var pixels = texture.Pixels;
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            r += pixels[i];
            g += pixels[i + 1];
            b += pixels[i + 2];
        }
        var n = pixels.Length / 4 * 255.0;
        var mean = new Color((float)(r / n), (float)(g / n), (float)(b / n), 1);
        s_means.AddOrUpdate(texture, Tuple.Create(texture.Version, mean));
        return mean;
    }
}
