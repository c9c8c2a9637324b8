using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvAnimation;

/// <summary>
/// An animator of one shader property (<see cref="PropertyName"/>) of its target's UI graphic. The first reset in
/// play mode gives the graphic a material copy that every material animator of the target shares (through the
/// target's <see cref="ZvAnimatorMaterialFlag"/>); until then, and without a graphic, it writes nothing. The
/// animator that made the copy destroys it when it is destroyed.
/// </summary>
public abstract class ZvAnimatorMaterialBase : ZvAnimator
{
    public string PropertyName = "";

    /// <summary>A label for editors; the animation does not use it.</summary>
    public string PropertyDisplayName = "";

    [NonSerialized] public ZvAnimatorMaterialFlag? flag;
    [NonSerialized] public bool bInstanced;

    /// <summary>The material copy this animator made; null when it shares another animator's copy.</summary>
    [NonSerialized] public Material? instanceMat;

    protected ZvAnimatorMaterialBase(int channelCount) : base(channelCount) { }

    /// <summary>Makes or finds the shared material copy once (play mode only), then sets the start pose; does nothing outside play mode.</summary>
    public override void ResetToInitialState()
    {
        if (!Application.IsPlaying) return;
        if (!bInstanced && PropertyName.Length > 0)
        {
            var t = Target;
            var graphic = t.GetComponent<Graphic>();
            if (!flag.IsAlive() && graphic is not null)
            {
                flag = t.GetAndAddComponent<ZvAnimatorMaterialFlag>();
                var flagObjectId = flag.SceneObject.GetInstanceID();
                if (flag.instanceMaterial is not null && flag.instanceID != flagObjectId)
                {
                    // The flag came along when its object was copied: its copy belongs to the original.
                    flag.instanceMaterial = null;
                    flag.instanceID = 0;
                }
                if (!flag.instanceMaterial.IsAlive())
                {
                    var original = graphic.Material;
                    instanceMat = EngineObject.Instantiate(original);
                    flag.instanceMaterial = instanceMat;
                    flag.instanceID = flagObjectId;
                    flag.origionMaterial = original;
                    flag.graphic = graphic;
                    graphic.Material = instanceMat;
                }
            }
            bInstanced = true;
        }
        base.ResetToInitialState();
    }

    protected sealed override void Interpolate(float[] args) => MaterialInterpolate(args);

    /// <summary>Writes the property into the shared copy; called only while a copy exists.</summary>
    protected abstract void MaterialInterpolate(float[] args);

    /// <summary>The shared copy to write into; null while there is none.</summary>
    protected Material? InstanceMaterial => flag.IsAlive() && flag.instanceMaterial.IsAlive() ? flag.instanceMaterial : null;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instanceMat is null) return;
        EngineObject.DestroyImmediate(instanceMat);
        instanceMat = null;
    }
}
