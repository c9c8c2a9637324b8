using System.Numerics;
using Engine;
using Engine.Debugging;
using Engine.Navigation;

namespace REzivod;

/// <summary>
/// The scripts' navigation queries: nearest walkable points, ground heights, moves that slide along walls, paths
/// with fallbacks and the plane of a jump. Queries never throw: a miss gives a position whose x exceeds 999,999,
/// false, +infinity or an empty or partial corner array.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class NavMeshHelper
{
    private const float NoPosition = 999_999f;
    private const int AllButArea7 = -129;
    private const float StraightIntoEdge = 5f;

    public static Vector3 SamplePosition(float x, float y, float z, float maxDistance)
        => SamplePosition(x, y, z, maxDistance, NavMesh.AllAreas);

    public static Vector3 SamplePositionOnOfflineNavMesh(float x, float y, float z, float maxDistance)
        => SamplePosition(x, y, z, maxDistance, AllButArea7);

    public static Vector3 SamplePosition(float x, float y, float z, float maxDistance, int areaMask)
    {
        NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, areaMask, true);
        return hit.Position;
    }

    public static bool GetHeight(float x, float y, float z, float raycastDistance, out float height)
        => GetHeightAtAreaMask(x, y, z, raycastDistance, NavMesh.AllAreas, out height);

    public static bool GetHeightAtAreaMask(float x, float y, float z, float raycastDistance, int areaMask, out float height)
    {
        NavMesh.Raycast(new Vector3(x, y + 1, z), new Vector3(x, y - raycastDistance, z), out var hit, areaMask, true);
        height = hit.Position.Y;
        return hit.Hit;
    }

    public static bool GetHeightByLayer(float x, float y, float z, float raycastDistance, int layer, out float height)
    {
        var result = NavMesh.Raycast(new Vector3(x, y + 1, z), new Vector3(x, y - raycastDistance, z), out var hit, layer, true);
        height = hit.Position.Y;
        return result;
    }

    /// <summary>The first blocking point between two points, over every area (<paramref name="layer"/> is not used); draws the cast as debug lines.</summary>
    public static bool GetHitPointByLayer(float x, float y, float z, float dest_x, float dest_y, float dest_z, int layer,
        out float tx, out float ty, out float tz)
    {
        var start = new Vector3(x, y, z);
        var end = new Vector3(dest_x, dest_y, dest_z);
        var blocked = NavMesh.Raycast(start, end, out var hit, NavMesh.AllAreas, true);
        DebugDraw.DrawLine(start, end, blocked ? Color.Red : Color.Green);
        if (blocked) DebugDraw.DrawRay(hit.Position, Vector3.UnitY, Color.Red);
        if (hit.Hit)
        {
            (tx, ty, tz) = (hit.Position.X, hit.Position.Y, hit.Position.Z);
            return true;
        }
        tx = ty = tz = 0;
        return false;
    }

    /// <summary>Moves from b toward e over the areas of <paramref name="layer"/>; an edge in the way makes the move slide along it or stop.</summary>
    public static void TryMove(float bx, float by, float bz, float ex, float ey, float ez, int layer, float offset,
        out float tx, out float ty, out float tz, out bool is_edge)
    {
        is_edge = false;
        var b = new Vector3(bx, by, bz);
        var e = new Vector3(ex, ey, ez);
        var t = b;
        NavMesh.Raycast(new Vector3(bx, by + offset, bz), e, out var hit, layer, true);
        if (hit.Position.X > NoPosition)
        {
            is_edge = true;
        }
        else if (!hit.Hit)
        {
            t = hit.Position;
        }
        else
        {
            is_edge = true;
            var n = hit.Normal;
            var s = GetVerticalDir(-n);
            var d = e - b;
            var q = s.LengthSquared() < float.Epsilon ? Vector3.Zero : s * (Vector3.Dot(d, s) / s.LengthSquared());
            if (d.Length() * n.Length() >= 1e-15f && EngineMath.Angle(d, -n) > StraightIntoEdge && q.Length() > 0)
            {
                var len = d.Length();
                var slide = new Vector3(bx + len * q.X / q.Length(), by, bz + len * q.Z / q.Length());
                var blocked = NavMesh.Raycast(b, slide, out var along, layer, true);
                // The start's x is tested here, as the scripts have always had it.
                if (!blocked && !along.Hit && bx < NoPosition) t = along.Position;
            }
        }
        (tx, ty, tz) = (t.X, t.Y, t.Z);
    }

    /// <summary>The horizontal direction at right angles to <paramref name="_dir"/>; (1, 0, 0) when its x is 0.</summary>
    public static Vector3 GetVerticalDir(Vector3 _dir)
        => _dir.X == 0 ? Vector3.UnitX : EngineMath.Normalized(new Vector3(-_dir.Z / _dir.X, 0, 1));

    /// <summary>Path corners from b to e, trying the nearest walkable point to e, the walk surface and the reverse search before giving up.</summary>
    public static Vector3[] CalculatePath(float bx, float by, float bz, float ex, float ey, float ez)
    {
        var b = new Vector3(bx, by, bz);
        var e = new Vector3(ex, ey, ez);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(b, e, NavMesh.AllAreas, path);
        if (path.Status == NavMeshPathStatus.PathComplete) return path.Corners;
        NavMesh.SamplePosition(e, out var near, 2f, NavMesh.AllAreas, true);
        if (near.Position.X > NoPosition) return path.Corners;
        e = near.Position;
        NavMesh.CalculatePath(b, e, NavMesh.AllAreas, path);
        if (path.Status == NavMeshPathStatus.PathComplete) return path.Corners;
        var walk = CalculatePathFilterWalkSurface(b, e, out var status);
        if (status == NavMeshPathStatus.PathComplete) return walk;
        var reverse = ReverseCalculatePath(b, e, out status);
        if (status == NavMeshPathStatus.PathComplete) return reverse;
        path.ClearCorners();
        return path.Corners;
    }

    public static Vector3[] CalculatePathFilterWalkSurface(Vector3 beg, Vector3 end, out NavMeshPathStatus result)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(beg, end, AllButArea7, path);
        result = path.Status;
        return path.Corners;
    }

    /// <summary>The path searched from <paramref name="end"/> to <paramref name="beg"/>; when complete its corners run from beg to end.</summary>
    public static Vector3[] ReverseCalculatePath(Vector3 beg, Vector3 end, out NavMeshPathStatus result)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(end, beg, NavMesh.AllAreas, path);
        result = path.Status;
        var corners = path.Corners;
        if (result == NavMeshPathStatus.PathComplete) Array.Reverse(corners);
        return corners;
    }

    public static void PrintNavMeshPathStatus(NavMeshPath path)
    {
        var text = path.Status switch
        {
            NavMeshPathStatus.PathComplete => "Path complete",
            NavMeshPathStatus.PathPartial => "Partial path",
            NavMeshPathStatus.PathInvalid => "Invalid path",
            _ => null,
        };
        if (text is not null) EngineLog.Log(text);
    }

    /// <summary>The agent's own path search; only a complete path gives corners.</summary>
    public static Vector3[] NavMeshAgentCalculatePath(NavMeshAgent agent, float ex, float ey, float ez)
    {
        var path = new NavMeshPath();
        if (agent.IsAlive()) agent.CalculatePath(new Vector3(ex, ey, ez), path);
        if (path.Status == NavMeshPathStatus.PathPartial) path.ClearCorners();
        return path.Corners;
    }

    public static void ClearSceneNavMesh(string sceneName) => NavMesh.ClearSceneNavMesh(sceneName);

    public static void ResumeSceneNavMesh(string sceneName, NavMeshData data) => NavMesh.SetSceneNavMesh(sceneName, data);

    /// <summary>The height query at the point, then half a unit higher; +infinity when neither finds the surface.</summary>
    public static float GetHeightNew(float x, float y, float z)
    {
        if (NavMesh.GetHeight(new Vector3(x, y, z), out var h)) return h;
        if (NavMesh.GetHeight(new Vector3(x, y + 0.5f, z), out h)) return h;
        return float.PositiveInfinity;
    }

    public static bool GetNavMeshHeight(float x, float y, float z, out float height)
    {
        height = float.NegativeInfinity;
        return NavMesh.GetHeight(new Vector3(x, y, z), out height);
    }

    /// <summary>The vertical plane of a jump from <paramref name="begPos"/> to <paramref name="targetPos"/> as a frame with its origin at the target.</summary>
    public static Matrix44 GetJumpPlane(Vector3 begPos, Vector3 targetPos, float Height, out Vector3 planePosA, out Vector3 planePosB,
        out Vector3 highestPos, out float p)
    {
        var u = Vector3.Distance(begPos, targetPos) > 0.00001f ? Vector3.Normalize(begPos - targetPos) : Vector3.Zero;
        var m = new Matrix44(new Vector4(u, 0), new Vector4(0, 1, 0, 0), new Vector4(-u.Z, 0, u.X, 0), new Vector4(targetPos, 1));
        var inverse = m.Inverse;
        planePosA = inverse.MultiplyPoint(begPos);
        planePosB = inverse.MultiplyPoint(targetPos);
        highestPos = (planePosA + planePosB) / 2 + new Vector3(0, Height, 0);
        p = MathF.Abs(planePosA.X - highestPos.X) / (planePosA.Y - highestPos.Y);
        return m;
    }

    public static void GetHeight()
    {
    }
}
