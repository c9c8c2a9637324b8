using System.Numerics;

namespace Engine.Navigation;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>The result of a sample or raycast on the navigation mesh; a miss has every position part at +infinity.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public int Mask;
    public bool Hit;

    public static NavMeshHit None => new()
    {
        Position = new Vector3(float.PositiveInfinity),
        Normal = Vector3.Zero,
        Distance = float.PositiveInfinity,
    };
}

/// <summary>A found path: its corners from start to end and how complete it is.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = [];

    public Vector3[] Corners => _corners;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, _corners.Length);
        Array.Copy(_corners, results, n);
        return n;
    }

    public void ClearCorners()
    {
        _corners = [];
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Set(Vector3[] corners, NavMeshPathStatus pathStatus)
    {
        _corners = corners;
        Status = pathStatus;
    }
}

public enum NavMeshBuildSourceShape
{
    Mesh = 0,
    Box = 2,
}

/// <summary>One piece of walkable input: a box of <see cref="Size"/> (its top face walks) or a mesh, placed by <see cref="Transform"/>.</summary>
public struct NavMeshBuildSource
{
    public Matrix44 Transform;
    public NavMeshBuildSourceShape Shape;
    public Vector3 Size;
    public int Area;
    public Rendering.Mesh? SourceObject;
}

/// <summary>Settings of a build: the agent's radius shrinks nothing here (the mesh keeps its full outline); the slope limit picks walkable faces.</summary>
public struct NavMeshBuildSettings
{
    public int AgentTypeId;
    public float AgentRadius;
    public float AgentHeight;
    public float AgentSlope;
    public float AgentClimb;
}

/// <summary>The handle of navigation data added to the navigation system.</summary>
public readonly record struct NavMeshDataInstance(int Id)
{
    public bool Valid => Id != 0 && NavMesh.IsAdded(this);
}

/// <summary>How carefully an agent steers around others.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}
