using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>A bone's path below the root and its local pose.</summary>
[Serializable]
public struct BoneData
{
    public string Name;
    public string Path;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale;
}

/// <summary>Copies a bone table's local poses, by path below <see cref="Root"/>, and pastes them onto another skeleton while characters are authored.</summary>
public sealed class BoneHelperClone : Component
{
    public Transform? Root;
    public BoneData[] Bones = Array.Empty<BoneData>();

    /// <summary>Records the name, path and local pose of every bone of the <see cref="BoneHelper"/> on the object.</summary>
    public void CopyBoneData()
    {
        var helper = GetComponent<BoneHelper>();
        if (helper is null) return;
        var records = new List<BoneData>();
        foreach (var entry in helper.Bones)
        {
            var bone = entry.Bone;
            records.Add(bone.IsAlive()
                ? new BoneData { Name = entry.Name, Path = PathOf(bone), Position = bone.LocalPosition, Rotation = bone.LocalEulerAngles, Scale = bone.LocalScale }
                : new BoneData { Name = entry.Name, Path = "" });
        }
        Bones = records.ToArray();
    }

    /// <summary>Finds (or makes) each recorded bone below <see cref="Root"/>, gives it its pose and fills the object's <see cref="BoneHelper"/> with them.</summary>
    public void PasteBoneData()
    {
        if (!Root.IsAlive())
        {
            EngineLog.LogError("Need Root!");
            return;
        }
        var helper = GetComponent<BoneHelper>() ?? SceneObject.AddComponent<BoneHelper>();
        var entries = new List<BoneStruct>();
        foreach (var record in Bones)
        {
            var path = record.Path ?? "";
            var bone = path.Length > 0 ? Root.Find(path) : null;
            if (bone is null)
            {
                var cut = path.LastIndexOf('/');
                var parent = cut <= 0 ? Root : Root.Find(path[..cut]);
                if (parent is not null)
                {
                    var made = new SceneObject(cut < 0 ? path : path[(cut + 1)..]);
                    made.Transform.SetParent(parent, false);
                    bone = made.Transform;
                }
            }
            if (bone is not null)
            {
                bone.LocalPosition = record.Position;
                bone.LocalEulerAngles = record.Rotation;
                bone.LocalScale = record.Scale;
            }
            entries.Add(new BoneStruct { Name = record.Name, Bone = bone });
        }
        helper.Bones = entries.ToArray();
    }

    /// <summary>The bone's own name after each ancestor's name and "/", up to (not including) <see cref="Root"/>, or up to the top when Root is not above it.</summary>
    private string PathOf(Transform bone)
    {
        var path = bone.Name;
        for (var t = bone.Parent; t is not null && !ReferenceEquals(t, Root); t = t.Parent) path = t.Name + "/" + path;
        return path;
    }
}
