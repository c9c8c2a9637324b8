using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The surface of a <see cref="TerrainData"/> as a collider, laid out from its object's position like the
/// <see cref="Terrain"/> (rotation and scale do not apply). It holds its own reference to the data, taken from the
/// object's terrain at wake-up when none is set. Rays hit the surface from above only, cell by cell against the
/// same two triangles per cell that the terrain's interpolated height uses; a swept sphere meets it where its
/// lowest point does, and a sphere overlaps it when its lowest point lies at or below the surface.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private const float Slack = 1e-4f;

    [TemplateField] private TerrainData? _terrainData;

    private TerrainData? _listening;
    private Vector3 _origin;

    /// <summary>The data whose heights collide; height edits count at once, a new size at the next query.</summary>
    public TerrainData? TerrainData
    {
        get => _terrainData;
        set
        {
            _terrainData = value;
            Listen(IsActiveAndEnabled ? value : null);
            ShapeChanged();
        }
    }

    protected override void OnWake()
    {
        if (_terrainData is null && GetComponent<Terrain>()?.TerrainData is { } data) _terrainData = data;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Listen(_terrainData);
    }

    protected override void OnDisable()
    {
        Listen(null);
        base.OnDisable();
    }

    private void Listen(TerrainData? data)
    {
        if (ReferenceEquals(data, _listening)) return;
        if (_listening is not null) _listening.SizeChanged -= ShapeChanged;
        _listening = data;
        if (data is not null) data.SizeChanged += ShapeChanged;
    }

    private TerrainData? Data => _terrainData.IsAlive() ? _terrainData : null;

    private protected override void ComputeWorldShape(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        _origin = new Vector3(m.M41, m.M42, m.M43);
        min = _origin;
        max = _origin + (Data?.Size ?? Vector3.Zero);
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0;
        point = normal = Vector3.Zero;
        var data = Data;
        if (data is null) return false;
        var size = data.Size;
        if (size.X <= 0 || size.Z <= 0) return false;
        // A swept sphere leads with its lowest point.
        var o = origin - new Vector3(0, radius, 0);
        if (!Clip(o, direction, _origin, _origin + size, maxT, out var tEnter, out var tExit)) return false;
        if (!Walk(data, o, direction, tEnter, tExit, out t, out normal)) return false;
        point = o + direction * t;
        // The surface's own height at the point, so a hit agrees with the interpolated height.
        point.Y = _origin.Y + data.SurfaceHeight(GridX(point.X, data), GridZ(point.Z, data), out _, out _) * size.Y;
        return true;
    }

    internal override bool Overlaps(Vector3 center, float radius)
    {
        var data = Data;
        if (data is null) return false;
        var size = data.Size;
        if (center.X + radius < _origin.X || center.X - radius > _origin.X + size.X
            || center.Z + radius < _origin.Z || center.Z - radius > _origin.Z + size.Z) return false;
        var surface = _origin.Y + data.SurfaceHeight(GridX(center.X, data), GridZ(center.Z, data), out _, out _) * size.Y;
        return center.Y - radius <= surface && center.Y + radius >= _origin.Y;
    }

    private float GridX(float x, TerrainData data) => Math.Clamp((x - _origin.X) / data.Size.X, 0f, 1f) * (data.HeightmapResolution - 1);

    private float GridZ(float z, TerrainData data) => Math.Clamp((z - _origin.Z) / data.Size.Z, 0f, 1f) * (data.HeightmapResolution - 1);

    /// <summary>The part of the ray inside the box (a little grown), within [0, maxT].</summary>
    private static bool Clip(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float tEnter, out float tExit)
    {
        tEnter = 0;
        tExit = maxT;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis] - Slack, hi = max[axis] + Slack;
            if (da == 0)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        return true;
    }

    /// <summary>Steps through the cells the ray crosses between the two distances, nearest first, and tests each cell's two triangles.</summary>
    private bool Walk(TerrainData data, Vector3 o, Vector3 d, float tEnter, float tExit, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.Zero;
        var n = data.HeightmapResolution - 1;
        var size = data.Size;
        float sx = size.X / n, sz = size.Z / n;
        // Grid coordinates along the ray: g(t) = g0 + u·t.
        float gx0 = (o.X - _origin.X) / size.X * n, gz0 = (o.Z - _origin.Z) / size.Z * n;
        float ux = d.X / sx, uz = d.Z / sz;
        var start = Math.Max(tEnter, 0f);
        var i = Math.Clamp((int)MathF.Floor(gx0 + ux * start), 0, n - 1);
        var j = Math.Clamp((int)MathF.Floor(gz0 + uz * start), 0, n - 1);
        int stepX = Math.Sign(ux), stepZ = Math.Sign(uz);
        var nextX = stepX == 0 ? float.PositiveInfinity : ((i + (stepX > 0 ? 1 : 0)) - gx0) / ux;
        var nextZ = stepZ == 0 ? float.PositiveInfinity : ((j + (stepZ > 0 ? 1 : 0)) - gz0) / uz;
        var deltaX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1f / ux);
        var deltaZ = stepZ == 0 ? float.PositiveInfinity : MathF.Abs(1f / uz);
        var from = start;
        while (true)
        {
            var to = MathF.Min(tExit, MathF.Min(nextX, nextZ));
            if (HitCell(data, i, j, o, d, gx0, gz0, ux, uz, from, to, out t, out normal)) return true;
            if (to >= tExit) return false;
            if (nextX <= nextZ)
            {
                i += stepX;
                from = nextX;
                nextX += deltaX;
            }
            else
            {
                j += stepZ;
                from = nextZ;
                nextZ += deltaZ;
            }
            if (i < 0 || i >= n || j < 0 || j >= n) return false;
        }
    }

    /// <summary>The ray meets one of the cell's triangles from above between the two distances.</summary>
    private bool HitCell(TerrainData data, int i, int j, Vector3 o, Vector3 d, float gx0, float gz0, float ux, float uz,
        float from, float to, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        var res = data.HeightmapResolution;
        var heights = data.HeightSpan;
        var row = j * res + i;
        float h00 = heights[row], h10 = heights[row + 1], h01 = heights[row + res], h11 = heights[row + res + 1];
        var size = data.Size;
        var n = res - 1;
        // Cell-local coordinates along the ray: f(t) = f0 + u·t.
        float fx0 = gx0 - i, fz0 = gz0 - j;
        var slack = Slack * (1f + MathF.Abs(to));
        var found = false;
        for (var lower = 0; lower < 2; lower++)
        {
            // Triangle 0 holds fx ≥ fz, triangle 1 fx ≤ fz, as the interpolated height splits them.
            float ax, az;
            if (lower == 0)
            {
                ax = h10 - h00;
                az = h11 - h10;
            }
            else
            {
                ax = h11 - h01;
                az = h01 - h00;
            }
            // o.y + d.y·t = base + size.y·(h00 + ax·fx(t) + az·fz(t))
            var denom = d.Y - size.Y * (ax * ux + az * uz);
            if (!(denom < 0)) continue;
            var tt = (_origin.Y + size.Y * (h00 + ax * fx0 + az * fz0) - o.Y) / denom;
            if (tt < from - slack || tt > to + slack || tt < 0 || tt >= t) continue;
            float fx = fx0 + ux * tt, fz = fz0 + uz * tt;
            if (lower == 0 ? fx < fz - 1e-4f : fx > fz + 1e-4f) continue;
            t = MathF.Max(tt, 0f);
            normal = EngineMath.Normalized(new Vector3(-size.Y * ax / (size.X / n), 1f, -size.Y * az / (size.Z / n)));
            found = true;
        }
        return found;
    }

    protected override void OnDestroy() => Listen(null);
}
