using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The surface of terrain data as a mesh in the terrain's own space: one vertex per sample, normals from the
/// height slopes, two triangles per cell split as <see cref="TerrainData.GetInterpolatedHeight"/> splits them,
/// facing up. Used by the window to draw terrains.
/// </summary>
internal static class TerrainMeshBuilder
{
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
    }
}
