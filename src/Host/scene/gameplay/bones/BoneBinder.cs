using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// Re-points the skinned renderers of a character's parts at the bones of one shared skeleton by bone name; keeps
/// per slot the starting part and the bones to give back, so scripts can swap, take off and restore parts; and
/// hands the collected skin materials to new parts whose material names start alike.
/// </summary>
/// <remarks>Main thread only. Binds its template slots at start.</remarks>
public sealed class BoneBinder : Component
{
    public Transform? root;
    public List<BonePartStruct> parts = new();
    [NonSerialized] public Dictionary<string, Transform> rootBoneMap = new(StringComparer.Ordinal);
    [NonSerialized] public List<MaterialStruct> skin_mats = new();

    protected override void OnStart() => BindBones();

    /// <summary>Binds every slot to the shared skeleton, keeps its starting part, and collects the skin materials.</summary>
    public void BindBones()
    {
        RebuildMap();
        for (var i = 0; i < parts.Count; i++)
        {
            var slot = parts[i];
            var bones = new Dictionary<SkinnedMeshRenderer, Transform?[]>();
            foreach (var renderer in Renderers(slot.node))
            {
                Repoint(renderer, skipDestroyed: false);
                bones[renderer] = renderer.Bones;
            }
            parts[i] = new BonePartStruct(slot.body_index, slot.node, bones, slot.node, null);
        }
        RecMaterials();
    }

