using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A terrain on its object: the heights of its <see cref="TerrainData"/> laid out from the object's position (the
/// terrain's minimum corner) along the world axes; the object's rotation and scale do not apply. Drawn with
/// <see cref="MaterialTemplate"/> while enabled on an active object.
/// </summary>
public sealed class Terrain : Component
{
    private static readonly List<Terrain> s_enabled = new();

    [TemplateField] private TerrainData? _terrainData;
    [TemplateField] private Material? _materialTemplate;

    /// <summary>The terrains enabled on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Terrain> AllEnabled => s_enabled;

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>
    /// The world height of the ground at (x, z): the surface of the first enabled terrain whose extent holds the
    /// point; false where no terrain lies.
    /// </summary>
    internal static bool TryGroundHeight(float x, float z, out float y)
    {
        foreach (var terrain in s_enabled)
        {
            var data = terrain._terrainData;
            if (!data.IsAlive()) continue;
            var origin = terrain.Transform.Position;
            var size = data!.Size;
            if (x < origin.X || z < origin.Z || x > origin.X + size.X || z > origin.Z + size.Z) continue;
            y = origin.Y + terrain.SampleHeight(new Vector3(x, 0, z));
            return true;
        }
        y = 0;
        return false;
    }

    /// <summary>A new object in the active scene with a terrain and a terrain collider, both on <paramref name="data"/>.</summary>
    public static SceneObject CreateTerrainGameObject(TerrainData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var obj = new SceneObject("Terrain");
        obj.AddComponent<Terrain>().TerrainData = data;
        obj.AddComponent<Physics.TerrainCollider>().TerrainData = data;
        return obj;
    }

    internal static void ResetForTests() => s_enabled.Clear();

    public TerrainData? TerrainData
    {
        get => _terrainData;
        set => _terrainData = value;
    }

    /// <summary>The material the terrain is drawn with; null draws it in the default material.</summary>
    public Material? MaterialTemplate
    {
        get => _materialTemplate;
        set => _materialTemplate = value;
    }

    /// <summary>The terrain's minimum corner in world space.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>
    /// The surface height in world units at the world point's x and z, relative to the terrain's position; points
    /// beyond the edges read the nearest edge. 0 without data.
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var data = _terrainData;
        if (!data.IsAlive()) return 0f;
        var origin = Transform.Position;
        var size = data!.Size;
        var nx = size.X > 0 ? (worldPosition.X - origin.X) / size.X : 0f;
        var nz = size.Z > 0 ? (worldPosition.Z - origin.Z) / size.Z : 0f;
        return data.GetInterpolatedHeight(nx, nz);
    }
}
