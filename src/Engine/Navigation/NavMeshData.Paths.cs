/*
 * Finds walkable routes across the triangle surface in two stages. FindPath runs an A* search over
 * neighbouring triangles, with Push and Pop as its priority queue, and follows the parent links
 * back into a corridor of triangles. StringPull then reduces that corridor to corners.
 * ResizeSearch must run whenever the triangles change, once vertices, indices and areas are in
 * place. The scratch buffers belong to the instance and are reused, so two searches on it must not
 * overlap.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMeshData
{
    // A* over triangles; a node's point is where the search entered it (an edge's midpoint, or the start).
    private float[] _cost = [];
    private Vector3[] _centre = [];
    private float[] _radius = [];
    private int[] _parent = [];
    private Vector3[] _entry = [];
    /// <summary>
    /// A mark counts only when it equals the current stamp, so a new search needs no clearing;
    /// _cost, _parent and _entry hold leftovers wherever _seen differs.
    /// </summary>
    private int[] _seen = [];
    private int[] _closed = [];
    private int _searchStamp;
    private readonly List<int> _corridor = new();
    private readonly List<Vector3> _lefts = new();
    private readonly List<Vector3> _rights = new();
    private readonly List<Vector3> _points = new();

    private void ResizeSearch()
    {
        var n = _areas.Length;
        _centre = new Vector3[n];
        _radius = new float[n];
        for (var t = 0; t < n; t++)
        {
            var c = (GetVertex(t, 0) + GetVertex(t, 1) + GetVertex(t, 2)) / 3f;
            _centre[t] = c;
            _radius[t] = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(c, GetVertex(t, 0)), MathF.Max(Vector3.DistanceSquared(c, GetVertex(t, 1)), Vector3.DistanceSquared(c, GetVertex(t, 2)))));
        }
        _cost = new float[n];
        _parent = new int[n];
        _entry = new Vector3[n];
        _seen = new int[n];
        _closed = new int[n];
        _visited = new int[n];
        // Fresh arrays hold 0, so the first search, which raises the stamp to 1, finds nothing
        // marked.
        _searchStamp = 0;
    }

    /// <summary>
    /// Searches a path from <paramref name="source"/> to <paramref name="target"/> over allowed triangles. Complete
    /// when the target lies on a reachable triangle; partial, ending at the reachable point nearest the target,
    /// when it does not; invalid (no corners) when the source is not on the surface.
    /// </summary>
    internal NavMeshPathStatus FindPath(Vector3 source, Vector3 target, int areaMask, out Vector3[] corners)
    {
        corners = [];
        var start = Locate(source, areaMask, VerticalReach, out var startHeight);
        if (start < 0) return NavMeshPathStatus.PathInvalid;
        // A goal of -1 matches no triangle, so the loop below exhausts what can be reached and the
        // path ends up partial.
        var goal = Locate(target, areaMask, VerticalReach, out var goalHeight);
        var from = new Vector3(source.X, startHeight, source.Z);

        // Before the counter can overflow, old marks are wiped and counting resumes at 1, because
        // 0 means unmarked.
        if (++_searchStamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _searchStamp = 1;
        }
        var stamp = _searchStamp;
        _heapCount = 0;
        _cost[start] = 0;
        _parent[start] = -1;
        _entry[start] = from;
        _seen[start] = stamp;
        Push(Vector3.Distance(from, target), start);
        var best = start;
        var bestDistance = float.PositiveInfinity;
        var reached = false;
        while (_heapCount > 0)
        {
            var t = Pop();
            // A triangle is pushed again when a cheaper way in turns up, so the heap can hold
            // stale entries; the cheapest pops first and the others are dropped here.
            if (_closed[t] == stamp) continue;
            _closed[t] = stamp;
            if (t == goal)
            {
                reached = true;
                best = t;
                break;
            }
            for (var e = 0; e < 3; e++)
            {
                var n = _neighbours[t * 3 + e];
                if (n < 0 || _closed[n] == stamp || !Allowed(n, areaMask)) continue;
                var mid = (GetVertex(t, e) + GetVertex(t, (e + 1) % 3)) * 0.5f;
                var g = _cost[t] + Vector3.Distance(_entry[t], mid);
                if (_seen[n] == stamp && g >= _cost[n]) continue;
                _seen[n] = stamp;
                _cost[n] = g;
                _parent[n] = t;
                _entry[n] = mid;
                // The key is the cost so far plus the straight distance left: 6 walked with 4 to
                // go gives 10 and pops before 3 walked with 8 to go.
                Push(g + Vector3.Distance(mid, target), n);
            }
        }

        if (!reached)
        {
            // A partial path ends on the reached triangle nearest the target; bounding spheres rule most out.
            for (var t = 0; t < _areas.Length; t++)
            {
                // No point of a triangle is nearer than its centre distance minus its radius. With
                // the centre 10 away, a radius of 2 and a best of 7, 8 >= 7 skips the exact test.
                if (_closed[t] != stamp || Vector3.Distance(_centre[t], target) - _radius[t] >= bestDistance) continue;
                var near = Vector3.Distance(ClosestOnTriangle(target, GetVertex(t, 0), GetVertex(t, 1), GetVertex(t, 2)), target);
                if (near < bestDistance)
                {
                    bestDistance = near;
                    best = t;
                }
            }
        }

        Vector3 end;
        if (reached) end = new Vector3(target.X, goalHeight, target.Z);
        else end = ClosestOnTriangle(target, GetVertex(best, 0), GetVertex(best, 1), GetVertex(best, 2));

        _corridor.Clear();
        for (var t = best; t >= 0; t = _parent[t]) _corridor.Add(t);
        _corridor.Reverse();
        corners = StringPull(from, end);
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    // Binary heap on f over two arrays, sifting with a hole instead of swaps.
    private float[] _heapF = new float[64];
    private int[] _heapT = new int[64];
    private int _heapCount;

    private void Push(float f, int t)
    {
        if (_heapCount == _heapF.Length)
        {
            Array.Resize(ref _heapF, _heapCount * 2);
            Array.Resize(ref _heapT, _heapCount * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapF[parent] <= f) break;
            _heapF[i] = _heapF[parent];
            _heapT[i] = _heapT[parent];
            i = parent;
        }
        _heapF[i] = f;
        _heapT[i] = t;
    }

    /// <summary>
    /// Removes the entry with the lowest f and returns its triangle; the heap must not be empty.
    /// The last entry takes the root's place and sinks past smaller children.
    /// </summary>
    private int Pop()
    {
        var top = _heapT[0];
        var n = --_heapCount;
        if (n == 0) return top;
        var f = _heapF[n];
        var t = _heapT[n];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= n) break;
            var m = l + 1 < n && _heapF[l + 1] < _heapF[l] ? l + 1 : l;
            if (_heapF[m] >= f) break;
            _heapF[i] = _heapF[m];
            _heapT[i] = _heapT[m];
            i = m;
        }
        _heapF[i] = f;
        _heapT[i] = t;
        return top;
    }

    /// <summary>The corners of the shortest line through the corridor's shared edges (funnel string-pulling).</summary>
    private Vector3[] StringPull(Vector3 from, Vector3 end)
    {
        // The two lists pair up as gates the path must cross. Start and end are gates of zero
        // width, so a corridor of one triangle gives a straight line.
        _lefts.Clear();
        _rights.Clear();
        _lefts.Add(from);
        _rights.Add(from);
        for (var i = 0; i + 1 < _corridor.Count; i++)
        {
            int t = _corridor[i], next = _corridor[i + 1];
            for (var e = 0; e < 3; e++)
            {
                if (_neighbours[t * 3 + e] != next) continue;
                Vector3 a = GetVertex(t, e), b = GetVertex(t, (e + 1) % 3);
                // The centroid lies inside the triangle, so the side test holds whichever way the
                // corners wind.
                var c = (GetVertex(t, 0) + GetVertex(t, 1) + GetVertex(t, 2)) / 3f;
                // Seen from the triangle, the left end of the edge is the one with the negative cross.
                if (Cross(a - c, b - c) < 0)
                {
                    _lefts.Add(a);
                    _rights.Add(b);
                }
                else
                {
                    _lefts.Add(b);
                    _rights.Add(a);
                }
                break;
            }
        }
        _lefts.Add(end);
        _rights.Add(end);

        _points.Clear();
        _points.Add(from);
        Vector3 apex = from, left = _lefts[0], right = _rights[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < _lefts.Count; i++)
        {
            Vector3 l = _lefts[i], r = _rights[i];
            // A result of zero or less puts r on or left of the right side, so the funnel narrows.
            // With apex (0, 0), left (-1, 2), right (1, 2) and r (-3, 4) in x-z, the two areas are
            // -10 and -2: r has crossed the left side, so left becomes a corner.
            if (Area(apex, right, r) <= 0)
            {
                if (SameXZ(apex, right) || Area(apex, left, r) > 0)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    // The loop's increment moves on to the gate after the new apex. Both sides
                    // equal the apex by then, so that gate replaces both and the scan advances.
                    i = apexIndex;
                    continue;
                }
            }
            // The same test mirrored, with signs reversed: right becomes the corner when l crosses
            // it.
            if (Area(apex, left, l) >= 0)
            {
                if (SameXZ(apex, left) || Area(apex, right, l) < 0)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(end);
        // When start and end coincide, AddCorner drops the end; adding it here keeps at least two
        // corners in the result.
        if (_points.Count == 1) _points.Add(end);
        return _points.ToArray();
    }

    private void AddCorner(Vector3 p)
    {
        // Needs a point in the list already, which StringPull ensures by adding the start first.
        // Points that share x-z but differ in height are both kept.
        if (!SameXZ(_points[^1], p) || MathF.Abs(_points[^1].Y - p.Y) > 1e-4f) _points.Add(p);
    }

    private static float Cross(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    /// <summary>
    /// Positive when c lies right of the line from a to b, seen with x to the right and z ahead;
    /// this is Orient with the sign reversed.
    /// </summary>
    private static float Area(Vector3 a, Vector3 b, Vector3 c) => (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    private static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;
}
