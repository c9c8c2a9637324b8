using System.Numerics;
using Engine;
using Engine.Rendering;

namespace PowerUtilities;

/// <summary>Meshes grouped, combined and split.</summary>
public static class MeshTools
{
    /// <summary>
    /// Runs of mesh filters whose meshes' vertices sum to at most <paramref name="maxCount"/>, in order; the first
    /// group starts empty. A mesh larger than <paramref name="maxCount"/> gets a group of its own (logged).
    /// </summary>
    public static List<List<MeshFilter>> GroupByVertexCount(List<MeshFilter> meshList, int maxCount = 65000)
    {
        ArgumentNullException.ThrowIfNull(meshList);
        var groups = new List<List<MeshFilter>> { new() };
        var sum = 0;
        var closed = false;
        foreach (var filter in meshList)
        {
            var count = filter.Mesh?.VertexCount ?? 0;
            if (closed)
            {
                groups.Add(new List<MeshFilter>());
                sum = 0;
                closed = false;
            }
            if (count > maxCount)
            {
                // It fits no group: one of its own instead of looking for one for ever.
                EngineLog.LogError($"MeshTools: '{filter.SceneObject.Name}' has {count} vertices, more than {maxCount}; it is combined alone");
                if (groups[^1].Count > 0) groups.Add(new List<MeshFilter>());
                groups[^1].Add(filter);
                closed = true;
                continue;
            }
            sum += count;
            if (sum > maxCount)
            {
                groups.Add(new List<MeshFilter>());
                sum = count;
            }
            groups[^1].Add(filter);
        }
        return groups;
    }

    /// <summary>One new object "{material} - {group}" per group of at most 65,000 vertices, drawing the group's combined mesh with the material.</summary>
    public static List<SceneObject> CombineGroupMeshes(List<MeshFilter> groupMeshList, Material groupMat)
    {
        ArgumentNullException.ThrowIfNull(groupMat);
        var objects = new List<SceneObject>();
        var groups = GroupByVertexCount(groupMeshList, 65000);
        for (var id = 0; id < groups.Count; id++)
        {
            var obj = new SceneObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - {1}", groupMat.Name, id));
            obj.AddComponent<MeshRenderer>().SharedMaterial = groupMat;
            obj.AddComponent<MeshFilter>().Mesh = CombineMeshInstance(groups[id]);
            objects.Add(obj);
        }
        return objects;
    }

    /// <summary>The engine's combination of the filters' meshes in world space, sub-meshes merged, with their renderers' lightmap scale-offsets.</summary>
    public static Mesh CombineMeshInstance(IEnumerable<MeshFilter> mfs)
    {
        ArgumentNullException.ThrowIfNull(mfs);
        var combine = mfs.Select(mf =>
        {
            var renderer = mf.GetComponent<Renderer>();
            return new CombineInstance
            {
                Mesh = mf.Mesh,
                Transform = (renderer?.Transform ?? mf.Transform).LocalToWorldMatrix,
                LightmapScaleOffset = renderer?.LightmapScaleOffset ?? new Vector4(1, 1, 0, 0),
                RealtimeLightmapScaleOffset = renderer?.RealtimeLightmapScaleOffset ?? new Vector4(1, 1, 0, 0),
            };
        }).ToArray();
        var mesh = new Mesh();
        mesh.CombineMeshes(combine, mergeSubMeshes: true, useMatrices: true, hasLightmapData: true);
        return mesh;
    }

