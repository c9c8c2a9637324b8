using Engine;

namespace REzivod;

/// <summary>A named bone of a <see cref="BoneHelper"/>.</summary>
[Serializable]
public struct BoneStruct
{
    public string Name;
    public Transform? Bone;
}

/// <summary>A character's named bone table, which other code asks for a bone by name.</summary>
public sealed class BoneHelper : Component
{
    public BoneStruct[] Bones = Array.Empty<BoneStruct>();
    [NonSerialized] public Dictionary<string, Transform?> boneDict = new(StringComparer.Ordinal);

    protected override void OnEnable()
    {
        boneDict = new Dictionary<string, Transform?>(StringComparer.Ordinal);
        foreach (var b in Bones)
        {
            if (b.Name is not null) boneDict[b.Name] = b.Bone;
        }
    }

    /// <summary>The bone of that name as the table stood when the component was last enabled; null when absent.</summary>
    public Transform? GetBone(string name) => boneDict.TryGetValue(name, out var bone) ? bone : null;

    /// <summary>The first entry's bone of that name, read from the entries themselves (so before any enable too); null when absent.</summary>
    public Transform? GetBoneInEditor(string name)
    {
        foreach (var b in Bones)
        {
            if (b.Name == name) return b.Bone;
        }
        return null;
    }

    /// <summary>Sets the bone of every entry with that name; the look-up table keeps its old bones until the next enable.</summary>
    public void SetBone(string name, Transform? trans)
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            if (Bones[i].Name == name) Bones[i].Bone = trans;
        }
    }

    public BoneStruct[] GetBones() => Bones;

    public void SetBones(BoneStruct[] input) => Bones = input;
}
