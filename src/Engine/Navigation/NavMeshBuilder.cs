/*
 * Turns boxes and meshes into a flat triangle list that a NavMeshData takes as its surface. The
 * direct build and the worker operation both go through Triangulate, which fills local lists and
 * leaves the surface alone; SetTriangles is a separate last step, done by the caller. Level boxes
 * are held back and merged on a grid once all sources are read, while tilted boxes and mesh faces
 * are added one triangle at a time. CollectSources is an optional first step that makes the source
 * list from scene objects.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// Builds surfaces from sources: the top faces of boxes (side by side boxes of one height join into one surface) and
/// the faces of meshes no steeper than the agent's slope, cut to the x-z extent of the build bounds.
/// </summary>
public static class NavMeshBuilder
{
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds,
        Vector3 position, Quaternion rotation)
    {
        var data = new NavMeshData();
        UpdateNavMeshData(data, settings, sources, localBounds);
        return data;
    }

    /// <summary>Rebuilds <paramref name="data"/> now; false when it is destroyed.</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds)
    {
        // Checked before triangulating, so a destroyed surface costs no work.
        if (!data.IsAlive()) return false;
        var (corners, areas) = Triangulate(settings, sources.ToArray(), localBounds);
        data.SetTriangles(corners, areas);
        return true;
    }

    /// <summary>Rebuilds <paramref name="data"/> on a worker; the new surface is swapped in on the main thread when the operation is done.</summary>
    public static AsyncOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds)
        => new NavMeshBuildOperation(data, settings, sources.ToArray(), localBounds);

    /// <summary>Mesh sources from the meshes of renderers below <paramref name="root"/> (every scene root when null) whose objects lie in <paramref name="layerMask"/>.</summary>
    public static List<NavMeshBuildSource> CollectSources(Transform? root, int layerMask, int area = 0)
    {
        var list = new List<NavMeshBuildSource>();
        var roots = root is null ? SceneManager.AllRootObjects().Select(o => o.Transform) : [root];
        foreach (var r in roots)
        {
            foreach (var filter in r.SceneObject.GetComponentsInChildren<MeshFilter>())
            {
                // The mask has one bit for each layer: an object on layer 3 passes when bit value
                // 8 is set. A filter with no mesh is skipped.
                if ((layerMask & (1 << filter.SceneObject.Layer)) == 0 || filter.Mesh is not { } mesh) continue;
                list.Add(new NavMeshBuildSource
                {
                    Shape = NavMeshBuildSourceShape.Mesh,
                    SourceObject = mesh,
                    Transform = Matrix44.FromNumerics(filter.Transform.LocalToWorldMatrix),
                    Area = area,
                });
            }
        }
        return list;
    }

    /// <summary>
    /// Returns three corners for each triangle and one area for each triangle, so corners.Count is
    /// always three times areas.Count; code that adds triangles must keep the two lists in step.
    /// </summary>
    internal static (List<Vector3> corners, List<int> areas) Triangulate(NavMeshBuildSettings settings, NavMeshBuildSource[] sources, Bounds bounds)
    {
        var corners = new List<Vector3>();
        var areas = new List<int>();
        var rects = new List<(float x0, float x1, float z0, float z1, float top, int area)>();
        // A face is walkable when the Y of its unit normal is at least this cosine, about 0.707
        // for 45 degrees. A slope of zero or less counts as 45, and the 89.9 cap keeps the limit
        // above zero, so vertical and downward faces never pass.
        var minSlopeCos = MathF.Cos(Math.Clamp(settings.AgentSlope <= 0 ? 45f : settings.AgentSlope, 0, 89.9f) * EngineMath.Deg2Rad);
        var min = bounds.Min;
        var max = bounds.Max;
        foreach (var s in sources)
        {
            if (s.Shape == NavMeshBuildSourceShape.Box)
            {
                var m = s.Transform;
                var half = s.Size / 2;
                // Near-zero off-diagonal terms mean the box's edges still follow the world axes,
                // so its top is a level x-z rectangle. A quarter turn about Y moves the scale into
                // m02 and m20 and takes the other branch.
                var axisAligned = MathF.Abs(m.m01) < 1e-5f && MathF.Abs(m.m02) < 1e-5f && MathF.Abs(m.m10) < 1e-5f
                                  && MathF.Abs(m.m12) < 1e-5f && MathF.Abs(m.m20) < 1e-5f && MathF.Abs(m.m21) < 1e-5f;
                if (axisAligned)
                {
                    var c = m.MultiplyPoint3x4(Vector3.Zero);
                    // Abs keeps the extents positive under a mirroring scale or a half turn: size
                    // 4 with m00 of -1.5 gives 3.
                    var e = new Vector3(MathF.Abs(m.m00) * half.X, MathF.Abs(m.m11) * half.Y, MathF.Abs(m.m22) * half.Z);
                    // Cuts the rectangle exactly to the bounds: -5 to 5 within -3 to 8 becomes -3
                    // to 5. A box wholly outside ends with x1 below x0 and is dropped by the test
                    // below.
                    float x0 = MathF.Max(c.X - e.X, min.X), x1 = MathF.Min(c.X + e.X, max.X);
                    float z0 = MathF.Max(c.Z - e.Z, min.Z), z1 = MathF.Min(c.Z + e.Z, max.Z);
                    if (x1 > x0 && z1 > z0) rects.Add((x0, x1, z0, z1, c.Y + e.Y, s.Area));
                }
                else
                {
                    // The corners of the local +Y face, in an order whose cross product points up
                    // when the box is upright; reordering them would make AddIfWalkable reject the
                    // face.
                    Vector3 bl = m.MultiplyPoint3x4(new(-half.X, half.Y, -half.Z)), tl = m.MultiplyPoint3x4(new(-half.X, half.Y, half.Z));
                    Vector3 tr = m.MultiplyPoint3x4(new(half.X, half.Y, half.Z)), br = m.MultiplyPoint3x4(new(half.X, half.Y, -half.Z));
                    AddIfWalkable(bl, tl, tr, s.Area);
                    AddIfWalkable(bl, tr, br, s.Area);
                }
            }
            else if (s.SourceObject is { } mesh && mesh.IsAlive())
            {
                var v = mesh.Vertices;
                var tris = mesh.Triangles;
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    AddIfWalkable(s.Transform.MultiplyPoint3x4(v[tris[i]]), s.Transform.MultiplyPoint3x4(v[tris[i + 1]]),
                        s.Transform.MultiplyPoint3x4(v[tris[i + 2]]), s.Area);
                }
            }
        }
        AddRects();
        return (corners, areas);

        void AddIfWalkable(Vector3 a, Vector3 b, Vector3 c, int area)
        {
            var n = EngineMath.Normalized(Vector3.Cross(b - a, c - a));
            if (n.Y < minSlopeCos) return;
            var cx = (a.X + b.X + c.X) / 3;
            var cz = (a.Z + b.Z + c.Z) / 3;
            // The centroid decides for the whole triangle, which is not cut: with x corners 0, 0
            // and 9 the centroid is 3, so a maximum of 4 keeps it out to 9.
            if (cx < min.X || cx > max.X || cz < min.Z || cz > max.Z) return;
            corners.Add(a);
            corners.Add(b);
            corners.Add(c);
            areas.Add(area);
        }

        void AddRects()
        {
            if (rects.Count == 0) return;
            var xs = rects.SelectMany(r => new[] { r.x0, r.x1 }).Distinct().Order().ToArray();
            var zs = rects.SelectMany(r => new[] { r.z0, r.z1 }).Distinct().Order().ToArray();
            for (var j = 0; j + 1 < zs.Length; j++)
            {
                for (var i = 0; i + 1 < xs.Length; i++)
                {
                    float mx = (xs[i] + xs[i + 1]) / 2, mz = (zs[j] + zs[j + 1]) / 2;
                    var top = float.NegativeInfinity;
                    var area = 0;
                    foreach (var r in rects)
                    {
                        // The highest top covering the cell's midpoint wins, and among equal tops
                        // the later source sets the area: tops 1, 3, 3 with areas 0, 4, 5 give top
                        // 3, area 5. Lower tops in that cell yield no surface.
                        if (mx < r.x0 || mx > r.x1 || mz < r.z0 || mz > r.z1 || r.top < top) continue;
                        top = r.top;
                        area = r.area;
                    }
                    if (float.IsNegativeInfinity(top)) continue;
                    Vector3 bl = new(xs[i], top, zs[j]), tl = new(xs[i], top, zs[j + 1]), tr = new(xs[i + 1], top, zs[j + 1]), br = new(xs[i + 1], top, zs[j]);
                    corners.AddRange([bl, tl, tr, bl, tr, br]);
                    areas.Add(area);
                    areas.Add(area);
                }
            }
        }
    }
}

/// <summary>A rebuild on a worker thread; done (and the surface swapped) in the first frame after the worker finishes.</summary>
public sealed class NavMeshBuildOperation : AsyncOperation
{
    private readonly NavMeshData _data;
    private readonly Task<(List<Vector3> corners, List<int> areas)> _work;

    internal NavMeshBuildOperation(NavMeshData data, NavMeshBuildSettings settings, NavMeshBuildSource[] sources, Bounds bounds)
    {
        _data = data;
        _work = Task.Run(() => NavMeshBuilder.Triangulate(settings, sources, bounds));
        // Comes after _work is set, because Advance reads it without a null check.
        Schedule();
    }

    private protected override void Advance()
    {
        // Polls instead of waiting, so an unfinished build does not block the caller.
        if (!_work.IsCompleted) return;
        if (_work.IsCompletedSuccessfully && _data.IsAlive())
        {
            var (corners, areas) = _work.CompletedResult();
            _data.SetTriangles(corners, areas);
        }
        else if (_work.Exception is { } ex) EngineLog.ReportCaught(ex.GetBaseException(), null);
        Finish();
    }
}
