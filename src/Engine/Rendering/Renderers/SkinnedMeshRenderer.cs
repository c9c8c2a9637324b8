using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bones by its weights, through the mesh's bind poses
/// (a vertex point times bind pose times the bone's world matrix). The window skins it on the CPU every frame.
/// A vertex without weights, or a weight on a missing bone, follows the renderer's own object instead.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [TemplateField] private Mesh? _sharedMesh;
    [TemplateField] private Transform?[] _bones = Array.Empty<Transform?>();
    [TemplateField] private Transform? _rootBone;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    /// <summary>A copy of the bones by bind-pose index; setting keeps a copy of the array.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bones = (Transform?[])value.Clone();
        }
    }

    public Transform? RootBone
    {
        get => _rootBone;
        set => _rootBone = value;
    }

    /// <summary>
    /// Without bones, the mesh's box carried into world space by the object's transform; with bones, the box around
    /// the bones' world positions and the renderer's own, grown by the mesh's size.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            if (_bones.Length == 0 || !_sharedMesh.IsAlive() || _sharedMesh.BoneWeightSpan.Length == 0)
                return (_sharedMesh.IsAlive() ? _sharedMesh.Bounds : default).Transformed(Transform.LocalToWorldMatrix);
            var box = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var bone in _bones)
            {
                if (bone.IsAlive()) box.Encapsulate(bone.Position);
            }
            box.Expand(_sharedMesh.Bounds.Size.Length());
            return box;
        }
    }

    /// <summary>Whether bones move the mesh: it has bone weights and the renderer has bones.</summary>
    internal bool IsSkinned => _bones.Length > 0 && _sharedMesh.IsAlive() && _sharedMesh.BoneWeightSpan.Length == _sharedMesh.VertexCount;

    internal override bool HasContent => _sharedMesh.IsAlive() && HasAnyMaterial;

    /// <summary>Writes the mesh as the bones pose it now into <paramref name="target"/>, in the renderer's own space.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var toLocal = Transform.WorldToLocalMatrix;
        BakeInto(target, toLocal);
    }

    /// <summary>The skinned mesh in world space, for drawing.</summary>
    internal void BakeWorld(Mesh target) => BakeInto(target, Matrix4x4.Identity);

    private void BakeInto(Mesh target, Matrix4x4 after)
    {
        var mesh = _sharedMesh;
        if (!mesh.IsAlive())
        {
            target.Clear();
            return;
        }
        var source = mesh.VertexSpan;
        var normalsIn = mesh.NormalSpan;
        var weights = mesh.BoneWeightSpan;
        var bindposes = mesh.BindposeSpan;
        var own = Transform.LocalToWorldMatrix;
        Span<Matrix4x4> skin = bindposes.Length <= 128 ? stackalloc Matrix4x4[bindposes.Length] : new Matrix4x4[bindposes.Length];
        Span<bool> has = bindposes.Length <= 128 ? stackalloc bool[bindposes.Length] : new bool[bindposes.Length];
        for (var i = 0; i < bindposes.Length; i++)
        {
            var bone = i < _bones.Length ? _bones[i] : null;
            has[i] = bone.IsAlive();
            if (has[i]) skin[i] = bindposes[i] * bone!.LocalToWorldMatrix * after;
        }
        var ownAfter = own * after;
        var vertices = new Vector3[source.Length];
        var normals = normalsIn.Length == source.Length ? new Vector3[source.Length] : Array.Empty<Vector3>();
        for (var v = 0; v < source.Length; v++)
        {
            if (weights.Length != source.Length)
            {
                vertices[v] = Vector3.Transform(source[v], ownAfter);
                if (normals.Length > 0) normals[v] = Vector3.Normalize(Vector3.TransformNormal(normalsIn[v], ownAfter));
                continue;
            }
            var w = weights[v];
            var p = Vector3.Zero;
            var n = Vector3.Zero;
            Add(ref p, ref n, source[v], normals.Length > 0 ? normalsIn[v] : Vector3.Zero, w.BoneIndex0, w.Weight0, skin, has, ownAfter);
            Add(ref p, ref n, source[v], normals.Length > 0 ? normalsIn[v] : Vector3.Zero, w.BoneIndex1, w.Weight1, skin, has, ownAfter);
            Add(ref p, ref n, source[v], normals.Length > 0 ? normalsIn[v] : Vector3.Zero, w.BoneIndex2, w.Weight2, skin, has, ownAfter);
            Add(ref p, ref n, source[v], normals.Length > 0 ? normalsIn[v] : Vector3.Zero, w.BoneIndex3, w.Weight3, skin, has, ownAfter);
            var total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (total <= 0)
            {
                p = Vector3.Transform(source[v], ownAfter);
                if (normals.Length > 0) n = Vector3.TransformNormal(normalsIn[v], ownAfter);
            }
            vertices[v] = p;
            if (normals.Length > 0) normals[v] = EngineMath.Normalized(n);
        }
        if (target.VertexCount != vertices.Length)
        {
            target.Clear();
            target.IndexFormat = mesh.IndexFormat;
        }
        target.Vertices = vertices;
        target.Triangles = mesh.Triangles;
        if (normals.Length > 0) target.Normals = normals;
        if (mesh.UvSpan.Length == vertices.Length && target.UvSpan.Length != vertices.Length) target.Uv = mesh.Uv;
    }

    private static void Add(ref Vector3 p, ref Vector3 n, Vector3 vertex, Vector3 normal, int bone, float weight, ReadOnlySpan<Matrix4x4> skin,
        ReadOnlySpan<bool> has, Matrix4x4 fallback)
    {
        if (weight == 0) return;
        var m = (uint)bone < (uint)skin.Length && has[bone] ? skin[bone] : fallback;
        p += Vector3.Transform(vertex, m) * weight;
        n += Vector3.TransformNormal(normal, m) * weight;
    }
}
