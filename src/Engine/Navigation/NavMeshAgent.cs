using System.Numerics;

namespace Engine.Navigation;

/// <summary>A walker on the navigation surface: its own path searches over its area mask, from its object's position.</summary>
public sealed class NavMeshAgent : Component
{
    [TemplateField] private int _areaMask = NavMesh.AllAreas;
    [TemplateField] private float _speed = 3.5f;

    public int AreaMask
    {
        get => _areaMask;
        set => _areaMask = value;
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Searches a path from the agent to <paramref name="targetPosition"/>; false when the agent stands on no surface.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path)
        => NavMesh.CalculatePath(Transform.Position, targetPosition, _areaMask, path);

    /// <summary>Puts the agent on the nearest surface point within 1 unit of <paramref name="position"/>; false when there is none.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, 1f, _areaMask)) return false;
        Transform.Position = hit.Position;
        return true;
    }
}
