using System.Numerics;
using Engine;

/// <summary>
/// One traced outline of a territory region: cell-corner points in tracing order (x along the border object's X
/// axis, y along its Z axis), closed implicitly, with the territory on the left of the direction of travel.
/// Outer contours run counter-clockwise, holes clockwise. The point list comes from the shared list pool and goes
/// back to it once the contour has been turned into mesh data.
/// </summary>
public class Contour
{
    private const float MinLength = 1e-5f;

    public bool m_IsHole;
    public List<Vector2>? m_Points;

    public Contour(bool isHole) => m_IsHole = isHole;

    /// <summary>The point list, taken from the pool when there is none.</summary>
    public List<Vector2> Points => m_Points ??= ListPool<Vector2>.Get();

    /// <summary>Gives the point list back to the pool.</summary>
    public void Dispose()
    {
        ListPool<Vector2>.Release(m_Points);
        m_Points = null;
    }

    /// <summary>
    /// Appends the band of this outline to the three lists: the kept corners (where the outline turns) and the
    /// first again as inner vertices, then each corner pushed <paramref name="diagonalLen"/> along its mitre to the
    /// territory's side, twice except at the ends, and two triangles per edge, facing up. The point list goes back
    /// to the pool. Nothing happens without a point list.
    /// </summary>
    public void FillVertexs(float diagonalLen, ref List<Vector3> vertexs, ref List<Vector2> uvs, ref List<int> triangles)
    {
        if (m_Points is null) return;
        var kept = ListPool<Vector2>.Get();
        var points = m_Points;
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var inStep = p - points[(i - 1 + n) % n];
            var outStep = points[(i + 1) % n] - p;
            if (!(Approximately(inStep.X, outStep.X) && Approximately(inStep.Y, outStep.Y))) kept.Add(p);
        }
        Dispose();

        var k = kept.Count;
        var b = vertexs.Count;
        for (var i = 0; i <= k && k > 0; i++)
        {
            var p = kept[i % k];
            vertexs.Add(new Vector3(p.X, 0, p.Y));
            uvs.Add(new Vector2(0, 1));
        }
        var s = 0f;
        for (var i = 0; i <= k && k > 0; i++)
        {
            uvs[b + i] = new Vector2(s, 1);
            var p = kept[i % k];
            var a = kept[(i % k - 1 + k) % k];
            var next = kept[(i % k + 1) % k];
            var eIn = Unit(p - a);
            var eOut = Unit(next - p);
            var length = (next - p).Length();
            var normal = Unit(eOut - eIn);
            var c = eIn.X * eOut.Y - eIn.Y * eOut.X;
            var q = c > 0 ? p + normal * diagonalLen : p - normal * diagonalLen;
            if (i > 0)
            {
                vertexs.Add(new Vector3(q.X, 0, q.Y));
                uvs.Add(new Vector2(s, 0));
            }
            if (i < k)
            {
                vertexs.Add(new Vector3(q.X, 0, q.Y));
                uvs.Add(new Vector2(s, 0));
                s += length;
            }
        }
        for (var i = 0; i < k; i++)
        {
            triangles.Add(b + i);
            triangles.Add(b + k + 1 + 2 * i);
            triangles.Add(b + i + 1);
            triangles.Add(b + i + 1);
            triangles.Add(b + k + 1 + 2 * i);
            triangles.Add(b + k + 2 + 2 * i);
        }
        ListPool<Vector2>.Release(kept);
    }

    private static Vector2 Unit(Vector2 v)
    {
        var length = v.Length();
        return length > MinLength ? v / length : Vector2.Zero;
    }

    private static bool Approximately(float a, float b)
        => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
