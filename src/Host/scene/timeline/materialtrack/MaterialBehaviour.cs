using Engine.Rendering;

namespace MaterialTrack;

/// <summary>A material clip's value: one property, as a renderer clip's, or in material mode a whole material to blend towards.</summary>
[Serializable]
public sealed class MaterialBehaviour : RendererBehaviour
{
    public const string USE_MAT_FIELD = "materialMode";
    public const string MAT_FIELD = "material";

    public Material? material;
    public bool materialMode;

    public MaterialBehaviour()
    {
    }

    public MaterialBehaviour(MaterialBehaviour other) => Set(other);

    public void Set(MaterialBehaviour other)
    {
        base.Set(other);
        material = other.material;
        materialMode = other.materialMode;
    }

    /// <summary>In material mode a new copy of the source becomes the clip's material; otherwise the property's value is read.</summary>
    public override void ApplyFromMaterial(Material source)
    {
        if (materialMode) material = new Material(source);
        else base.ApplyFromMaterial(source);
    }

    /// <summary>In material mode the target takes every property of the clip's material; otherwise the property is written.</summary>
    public void ApplyToMaterial(Material target)
    {
        if (materialMode)
        {
            if (material is not null && !ReferenceEquals(material, target)) target.CopyPropertiesFromMaterial(material);
            return;
        }
        ApplyPropertyToMaterial(target);
    }

    /// <summary>In material mode this behaviour's material becomes a's moved towards b's (when all three exist); otherwise as a renderer clip.</summary>
    public void Lerp(MaterialBehaviour a, MaterialBehaviour b, float t)
    {
        if (!materialMode)
        {
            base.Lerp(a, b, t);
            return;
        }
        if (material is null || a.material is null || b.material is null) return;
        material.Lerp(a.material, b.material, t);
    }

    public override bool IsBlendableWith(RendererBehaviour? other)
    {
        if (materialMode) return other is MaterialBehaviour { materialMode: true } || base.IsBlendableWith(other);
        return base.IsBlendableWith(other);
    }
}
