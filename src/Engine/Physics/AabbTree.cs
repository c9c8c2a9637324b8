using System.Numerics;

namespace Engine.Physics;

/// <summary>What a tree query does with each item whose box the query reaches.</summary>
internal interface ITreeVisitor
{
    /// <summary>Tests the item; a ray query may lower <paramref name="maxT"/> to stop looking farther.</summary>
    void Visit(int item, ref float maxT);
}

/// <summary>
/// A bounding-volume hierarchy over items' axis-aligned boxes, built top-down by splitting at the median of the
/// longest axis. Nodes are stored parents first, so a refit after items moved is one backward pass.
/// </summary>
internal sealed class AabbTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    private struct Node
    {
        public Vector3 Min;
        public int Start;   // leaf: first slot in _order; inner: index of the left child (the right follows it)
        public Vector3 Max;
        public int Count;   // items of a leaf; 0 for an inner node
        public int Right;
    }

    private Node[] _nodes = Array.Empty<Node>();
    private int _nodeCount;
    private int[] _order = Array.Empty<int>();
    private Vector3[] _min = Array.Empty<Vector3>();
    private Vector3[] _max = Array.Empty<Vector3>();
    private float[] _keys = Array.Empty<float>();

    public int ItemCount { get; private set; }

    /// <summary>The summed surface of the inner nodes' boxes when the tree was built: what a ray pays to descend it.</summary>
    public float BuiltCost { get; private set; }

    /// <summary>Builds the tree over items 0 … count − 1 with the given boxes.</summary>
    public void Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        var count = mins.Length;
        ItemCount = count;
        if (_min.Length < count)
        {
            var size = Math.Max(count, _min.Length * 2);
            _min = new Vector3[size];
            _max = new Vector3[size];
            _order = new int[size];
            _keys = new float[size];
        }
        mins.CopyTo(_min);
        maxs.CopyTo(_max);
        for (var i = 0; i < count; i++) _order[i] = i;
        var nodesNeeded = Math.Max(1, 2 * count);
        if (_nodes.Length < nodesNeeded) _nodes = new Node[nodesNeeded];
        _nodeCount = 0;
        BuiltCost = 0;
        if (count == 0) return;
        BuildNode(0, count, 0);
        for (var n = 0; n < _nodeCount; n++)
        {
            if (_nodes[n].Count == 0) BuiltCost += Surface(_nodes[n].Min, _nodes[n].Max);
        }
    }

    /// <summary>Replaces one item's box; <see cref="Refit"/> then brings the nodes up to date.</summary>
    public void SetItemBounds(int item, Vector3 min, Vector3 max)
    {
        _min[item] = min;
        _max[item] = max;
    }

    /// <summary>Brings every node's box up to date with its items; returns the summed surface of the inner nodes, as <see cref="BuiltCost"/> counts it.</summary>
    public float Refit()
    {
        var cost = 0f;
        for (var n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            if (node.Count > 0)
            {
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    min = Vector3.Min(min, _min[_order[i]]);
                    max = Vector3.Max(max, _max[_order[i]]);
                }
                node.Min = min;
                node.Max = max;
            }
            else
            {
                node.Min = Vector3.Min(_nodes[node.Start].Min, _nodes[node.Right].Min);
                node.Max = Vector3.Max(_nodes[node.Start].Max, _nodes[node.Right].Max);
                cost += Surface(node.Min, node.Max);
            }
        }
        return cost;
    }

    private static float Surface(Vector3 min, Vector3 max)
    {
        var e = Vector3.Max(max - min, Vector3.Zero);
        return 2 * (e.X * e.Y + e.Y * e.Z + e.Z * e.X);
    }

    private int BuildNode(int start, int count, int depth)
    {
        var index = _nodeCount++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = new Vector3(float.PositiveInfinity);
        var cmax = new Vector3(float.NegativeInfinity);
        for (var i = start; i < start + count; i++)
        {
            var item = _order[i];
            min = Vector3.Min(min, _min[item]);
            max = Vector3.Max(max, _max[item]);
            var c = (_min[item] + _max[item]) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        _nodes[index].Min = min;
        _nodes[index].Max = max;
        var spread = cmax - cmin;
        if (count <= LeafSize || depth >= MaxDepth - 2 || spread == Vector3.Zero)
        {
            _nodes[index].Start = start;
            _nodes[index].Count = count;
            return index;
        }
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            var item = _order[i];
            var c = (_min[item] + _max[item]) * 0.5f;
            _keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        var half = count / 2;
        Select(start, start + count - 1, start + half);
        _nodes[index].Count = 0;
        var left = BuildNode(start, half, depth + 1);
        var right = BuildNode(start + half, count - half, depth + 1);
        _nodes[index].Start = left;
        _nodes[index].Right = right;
        return index;
    }

    /// <summary>Reorders slots lo … hi so that the slot k holds the k-th smallest key, smaller keys before it.</summary>
    private void Select(int lo, int hi, int k)
    {
        while (hi > lo)
        {
            var pivot = _keys[(lo + hi) >>> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (_keys[i] < pivot) i++;
                while (_keys[j] > pivot) j--;
                if (i > j) break;
                (_keys[i], _keys[j]) = (_keys[j], _keys[i]);
                (_order[i], _order[j]) = (_order[j], _order[i]);
                i++;
                j--;
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>
    /// Visits every item whose box, grown by <paramref name="inflate"/>, the ray reaches before
    /// <paramref name="maxT"/>; nearer nodes first, so a visitor that lowers maxT skips what lies beyond.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float inflate, ref float maxT, ref TVisitor visitor)
        where TVisitor : struct, ITreeVisitor
    {
        if (_nodeCount == 0) return;
        var inv = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        var grow = new Vector3(inflate);
        Span<int> stack = stackalloc int[MaxDepth * 2];
        Span<float> entries = stackalloc float[MaxDepth * 2];
        var top = 0;
        if (!Enter(_nodes[0].Min, _nodes[0].Max, origin, inv, grow, maxT, out var t)) return;
        stack[top] = 0;
        entries[top++] = t;
        while (top > 0)
        {
            top--;
            // A nearer hit found since this node was pushed may put it out of reach.
            if (entries[top] > maxT) continue;
            ref var node = ref _nodes[stack[top]];
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    var item = _order[i];
                    if (Enter(_min[item], _max[item], origin, inv, grow, maxT, out _)) visitor.Visit(item, ref maxT);
                }
                continue;
            }
            var hitLeft = Enter(_nodes[node.Start].Min, _nodes[node.Start].Max, origin, inv, grow, maxT, out var tLeft);
            var hitRight = Enter(_nodes[node.Right].Min, _nodes[node.Right].Max, origin, inv, grow, maxT, out var tRight);
            if (hitLeft && hitRight)
            {
                // The nearer child is popped first.
                var (near, far, tNear, tFar) = tLeft <= tRight ? (node.Start, node.Right, tLeft, tRight) : (node.Right, node.Start, tRight, tLeft);
                stack[top] = far;
                entries[top++] = tFar;
                stack[top] = near;
                entries[top++] = tNear;
            }
            else if (hitLeft)
            {
                stack[top] = node.Start;
                entries[top++] = tLeft;
            }
            else if (hitRight)
            {
                stack[top] = node.Right;
                entries[top++] = tRight;
            }
        }
    }

    /// <summary>Visits every item whose box overlaps the query box.</summary>
    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, ITreeVisitor
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        var unused = 0f;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (node.Min.X > max.X || node.Min.Y > max.Y || node.Min.Z > max.Z || node.Max.X < min.X || node.Max.Y < min.Y || node.Max.Z < min.Z)
                continue;
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    var item = _order[i];
                    var a = _min[item];
                    var b = _max[item];
                    if (a.X > max.X || a.Y > max.Y || a.Z > max.Z || b.X < min.X || b.Y < min.Y || b.Z < min.Z) continue;
                    visitor.Visit(item, ref unused);
                }
                continue;
            }
            stack[top++] = node.Start;
            stack[top++] = node.Right;
        }
    }

    // A zero component gets a huge finite inverse, so that slabs parallel to the ray give ±huge rather than NaN.
    private static float Inverse(float d) => d == 0 ? 1e30f : 1f / d;

    private static bool Enter(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, Vector3 grow, float maxT, out float enter)
    {
        var t0 = (min - grow - origin) * inv;
        var t1 = (max + grow - origin) * inv;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return enter <= exit;
    }
}