    /// <summary>Collects the materials whose names contain "skin", once each, with their names up to the last "_" (the whole name without one).</summary>
    public void RecMaterials()
    {
        skin_mats = new List<MaterialStruct>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var slot in parts)
        {
            foreach (var renderer in Renderers(slot.node))
            {
                foreach (var material in renderer.SharedMaterials)
                {
                    if (!material.IsAlive() || !material.Name.Contains("skin", StringComparison.Ordinal) || !seen.Add(material.Name)) continue;
                    var cut = material.Name.LastIndexOf('_');
                    skin_mats.Add(new MaterialStruct { pre_str = cut < 0 ? material.Name : material.Name[..cut], material = material });
                }
            }
        }
    }

    /// <summary>Gives the part's renderers the collected skin material of every slot whose material name starts with its prefix (the last such record wins).</summary>
    public void BindMaterials(Transform? part_node)
    {
        if (skin_mats.Count == 0) return;
        foreach (var renderer in Renderers(part_node))
        {
            var materials = renderer.SharedMaterials;
            var changed = false;
            for (var slot = 0; slot < materials.Length; slot++)
            {
                foreach (var record in skin_mats)
                {
                    var current = materials[slot];
                    if (!current.IsAlive() || ReferenceEquals(current, record.material) || !current.Name.StartsWith(record.pre_str, StringComparison.Ordinal)) continue;
                    materials[slot] = record.material;
                    changed = true;
                }
            }
            if (changed) renderer.SharedMaterials = materials;
        }
    }

    /// <summary>Binds one part's renderers to the shared skeleton (skipping destroyed bones) and makes the character's level forcing apply anew.</summary>
    public void BindPart(Transform? part_node)
    {
        if (rootBoneMap.Count == 0) RebuildMap();
        if (!part_node.IsAlive()) return;
        foreach (var renderer in Renderers(part_node)) Repoint(renderer, skipDestroyed: true);
        var scope = Transform.Parent?.SceneObject ?? SceneObject;
        var lod = scope.GetComponentInChildren<ForceLOD>();
        if (lod is not null) lod.baseLODIndex = -1;
    }

    /// <summary>Puts the first slot of that index back to its starting part, if it holds another; a slot added by script is removed.</summary>
    public void RemovePart(int body_index, bool destroyGo)
    {
        for (var i = 0; i < parts.Count; i++)
        {
            var slot = parts[i];
            if (slot.body_index != body_index || ReferenceEquals(slot.node, slot.orgNode)) continue;
            if (destroyGo && slot.node.IsAlive()) Destroy(slot.node.SceneObject);
            GiveBack(slot);
            if (!slot.orgNode.IsAlive())
            {
                parts.RemoveAt(i);
                return;
            }
            parts[i] = new BonePartStruct(body_index, slot.orgNode, slot.orgBones, slot.orgNode, null);
            slot.orgNode.SceneObject.SetActive(true);
            BindPart(slot.orgNode);
            return;
        }
    }

    /// <summary>The part in the first slot of that index; null when there is none.</summary>
    public Transform? GetPart(int body_index)
    {
        foreach (var slot in parts)
        {
            if (slot.body_index == body_index) return slot.node;
        }
        return null;
    }

    /// <summary>
    /// Puts <paramref name="node"/> into the slot of that index (adding one when there is none), or clears the slot
    /// with a null node. Returns the cleared slot's reference, a swapped slot's starting part, or null.
    /// </summary>
    public object? SetPart(int body_index, Transform? node, bool destroyGo, object? nodeRef)
    {
        if (node.IsAlive() && root.IsAlive()) node.LocalScale = root.LocalScale;
        var index = parts.FindIndex(p => p.body_index == body_index);
        if (index < 0)
        {
            var bones = new Dictionary<SkinnedMeshRenderer, Transform?[]>();
            foreach (var renderer in Renderers(node)) bones[renderer] = renderer.Bones;
            parts.Add(new BonePartStruct(body_index, node, bones, null, nodeRef));
            BindPart(node);
            return null;
        }
        var slot = parts[index];
        if (node.IsAlive() && ReferenceEquals(slot.node, node) && slot.node.IsAlive())
        {
            BindPart(node);
            return null;
        }
        if (node is null)
        {
            GiveBack(slot);
            Retire(slot, destroyGo);
            parts.RemoveAt(index);
            return slot.nodeRef;
        }
        parts[index] = new BonePartStruct(body_index, node, slot.orgBones, slot.orgNode, nodeRef);
        Retire(slot, destroyGo);
        BindPart(node);
        return slot.orgNode;
    }

    /// <summary>The slot's current part leaves: a starting part is deactivated, another is destroyed when asked.</summary>
    private static void Retire(BonePartStruct slot, bool destroyGo)
    {
        if (!slot.node.IsAlive()) return;
        if (ReferenceEquals(slot.node, slot.orgNode)) slot.node.SceneObject.SetActive(false);
        else if (destroyGo) Destroy(slot.node.SceneObject);
    }

    /// <summary>The renderers under the slot's current part that the slot lists get their kept bones back.</summary>
    private static void GiveBack(BonePartStruct slot)
    {
        if (slot.orgBones is null) return;
        foreach (var renderer in Renderers(slot.node))
        {
            if (slot.orgBones.TryGetValue(renderer, out var bones)) renderer.Bones = bones;
        }
    }

    private void RebuildMap()
    {
        rootBoneMap.Clear();
        if (!root.IsAlive()) return;
        Add(root);
    }

    private void Add(Transform t)
    {
        rootBoneMap[t.Name] = t;
        for (var i = 0; i < t.ChildCount; i++) Add(t.GetChild(i));
    }

    private void Repoint(SkinnedMeshRenderer renderer, bool skipDestroyed)
    {
        var bones = renderer.Bones;
        var list = new List<Transform?>(bones.Length);
        foreach (var bone in bones)
        {
            if (bone is null || (skipDestroyed && !bone.IsAlive())) continue;
            if (rootBoneMap.TryGetValue(bone.Name, out var shared)) list.Add(shared);
            else Log.Error("Can not find " + bone.Name + "in " + (root.IsAlive() ? root.Name : ""));
        }
        renderer.Bones = list.ToArray();
    }

    private static SkinnedMeshRenderer[] Renderers(Transform? node)
        => node.IsAlive() ? node.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true) : Array.Empty<SkinnedMeshRenderer>();
}
