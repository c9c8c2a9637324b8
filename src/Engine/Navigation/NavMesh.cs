using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The navigation system: the surfaces added to it (each belongs to the scene that was active when it was added, and
/// counts only while that scene is loaded) and the queries over them. Main thread only.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private sealed record Entry(int Id, NavMeshData Data, Scene Scene);

    private static readonly List<Entry> s_entries = new();
    private static int s_nextId;

    /// <summary>Adds a surface to the active scene's navigation; a destroyed or null surface gives an invalid handle.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData? data) => AddNavMeshData(data, SceneManager.ActiveScene);

    public static NavMeshDataInstance AddNavMeshData(NavMeshData? data, Scene scene)
    {
        if (!data.IsAlive()) return default;
        var entry = new Entry(++s_nextId, data, scene);
        s_entries.Add(entry);
        return new NavMeshDataInstance(entry.Id);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance handle) => s_entries.RemoveAll(e => e.Id == handle.Id);

    internal static bool IsAdded(NavMeshDataInstance handle) => s_entries.Exists(e => e.Id == handle.Id);

    /// <summary>Removes every surface of the loaded scene of that name; nothing when it is not loaded.</summary>
    public static void ClearSceneNavMesh(string sceneName)
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        if (scene is null) return;
        s_entries.RemoveAll(e => e.Scene == scene);
    }

    /// <summary>Gives the loaded scene of that name the surface <paramref name="data"/> in place of its own; nothing when it is not loaded.</summary>
    public static void SetSceneNavMesh(string sceneName, NavMeshData? data)
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        if (scene is null) return;
        s_entries.RemoveAll(e => e.Scene == scene);
        AddNavMeshData(data, scene);
    }

    /// <summary>The surfaces counted by the queries now.</summary>
    public static IEnumerable<NavMeshData> ActiveData
    {
        get
        {
            foreach (var e in s_entries)
            {
                if (e.Scene.IsLoaded && e.Data.IsAlive()) yield return e.Data;
            }
        }
    }

    /// <summary>The nearest point of the allowed areas within <paramref name="maxDistance"/>; false, with no position, when there is none.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = NavMeshHit.None;
        var bestSq = float.PositiveInfinity;
        foreach (var e in s_entries)
        {
            if (!e.Scene.IsLoaded || !e.Data.IsAlive()) continue;
            var reach = MathF.Min(maxDistance, MathF.Sqrt(bestSq));
            if (!e.Data.Nearest(sourcePosition, reach, areaMask, out var point, out var t)) continue;
            var d = Vector3.DistanceSquared(point, sourcePosition);
            if (d >= bestSq) continue;
            bestSq = d;
            hit = new NavMeshHit { Position = point, Distance = MathF.Sqrt(d), Mask = 1 << e.Data.GetArea(t), Hit = true, Normal = Vector3.UnitY };
        }
        return hit.Hit;
    }

    /// <summary>The same; the height mesh is not kept here, so <paramref name="ignoreHeightmesh"/> changes nothing.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask, bool ignoreHeightmesh)
        => SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    /// <summary>
    /// Walks the surface from <paramref name="sourcePosition"/> toward <paramref name="targetPosition"/>: true, with
    /// the edge point and its inward normal, when an outline or a masked area stops it; false with the end point on
    /// the surface when nothing does; false with no position when the source is not on a surface.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = NavMeshHit.None;
        foreach (var e in s_entries)
        {
            if (!e.Scene.IsLoaded || !e.Data.IsAlive()) continue;
            if (e.Data.Locate(sourcePosition, areaMask, NavMeshData.VerticalReach, out _) < 0) continue;
            return e.Data.Raycast(sourcePosition, targetPosition, areaMask, out hit);
        }
        return false;
    }

    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask, bool ignoreHeightmesh)
        => Raycast(sourcePosition, targetPosition, out hit, areaMask);

    /// <summary>The height of the highest surface at or below the point; false, height unchanged, when none lies under it.</summary>
    public static bool GetHeight(Vector3 position, out float height)
    {
        height = float.NegativeInfinity;
        var found = false;
        foreach (var e in s_entries)
        {
            if (!e.Scene.IsLoaded || !e.Data.IsAlive()) continue;
            if (e.Data.HeightBelow(position, AllAreas, out var h) && h > height)
            {
                height = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Searches a path into <paramref name="path"/>; false when it is invalid (the source is on no surface).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var e in s_entries)
        {
            if (!e.Scene.IsLoaded || !e.Data.IsAlive()) continue;
            if (e.Data.Locate(sourcePosition, areaMask, NavMeshData.VerticalReach, out _) < 0) continue;
            var status = e.Data.FindPath(sourcePosition, targetPosition, areaMask, out var corners);
            path.Set(corners, status);
            return status != NavMeshPathStatus.PathInvalid;
        }
        path.ClearCorners();
        return false;
    }

    /// <summary>Build settings of an agent type; type 0 is the default agent.</summary>
    public static NavMeshBuildSettings GetSettingsByID(int agentTypeId) => new()
    {
        AgentTypeId = agentTypeId,
        AgentRadius = 0.5f,
        AgentHeight = 2f,
        AgentSlope = 45f,
        AgentClimb = 0.4f,
    };

    internal static void ResetForTests()
    {
        s_entries.Clear();
        s_nextId = 0;
    }
}
