using System.Numerics;
using Core;
using Engine;
using Engine.Rendering;

namespace REzivod;

// Region walls: a wall quad on every edge of a polygon, up to an absolute height, with a decal on every edge.
public static partial class REzivodUtils
{
    private const string RegionMeshName = "Region";
    private const string RegionShaderPath = "Assets/res/shader/scene/LRegion.shader";
    private const string DecalTemplatePath = "Assets/res/fx/template/indicator/RpgAreaDecal.template";
    private const string DecalNamePrefix = "area";

    /// <summary>A new wall object at the world origin around <paramref name="positions"/> (world points), with its edge decals.</summary>
    public static SceneObject DrawRegionMesh(List<Vector3> positions, float m_Height = 50f)
    {
        ArgumentNullException.ThrowIfNull(positions);
        // Loaded first, so that a missing shader leaves no half-built wall behind.
        var shader = Game.AssetLoader.LoadAssetSync(RegionShaderPath, EResourceType.Unknow) as Shader
                     ?? throw new InvalidOperationException($"DrawRegionMesh: the shader {RegionShaderPath} did not load");

        var wall = new SceneObject();
        wall.Transform.Position = Vector3.Zero;
        var renderer = wall.AddComponent<MeshRenderer>();
        var filter = wall.AddComponent<MeshFilter>();
        var mesh = new Mesh();
        FillRegionMesh(mesh, positions, m_Height);
        filter.Mesh = mesh;
        renderer.Material = new Material(shader);

        DrawDecalArea(positions, wall);
        return wall;
    }

    /// <summary>
    /// Rebuilds the wall's mesh for new points and replaces its edge decals; the material stays. Decals of earlier
    /// calls are destroyed and their template references given back.
    /// </summary>
    public static SceneObject FlushRegionMesh(List<Vector3> positions, SceneObject obj, float m_Height = 50f)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (!obj.IsAlive()) throw new ArgumentException("FlushRegionMesh needs a live wall object", nameof(obj));
        var filter = obj.GetComponent<MeshFilter>()
                     ?? throw new ArgumentException($"FlushRegionMesh: '{obj.Name}' has no mesh filter", nameof(obj));

        obj.Transform.Position = Vector3.Zero;
        var mesh = filter.Mesh ?? new Mesh();
        FillRegionMesh(mesh, positions, m_Height);
        filter.Mesh = mesh;

        ReleaseDecals(obj);
        DrawDecalArea(positions, obj);
        return obj;
    }

    /// <summary>Adds one decal per edge under <paramref name="wall"/>, the last edge closing the polygon; decal i is named "area" + i.</summary>
    public static void DrawDecalArea(List<Vector3> positions, SceneObject wall)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (!wall.IsAlive()) throw new ArgumentException("DrawDecalArea needs a live wall object", nameof(wall));
        var n = positions.Count;
        var mids = new Vector3[n];
        var directions = new Vector3[n];
        var lengths = new float[n];
        for (var i = 0; i < n; i++)
        {
            var edge = positions[(i + 1) % n] - positions[i];
            mids[i] = (positions[i] + positions[(i + 1) % n]) / 2f;
            lengths[i] = edge.Length();
            directions[i] = lengths[i] > MinLength ? edge / lengths[i] : Vector3.Zero;
        }

        for (var i = 0; i < n; i++)
        {
            // A template load answers a new instance already; only a bare template (outside any scene) is copied.
            var loaded = Game.AssetLoader.LoadAssetSync(DecalTemplatePath, EResourceType.Unknow) as SceneObject
                         ?? throw new InvalidOperationException($"DrawDecalArea: the template {DecalTemplatePath} did not load");
            var decal = loaded.Scene is null ? EngineObject.Instantiate(loaded) : loaded;
            decal.SetParent(wall, false);
            decal.SetWorldPosition(mids[i].X, mids[i].Y, mids[i].Z);
            var scale = decal.Transform.LocalScale;
            decal.SetLocalScale(scale.X, scale.Y, lengths[i]);
            decal.Transform.SetForward(directions[i].X, directions[i].Y, directions[i].Z);
            decal.Name = DecalNamePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Vertices, triangles and texture coordinates of the wall; the old geometry goes first, so fewer points never fail the index checks.</summary>
    private static void FillRegionMesh(Mesh mesh, List<Vector3> positions, float height)
    {
        var n = positions.Count;
        var vertices = new Vector3[2 * n];
        var uv = new Vector2[2 * n];
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            vertices[2 * i] = p;
            vertices[2 * i + 1] = new Vector3(p.X, height, p.Z);
            var u = n >= 2 ? (float)i / (n - 1) : 0f;
            uv[2 * i] = new Vector2(u, 0);
            uv[2 * i + 1] = new Vector2(u, 1);
        }

        var triangles = new int[n >= 2 ? 6 * n : 0];
        var k = 0;
        for (var i = 0; i <= n - 2; i++)
        {
            var a = 2 * i + 3;
            triangles[k++] = a - 3;
            triangles[k++] = a - 2;
            triangles[k++] = a - 1;
            triangles[k++] = a - 2;
            triangles[k++] = a;
            triangles[k++] = a - 1;
            if (i != n - 2) continue;
            triangles[k++] = a - 1;
            triangles[k++] = a;
            triangles[k++] = 0;
            triangles[k++] = a;
            triangles[k++] = 1;
            triangles[k++] = 0;
        }

        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Uv = uv;
        mesh.Name = RegionMeshName;
    }

    /// <summary>Destroys the wall's edge decals, giving back the template reference each one holds.</summary>
    private static void ReleaseDecals(SceneObject wall)
    {
        var t = wall.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.IsAlive() && IsDecalName(child.Name)) Game.AssetLoader.Unload(DecalTemplatePath, child, -1);
        }
    }

    private static bool IsDecalName(string name)
    {
        if (name.Length <= DecalNamePrefix.Length || !name.StartsWith(DecalNamePrefix, StringComparison.Ordinal)) return false;
        for (var i = DecalNamePrefix.Length; i < name.Length; i++)
        {
            if (!char.IsAsciiDigit(name[i])) return false;
        }
        return true;
    }
}
