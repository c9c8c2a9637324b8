using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What a box decal draws: a grid laid over the box's ground plan and draped on the terrain surface, kept where
/// the ground lies within the box's height, a little above the ground. Rows are split where "_Progress" falls
/// along the box's local +Z, so the walked part and the rest are separate triangles.
/// </summary>
public static class BoxDecal
{
    /// <summary>World units between grid lines, at most.</summary>
    public const float CellSize = 0.5f;

    /// <summary>How far above the ground the drape lies.</summary>
    public const float Lift = 0.03f;

    private const int MaxCells = 512;

    /// <summary>
    /// Fills the lists with the drape of the box <paramref name="localBox"/> placed by <paramref name="boxToWorld"/>
    /// (a row-vector matrix): world vertices, and the triangles (clockwise from above) before and after
    /// <paramref name="progress"/> along local +Z. The lists are emptied first.
    /// </summary>
    public static void Drape(in Matrix4x4 boxToWorld, Bounds localBox, float progress, List<Vector3> vertices, List<int> walked, List<int> rest)
    {
        vertices.Clear();
        walked.Clear();
        rest.Clear();
        if (!Matrix4x4.Invert(boxToWorld, out var worldToBox)) return;
        var size = localBox.Size;
        var min = localBox.Min;
        var alongX = new Vector3(boxToWorld.M11, boxToWorld.M12, boxToWorld.M13).Length() * size.X;
        var alongZ = new Vector3(boxToWorld.M31, boxToWorld.M32, boxToWorld.M33).Length() * size.Z;
        var nx = Math.Clamp((int)MathF.Ceiling(alongX / CellSize), 1, MaxCells);
        var nz = Math.Clamp((int)MathF.Ceiling(alongZ / CellSize), 1, MaxCells);
        var rows = ListPool<float>.Get();
        for (var j = 0; j <= nz; j++) rows.Add(j / (float)nz);
        var p = float.IsFinite(progress) ? progress : 0f;
        if (p > 0 && p < 1 && !rows.Contains(p))
        {
            rows.Add(p);
            rows.Sort();
        }
        var inside = ListPool<bool>.Get();
        var columns = nx + 1;
        foreach (var w in rows)
        {
            for (var i = 0; i <= nx; i++)
            {
                var local = new Vector3(min.X + size.X * i / nx, localBox.Center.Y, min.Z + size.Z * w);
                var world = Vector3.Transform(local, boxToWorld);
                var kept = Terrain.TryGroundHeight(world.X, world.Z, out var ground);
                if (kept)
                {
                    var ly = Vector3.Transform(new Vector3(world.X, ground, world.Z), worldToBox).Y;
                    kept = ly >= localBox.Min.Y && ly <= localBox.Max.Y;
                }
                vertices.Add(new Vector3(world.X, ground + Lift, world.Z));
                inside.Add(kept);
            }
        }
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            var target = rows[r + 1] <= p ? walked : rest;
            for (var i = 0; i < nx; i++)
            {
                int a = r * columns + i, b = a + 1, c = a + columns, d = c + 1;
                if (!(inside[a] && inside[b] && inside[c] && inside[d])) continue;
                AddUp(vertices, target, a, d, b);
                AddUp(vertices, target, a, c, d);
            }
        }
        ListPool<float>.Release(rows);
        ListPool<bool>.Release(inside);
    }

    // Keeps the triangle facing up whichever way the box turns.
    private static void AddUp(List<Vector3> v, List<int> triangles, int a, int b, int c)
    {
        if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).Y < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
