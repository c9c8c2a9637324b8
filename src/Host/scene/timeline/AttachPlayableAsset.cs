using Engine.Playables;
using System.Numerics;
using Engine;
using Engine.Timeline;

namespace REzivod;

/// <summary>A timeline clip that attaches one named object to another, or to one of its bones, while the graph runs.</summary>
public sealed class AttachPlayableAsset : PlayableAsset
{
    public string objectName = "";
    public string attachObjectName = "";
    public string boneName = "";
    public Vector3 offset;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var playable = ScriptPlayable<AttachPlayableBehaviour>.Create(graph);
        var behaviour = playable.GetBehaviour<AttachPlayableBehaviour>()!;
        var obj = SceneObject.Find(objectName);
        var attach = SceneObject.Find(attachObjectName);
        if (obj is not null && attach is not null)
        {
            behaviour.obj = obj;
            behaviour.attachObj = attach;
        }
        behaviour.boneName = boneName;
        behaviour.offset = offset;
        return playable;
    }
}

/// <summary>The attach clip at run time: at the graph's start the object goes under the attach object (or its bone) at the offset; at its stop it goes back.</summary>
public sealed class AttachPlayableBehaviour : PlayableBehaviour
{
    public SceneObject? obj;
    public SceneObject? attachObj;
    public string boneName = "";
    public Vector3 offset;
    public Transform? oriParent;
    public Vector3 oriPos;
    public Quaternion oriRotation = Quaternion.Identity;

    public override void OnGraphStart(Playable playable)
    {
        if (!obj.IsAlive() || !attachObj.IsAlive()) return;
        var t = obj!.Transform;
        oriParent = t.Parent;
        oriPos = t.Position;
        oriRotation = t.Rotation;
        Transform? parent = string.IsNullOrEmpty(boneName)
            ? attachObj!.Transform
            : attachObj!.GetComponentInChildren<BoneHelper>(includeInactive: true)?.GetBoneInEditor(boneName);
        t.LocalPosition = offset;
        t.LocalEulerAngles = Vector3.Zero;
        t.SetParent(parent, false);
    }

    public override void OnGraphStop(Playable playable)
    {
        if (!obj.IsAlive()) return;
        var t = obj!.Transform;
        t.SetParent(oriParent, false);
        t.Position = oriPos;
        t.Rotation = oriRotation;
    }
}
