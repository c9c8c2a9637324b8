using System.Collections;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Navigation;

namespace REzivod;

/// <summary>
/// Keeps a navigation surface around a tracked object built from the box sources that scripts add, rebuilding it on
/// a worker again and again while it runs.
/// </summary>
public sealed class LocalNavMeshBuilder : Component
{
    public Transform? m_Tracked;
    public Vector3 m_Size = new(40, 1, 40);
    [NonSerialized] public NavMeshData? m_NavMesh;
    [NonSerialized] public AsyncOperation? m_Operation;
    [NonSerialized] public NavMeshDataInstance m_Instance;
    [NonSerialized] public List<NavMeshBuildSource> m_Sources = new();

    protected override void OnEnable()
    {
        m_NavMesh = new NavMeshData();
        m_Instance = NavMesh.AddNavMeshData(m_NavMesh);
        if (!m_Tracked.IsAlive()) m_Tracked = Transform;
    }

    protected override void OnDisable() => NavMesh.RemoveNavMeshData(m_Instance);

    protected override void OnStart() => StartRoutine(KeepBuilding());

    private IEnumerator KeepBuilding()
    {
        while (true)
        {
            UpdateNavMesh(true);
            while (m_Operation is { IsDone: false }) yield return null;
        }
    }

    /// <summary>Adds a box source at <paramref name="pos"/> (translation only) of <paramref name="size"/> and navigation area <paramref name="area"/>.</summary>
    public void AddSource(Vector3 pos, Vector3 size, int area)
        => m_Sources.Add(new NavMeshBuildSource
        {
            Shape = NavMeshBuildSourceShape.Box,
            Transform = Matrix44.Translate(pos),
            Size = size,
            Area = area,
        });

    /// <summary>Rebuilds the surface from the sources within the build bounds, on a worker or at once.</summary>
    public void UpdateNavMesh(bool asyncUpdate)
    {
        m_NavMesh ??= new NavMeshData();
        var settings = NavMesh.GetSettingsByID(0);
        settings.AgentRadius = 0.01f;
        var bounds = QuantizedBounds();
        if (asyncUpdate) m_Operation = NavMeshBuilder.UpdateNavMeshDataAsync(m_NavMesh, settings, m_Sources, bounds);
        else NavMeshBuilder.UpdateNavMeshData(m_NavMesh, settings, m_Sources, bounds);
    }

    /// <summary>Each part of <paramref name="v"/> rounded down to a multiple of the same part of <paramref name="quant"/>.</summary>
    public static Vector3 Quantize(Vector3 v, Vector3 quant)
        => new(MathF.Floor(v.X / quant.X) * quant.X, MathF.Floor(v.Y / quant.Y) * quant.Y, MathF.Floor(v.Z / quant.Z) * quant.Z);

    /// <summary>A box of <see cref="m_Size"/> centred on the tracked object, unrounded.</summary>
    public Bounds QuantizedBounds()
    {
        var center = m_Tracked.IsAlive() ? m_Tracked.Position : Transform.Position;
        return new Bounds(center, m_Size);
    }
}
