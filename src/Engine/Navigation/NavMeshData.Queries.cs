/*
 * Answers point and ray questions about the surface. Locate and HeightBelow test the triangles
 * listed in the one grid cell at a point, while Nearest widens ring by ring over the cells.
 * Raycast takes its first triangle from Locate and then steps from neighbour to neighbour without
 * the grid. SetTriangles has to build the topology and the grid first; on an empty surface the
 * lookups fail early.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMeshData
{
    // How far above or below a point a surface still counts as under it, for the start of casts and paths.
    internal const float VerticalReach = 2f;

    private int _visitStamp;
    private int[] _visited = [];

    /// <summary>
    /// Area 3 tests the mask against 8. Area 31 lands on the sign bit, so the result is compared
    /// for being nonzero, not for being positive.
    /// </summary>
    private bool Allowed(int triangle, int areaMask) => (areaMask & (1 << _areas[triangle])) != 0;

    private bool ContainsXZ(int t, Vector3 p, float epsilon = 1e-5f)
    {
        // The winding sign makes the inside positive for either corner order. The epsilon applies
        // to twice an area, not to a length: on an edge 10 long, 1e-5 admits points about 1e-6
        // outside. A point on a shared edge therefore belongs to both triangles.
        var s = _winding[t];
        Vector3 a = GetVertex(t, 0), b = GetVertex(t, 1), c = GetVertex(t, 2);
        return Orient(a, b, p) * s >= -epsilon && Orient(b, c, p) * s >= -epsilon && Orient(c, a, p) * s >= -epsilon;
    }

    /// <summary>The surface height of a triangle's plane at x-z of <paramref name="p"/>.</summary>
    internal float HeightOn(int t, Vector3 p)
    {
        Vector3 a = GetVertex(t, 0), b = GetVertex(t, 1), c = GetVertex(t, 2);
        var area = Orient(a, b, c);
        // The weights are ratios of signed areas, so the winding cancels. SetTriangles drops
        // triangles with almost no x-z area, which keeps the divisor away from zero. Outside the
        // triangle the result is its plane extended.
        var wa = Orient(b, c, p) / area;
        var wb = Orient(c, a, p) / area;
        var wc = 1f - wa - wb;
        return wa * a.Y + wb * b.Y + wc * c.Y;
    }

    /// <summary>
    /// Raising the number makes older marks stop matching without a clear. Near overflow the array
    /// is wiped and counting resumes at 1, since 0 means unmarked.
    /// </summary>
    private int NextStamp()
    {
        if (_visited.Length != _areas.Length) _visited = new int[_areas.Length];
        if (++_visitStamp == int.MaxValue)
        {
            Array.Clear(_visited);
            _visitStamp = 1;
        }
        return _visitStamp;
    }

    /// <summary>The allowed triangle under or over <paramref name="p"/> whose surface is nearest in height, within <paramref name="reach"/>; -1 when none.</summary>
    internal int Locate(Vector3 p, int areaMask, float reach, out float height)
    {
        height = 0;
        // Must come before BinOf, whose clamp range of 0 to _binsX - 1 is invalid for an empty
        // grid.
        if (_binsX == 0) return -1;
        var best = -1;
        var bestDy = float.PositiveInfinity;
        var (bx, bz) = BinOf(p.X, p.Z);
        if (p.X < _bounds.Min.X - 1e-4f || p.X > _bounds.Max.X + 1e-4f || p.Z < _bounds.Min.Z - 1e-4f || p.Z > _bounds.Max.Z + 1e-4f) return -1;
        var cell = bz * _binsX + bx;
        for (var i = _binStart[cell]; i < _binStart[cell + 1]; i++)
        {
            var t = _binTriangles[i];
            if (!Allowed(t, areaMask) || !ContainsXZ(t, p)) continue;
            var h = HeightOn(t, p);
            var dy = MathF.Abs(h - p.Y);
            // With floors at 0 and 3 and a reach of 2, a point at 1.2 is 1.2 and 1.8 away, so the
            // floor at 0 wins.
            if (dy <= reach && dy < bestDy)
            {
                best = t;
                bestDy = dy;
                height = h;
            }
        }
        return best;
    }

    /// <summary>The highest allowed surface at or below <paramref name="p"/>; false when none lies under it.</summary>
    internal bool HeightBelow(Vector3 p, int areaMask, out float height)
    {
        height = float.NegativeInfinity;
        if (_binsX == 0) return false;
        if (p.X < _bounds.Min.X - 1e-4f || p.X > _bounds.Max.X + 1e-4f || p.Z < _bounds.Min.Z - 1e-4f || p.Z > _bounds.Max.Z + 1e-4f) return false;
        var (bx, bz) = BinOf(p.X, p.Z);
        var cell = bz * _binsX + bx;
        var found = false;
        for (var i = _binStart[cell]; i < _binStart[cell + 1]; i++)
        {
            var t = _binTriangles[i];
            if (!Allowed(t, areaMask) || !ContainsXZ(t, p)) continue;
            var h = HeightOn(t, p);
            // The slack lets a point resting on a surface count as above it despite rounding.
            // Unlike Locate, the depth has no limit.
            if (h <= p.Y + 1e-4f && h > height)
            {
                height = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The nearest point of an allowed triangle within <paramref name="maxDistance"/>, searched ring by ring of the grid.</summary>
    internal bool Nearest(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out int triangle)
    {
        point = default;
        triangle = -1;
        // The negated comparison turns away NaN along with negative distances.
        if (_binsX == 0 || !(maxDistance >= 0)) return false;
        var bestPoint = default(Vector3);
        var bestTriangle = -1;
        var bestSq = maxDistance * maxDistance;
        var found = false;
        var stamp = NextStamp();
        // Left unclamped, unlike BinOf, because rings are counted from the point's own cell even
        // when that lies off the grid.
        var cx = (int)MathF.Floor((p.X - _binOrigin.X) / _binSize);
        var cz = (int)MathF.Floor((p.Z - _binOrigin.Y) / _binSize);
        // The first ring that touches the grid, and the last one worth looking at.
        var start = Math.Max(Math.Max(-cx, cx - (_binsX - 1)), Math.Max(-cz, cz - (_binsZ - 1)));
        start = Math.Max(0, start);
        var limit = Math.Max(_binsX, _binsZ) + start;
        for (var r = start; r <= limit; r++)
        {
            // A cell in ring r is at least r - 1 whole cells away. With cells of 2, ring 3 is no
            // nearer than 4, so a best distance of 3 ends the search (16 > 9).
            var ringDistance = (r - 1) * _binSize;
            if (ringDistance > 0 && ringDistance * ringDistance > bestSq) break;
            for (var z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)_binsZ) continue;
                var edgeRow = z == cz - r || z == cz + r;
                // The first and last rows are walked in full and the rows between visit their two
                // end cells, so inner rings are not scanned again. Ring 2 covers 5 + 5 + 3 * 2 =
                // 16 cells.
                for (var x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if ((uint)x < (uint)_binsX) Visit(z * _binsX + x);
                    if (r == 0) break;
                }
            }
        }
        point = bestPoint;
        triangle = bestTriangle;
        return found;

        void Visit(int cell)
        {
            for (var i = _binStart[cell]; i < _binStart[cell + 1]; i++)
            {
                var t = _binTriangles[i];
                // A triangle is listed in each cell its x-z bounding box overlaps, so it can turn
                // up several times.
                if (_visited[t] == stamp) continue;
                _visited[t] = stamp;
                if (!Allowed(t, areaMask)) continue;
                var q = ClosestOnTriangle(p, GetVertex(t, 0), GetVertex(t, 1), GetVertex(t, 2));
                var d = Vector3.DistanceSquared(p, q);
                if (d <= bestSq)
                {
                    bestSq = d;
                    bestPoint = q;
                    bestTriangle = t;
                    found = true;
                }
            }
        }
    }

    /// <summary>
    /// Walks the surface from <paramref name="source"/> toward <paramref name="target"/> in x-z and stops at the first
    /// outline edge (or edge into a masked area). False, with <paramref name="hit"/> at the end point, when nothing
    /// blocks; false with no position when the source is not on the surface.
    /// </summary>
    internal bool Raycast(Vector3 source, Vector3 target, int areaMask, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        var t = Locate(source, areaMask, VerticalReach, out var startHeight);
        if (t < 0) return false;
        var p0 = new Vector3(source.X, startHeight, source.Z);
        var dir = target - p0;
        var from = -1;
        // A straight line enters a triangle at most once, so the triangle count bounds the walk
        // even if rounding sends it in circles.
        for (var guard = 0; guard <= _areas.Length; guard++)
        {
            if (ContainsXZ(t, target))
            {
                var end = new Vector3(target.X, HeightOn(t, target), target.Z);
                hit = new NavMeshHit { Position = end, Normal = Vector3.Zero, Distance = Vector3.Distance(p0, end), Mask = 1 << _areas[t], Hit = false };
                return false;
            }
            var s = _winding[t];
            var exitEdge = -1;
            var exitT = float.PositiveInfinity;
            for (var e = 0; e < 3; e++)
            {
                var neighbour = _neighbours[t * 3 + e];
                // The edge just crossed is ignored, or rounding could send the walk straight back.
                if (neighbour == from && from >= 0) continue;
                Vector3 a = GetVertex(t, e), b = GetVertex(t, (e + 1) % 3);
                // The rate at which the inward offset from this edge changes along dir; a negative
                // rate leads out. An offset of 4 at p0 and a rate of -8 reach the edge at 0.5,
                // half way to the target.
                var slope = s * ((b.X - a.X) * dir.Z - (b.Z - a.Z) * dir.X);
                if (slope >= 0) continue;
                var f0 = s * Orient(a, b, p0);
                var at = MathF.Max(0, f0) / -slope;
                if (at < exitT)
                {
                    exitT = at;
                    exitEdge = e;
                }
            }
            if (exitEdge < 0)
            {
                var end = new Vector3(target.X, HeightOn(t, target), target.Z);
                hit = new NavMeshHit { Position = end, Distance = Vector3.Distance(p0, end), Mask = 1 << _areas[t] };
                return false;
            }
            var next = _neighbours[t * 3 + exitEdge];
            if (next < 0 || !Allowed(next, areaMask))
            {
                exitT = Math.Clamp(exitT, 0, 1);
                var at = p0 + dir * exitT;
                Vector3 a = GetVertex(t, exitEdge), b = GetVertex(t, (exitEdge + 1) % 3);
                // dir climbs straight to the target's height, so Y is taken again from the surface
                // at this point.
                at.Y = HeightOn(t, at);
                // The edge's horizontal normal, pointing back into the walkable side.
                var edge = b - a;
                var normal = EngineMath.Normalized(new Vector3(-edge.Z, 0, edge.X) * s);
                hit = new NavMeshHit { Position = at, Normal = normal, Distance = Vector3.Distance(p0, at), Mask = 1 << _areas[t], Hit = true };
                return true;
            }
            from = t;
            t = next;
        }
        return false;
    }

    /// <summary>Closest point of triangle a, b, c to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // d1 - d3 is the squared length of ab. On an edge 4 long with p projecting 1 from a, d1 is
        // 4 and d3 is -12, giving 4 / 16 = 0.25 of the way along.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // With corners and edges ruled out, p projects inside; va, vb and vc are in proportion to
        // the weights of a, b and c, and dividing by their sum makes the weights add up to 1.
        var denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
