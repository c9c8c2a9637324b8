using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>A preview that fires a trigger on an animator.</summary>
public sealed class AnimViewer : Component
{
    public Animator? anim;
    public string trigger = "";
    public MeshFilter? meshFilter;

    public void PlayAnim()
    {
        if (anim.IsAlive()) anim.SetTrigger(trigger);
    }
}