    /// <summary>
    /// The filters' meshes joined attribute by attribute: world positions, first UVs, second UVs ((0, 0) where
    /// missing), colours (white where missing), offset triangles; bounds, normals and tangents recalculated.
    /// </summary>
    public static Mesh CombineMesh(IEnumerable<MeshFilter> mfs)
    {
        ArgumentNullException.ThrowIfNull(mfs);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var offset = 0;
        foreach (var mf in mfs)
        {
            var mesh = mf.Mesh ?? throw new InvalidOperationException($"'{mf.SceneObject.Name}' has no mesh");
            var matrix = mf.Transform.LocalToWorldMatrix;
            vertices.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, matrix)));
            var first = mesh.Uv;
            if (first.Length != mesh.VertexCount) throw new InvalidOperationException($"the mesh of '{mf.SceneObject.Name}' has no first UVs for all its vertices");
            uv.AddRange(first);
            var second = mesh.Uv2;
            uv2.AddRange(second.Length == mesh.VertexCount ? second : new Vector2[mesh.VertexCount]);
            var own = mesh.Colors;
            colors.AddRange(own.Length == mesh.VertexCount ? own : Enumerable.Repeat(Color.White, mesh.VertexCount));
            triangles.AddRange(mesh.Triangles.Select(t => t + offset));
            offset += mesh.VertexCount;
        }
        var combined = new Mesh();
        if (vertices.Count > Mesh.MaxVertices16) combined.IndexFormat = IndexFormat.UInt32;
        combined.SetVertices(vertices);
        combined.SetUVs(0, uv);
        combined.SetUVs(1, uv2);
        combined.Colors = colors.ToArray();
        combined.SetTriangles(triangles, 0);
        combined.RecalculateBounds();
        combined.RecalculateNormals();
        combined.RecalculateTangents();
        return combined;
    }

    /// <summary>A child "subMesh {id}" per sub-mesh of the object's mesh, drawing its own copy with the object's material of that number.</summary>
    public static void SplitMesh(SceneObject go, Action<List<SceneObject>>? onSplited = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        var mesh = go.GetComponent<MeshFilter>()?.Mesh ?? throw new InvalidOperationException($"'{go.Name}' has no mesh");
        var materials = go.GetComponent<Renderer>()?.SharedMaterials ?? [];
        var made = new List<SceneObject>();
        for (var id = 0; id < mesh.SubMeshCount; id++)
        {
            var child = new SceneObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "subMesh {0}", id));
            child.AddComponent<MeshFilter>().Mesh = SplitMesh(mesh, id);
            child.AddComponent<MeshRenderer>().SharedMaterial = id < materials.Length ? materials[id] : null;
            child.Transform.SetParent(go.Transform, worldPositionStays: false);
            made.Add(child);
        }
        onSplited?.Invoke(made);
    }

    /// <summary>The sub-mesh as a mesh of its own, no vertex shared between corners; bounds, normals and tangents recalculated.</summary>
    public static Mesh SplitMesh(Mesh originalMesh, int subMeshId)
    {
        Vector3[] verts = [];
        int[] triangles = [];
        Vector2[] uv = [], uv2 = [];
        Color[] colors = [];
        SplitMesh(originalMesh, subMeshId, ref verts, ref triangles, ref uv, ref uv2, ref colors);
        var mesh = new Mesh();
        if (verts.Length > Mesh.MaxVertices16) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = verts;
        mesh.Triangles = triangles;
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.Uv2 = uv2;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>Corner i of the sub-mesh becomes vertex i, with its position, UVs and colour.</summary>
    /// <exception cref="InvalidOperationException">The mesh lacks second UVs or colours for its vertices.</exception>
    public static void SplitMesh(Mesh originalMesh, int subMeshId, ref Vector3[] verts, ref int[] triangles, ref Vector2[] uv, ref Vector2[] uv2, ref Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(originalMesh);
        var t = originalMesh.GetTriangles(subMeshId);
        var sourceVerts = originalMesh.Vertices;
        var sourceUv = originalMesh.Uv;
        var sourceUv2 = originalMesh.Uv2;
        var sourceColors = originalMesh.Colors;
        if (sourceUv2.Length != sourceVerts.Length || sourceColors.Length != sourceVerts.Length || sourceUv.Length != sourceVerts.Length)
            throw new InvalidOperationException($"mesh '{originalMesh.Name}' needs UVs, second UVs and colours for all its vertices");
        verts = new Vector3[t.Length];
        triangles = new int[t.Length];
        uv = new Vector2[t.Length];
        uv2 = new Vector2[t.Length];
        colors = new Color[t.Length];
        for (var i = 0; i < t.Length; i++)
        {
            triangles[i] = i;
            verts[i] = sourceVerts[t[i]];
            uv[i] = sourceUv[t[i]];
            uv2[i] = sourceUv2[t[i]];
            colors[i] = sourceColors[t[i]];
        }
    }
}
