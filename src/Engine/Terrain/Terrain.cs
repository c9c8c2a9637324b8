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

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        // No terrain keeps a disabled one as neighbour.
        foreach (var other in s_enabled)
        {
            if (other.LeftNeighbor == this) other.LeftNeighbor = null;
            if (other.RightNeighbor == this) other.RightNeighbor = null;
            if (other.TopNeighbor == this) other.TopNeighbor = null;
            if (other.BottomNeighbor == this) other.BottomNeighbor = null;
        }
    }

    /// <summary>The terrains enabled on active objects, in scene and hierarchy order.</summary>
    public static Terrain[] ActiveTerrains
    {
        get
        {
            var found = new List<Terrain>(s_enabled.Count);
            if (s_enabled.Count == 0) return [];
            foreach (var root in SceneManager.AllRootObjects()) Collect(root, found);
            return found.ToArray();
        }
    }

    private static void Collect(SceneObject obj, List<Terrain> found)
    {
        if (!obj.ActiveSelf) return;
        foreach (var terrain in obj.GetComponents<Terrain>())
        {
            if (terrain.IsActiveAndEnabled) found.Add(terrain);
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).SceneObject, found);
    }

    /// <summary>The neighbour whose right edge is this terrain's left edge (−x side); none unless set or connected.</summary>
    public Terrain? LeftNeighbor { get; private set; }

    /// <summary>The neighbour on the +x side.</summary>
    public Terrain? RightNeighbor { get; private set; }

    /// <summary>The neighbour on the +z side.</summary>
    public Terrain? TopNeighbor { get; private set; }

    /// <summary>The neighbour on the −z side.</summary>
    public Terrain? BottomNeighbor { get; private set; }

    /// <summary>Terrains connect automatically only within the same group.</summary>
    public int GroupingID { get; set; }

    /// <summary>Whether <see cref="SetConnectivityDirty"/> may connect this terrain to others.</summary>
    public bool AllowAutoConnect { get; set; } = true;

    /// <summary>Sets this terrain's four links as given; the neighbours' own links are not changed.</summary>
    public void SetNeighbors(Terrain? left, Terrain? top, Terrain? right, Terrain? bottom)
    {
        LeftNeighbor = left;
        TopNeighbor = top;
        RightNeighbor = right;
        BottomNeighbor = bottom;
    }

    /// <summary>
    /// Connects again the enabled terrains that allow it: two terrains of one group and the same ground size become
    /// neighbours when one's edge lies on the other's (positions within a thousandth of the size).
    /// </summary>
    public static void SetConnectivityDirty()
    {
        var auto = s_enabled.Where(t => t.AllowAutoConnect && t._terrainData.IsAlive()).ToList();
        foreach (var t in auto) t.SetNeighbors(null, null, null, null);
        foreach (var a in auto)
        {
            var size = a._terrainData!.Size;
            var pa = a.Transform.Position;
            foreach (var b in auto)
            {
                if (a == b || a.GroupingID != b.GroupingID || b._terrainData!.Size != size) continue;
                var d = b.Transform.Position - pa;
                var tolerance = 0.001f * MathF.Max(size.X, size.Z);
                if (MathF.Abs(d.Y) > tolerance) continue;
                if (MathF.Abs(d.Z) <= tolerance && MathF.Abs(d.X - size.X) <= tolerance)
                {
                    a.RightNeighbor = b;
                    b.LeftNeighbor = a;
                }
                else if (MathF.Abs(d.X) <= tolerance && MathF.Abs(d.Z - size.Z) <= tolerance)
                {
                    a.TopNeighbor = b;
                    b.BottomNeighbor = a;
                }
            }
        }
    }

    /// <summary>Baked lightmap of the terrain: index (−1 none) and its scale and offset in the atlas.</summary>
    public int LightmapIndex { get; set; } = -1;

    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public int RealtimeLightmapIndex { get; set; } = -1;

    public Vector4 RealtimeLightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The steepness in degrees at the world point's x and z; 0 without data.</summary>
    public float SampleSteepness(Vector3 worldPosition)
    {
        var data = _terrainData;
        if (!data.IsAlive()) return 0f;
        var origin = Transform.Position;
        var size = data.Size;
        return data.GetSteepness(size.X > 0 ? (worldPosition.X - origin.X) / size.X : 0f, size.Z > 0 ? (worldPosition.Z - origin.Z) / size.Z : 0f);
    }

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
            var size = data.Size;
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
        var size = data.Size;
        var nx = size.X > 0 ? (worldPosition.X - origin.X) / size.X : 0f;
        var nz = size.Z > 0 ? (worldPosition.Z - origin.Z) / size.Z : 0f;
        return data.GetInterpolatedHeight(nx, nz);
    }
}
