using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>One part slot of a <see cref="BoneBinder"/>: the part in it, its starting part and the bones to give back when it is cleared or restored.</summary>
[Serializable]
public struct BonePartStruct
{
    public int body_index;
    public Transform? node;
    [NonSerialized] public Dictionary<SkinnedMeshRenderer, Transform?[]>? orgBones;
    [NonSerialized] public Transform? orgNode;
    [NonSerialized] public object? nodeRef;

    public BonePartStruct(int bodyIndex, Transform? node, Dictionary<SkinnedMeshRenderer, Transform?[]>? orgBones, Transform? orgNode, object? nodeRef)
    {
        body_index = bodyIndex;
        this.node = node;
        this.orgBones = orgBones;
        this.orgNode = orgNode;
        this.nodeRef = nodeRef;
    }
}

/// <summary>A collected skin material: its name up to its last "_" and the material.</summary>
[Serializable]
public struct MaterialStruct
{
    public string pre_str;
    public Material? material;
}
