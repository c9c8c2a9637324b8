using System.Numerics;
using Core;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>Builds a flat grid mesh (a water plane) of a width and depth with a material loaded by path, and hands the new object to a callback.</summary>
public sealed class MeshCreator : Component
{
    private const int CellsPerUnit = 20;

    [NonSerialized] public SceneObject? mMesh;
    [NonSerialized] public Material? mMaterial;
    [NonSerialized] public Action<SceneObject>? action;
    [NonSerialized] public Vector2 size;
    public float minHeight = -10;
    public float maxHeight = 10;
    [NonSerialized] public Vector2 segment;
    [NonSerialized] public float unitH;
    [NonSerialized] public Vector3[]? vertexes;
    [NonSerialized] public Vector2[]? uvs;
    [NonSerialized] public int[]? triangles;

    /// <summary>Loads the material at <paramref name="assetPath"/> and then builds a grid of 20 cells per unit; the callback gets the new object.</summary>
    public void CreateMesh(Action<SceneObject>? action, string assetPath, float waterWidth, float waterHeight)
    {
        this.action = action;
        Game.AssetLoader.LoadAsset(assetPath, loaded =>
        {
            if (!this.IsAlive()) return;
            mMaterial = loaded as Material;
            _CreatMesh(waterWidth, waterHeight, (uint)(waterWidth * CellsPerUnit), (uint)(waterHeight * CellsPerUnit), -10, 10);
        }, EResourceType.Unknow);
    }

    /// <summary>Builds the grid now, in place of the last one, and calls the pending callback.</summary>
    public void _CreatMesh(float width, float height, uint segmentX, uint segmentY, int min, int max)
    {
        minHeight = min;
        maxHeight = max;
        size = new Vector2(width, height);
        segment = new Vector2(segmentX, segmentY);
        unitH = max - min;
        if (mMesh.IsAlive()) Destroy(mMesh);
        mMesh = new SceneObject("CreateMesh");
        computeVertexes();
        DrawMesh();
        var callback = action;
        action = null;
        callback?.Invoke(mMesh);
    }

    public void computeVertexes()
    {
        GetTriangles();
        int x = (int)segment.X, z = (int)segment.Y;
        vertexes = new Vector3[(x + 1) * (z + 1)];
        uvs = new Vector2[vertexes.Length];
        var i = 0;
        for (var r = 0; r <= z; r++)
        {
            for (var c = 0; c <= x; c++, i++)
            {
                // An axis without cells keeps its vertices and texture coordinates at 0.
                vertexes[i] = new Vector3(x > 0 ? size.X / x * c : 0, 0, z > 0 ? size.Y / z * r : 0);
                uvs[i] = new Vector2(x > 0 ? (float)c / x : 0, z > 0 ? (float)r / z : 0);
            }
        }
    }

    public int[] GetTriangles()
    {
        int x = (int)segment.X, z = (int)segment.Y, w = x + 1;
        triangles = new int[x * z * 6];
        var k = 0;
        for (var r = 0; r < z; r++)
        {
            for (var c = 0; c < x; c++)
            {
                var p = r * w + c;
                triangles[k++] = p;
                triangles[k++] = p + w + 1;
                triangles[k++] = p + 1;
                triangles[k++] = p;
                triangles[k++] = p + w;
                triangles[k++] = p + w + 1;
            }
        }
        return triangles;
    }

    public void DrawMesh()
    {
        if (!mMesh.IsAlive()) return;
        var filter = mMesh.AddComponent<MeshFilter>();
        var renderer = mMesh.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = mMaterial;
        var mesh = new Mesh("CreateMesh");
        mesh.Clear();
        // Past 65,535 vertices a grid needs 32-bit indices.
        if (vertexes!.Length > ushort.MaxValue) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = vertexes;
        mesh.Uv = uvs!;
        mesh.Triangles = triangles!;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        filter.Mesh = mesh;
    }

    protected override void OnDestroy() => action = null;
}
