using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>Forces the level-of-detail groups of its object to a level by the object's distance to the main camera.</summary>
public sealed class ForceLOD : Component
{
    /// <summary>The level last forced; -1 before the first, so the next forcing is applied anew.</summary>
    public float baseLODIndex = -1;

    /// <summary>Distance per level.</summary>
    public float lodThreadDis = 10;

    public bool autoLOD = true;

    /// <summary>The highest level used; a negative value sets no cap.</summary>
    public int worstLod = 1;

    private static readonly List<LODGroup> s_groups = new();

    protected override void OnUpdate()
    {
        var camera = Camera.Main;
        if (camera is null || !autoLOD) return;
        var distance = Vector3.Distance(Transform.Position, camera.Transform.Position);
        ForceLod((int)MathF.Floor(distance / lodThreadDis));
    }

    /// <summary>Forces every level-of-detail group on the object and its active descendants to the level (capped by <see cref="worstLod"/>), unless it is the one last forced.</summary>
    public void ForceLod(int index)
    {
        var level = worstLod >= 0 && worstLod < index ? worstLod : index;
        if (level == baseLODIndex) return;
        baseLODIndex = level;
        s_groups.Clear();
        s_groups.AddRange(SceneObject.GetComponentsInChildren<LODGroup>());
        foreach (var group in s_groups) group.ForceLOD(level);
        s_groups.Clear();
    }

    internal static void ResetForTests() => s_groups.Clear();
}
