namespace Engine.Rendering;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

/// <summary>How a light's contribution was baked.</summary>
public enum LightmapBakeType
{
    Mixed = 1,
    Baked = 2,
    Realtime = 4,
}

/// <summary>How a mixed light's baked part combines with its real-time part.</summary>
public enum MixedLightingMode
{
    IndirectOnly = 0,
    Subtractive = 1,
    Shadowmask = 2,
}

/// <summary>What the light baking left for a light (recorded, not evaluated).</summary>
public struct LightBakingOutput
{
    public int ProbeOcclusionLightIndex;
    public int OcclusionMaskChannel;
    public LightmapBakeType LightmapBakeType;
    public MixedLightingMode MixedLightingMode;
    public bool IsBaked;
}

/// <summary>How a light casts shadows.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

public sealed class Light : Component
{
    [TemplateField] private LightType _type = LightType.Directional;
    [TemplateField] private Color _color = Color.White;
    [TemplateField] private float _intensity = 1;

    public LightType Type
    {
        get => _type;
        set => _type = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    [TemplateField] private LightShadows _shadows;
    [TemplateField] private float _shadowStrength = 1;

    public LightShadows Shadows
    {
        get => _shadows;
        set => _shadows = value;
    }

    public float ShadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = value;
    }

    /// <summary>The enabled lights of active objects of the type, in scene order; <paramref name="layer"/> -1 takes every layer, else lights on that layer only.</summary>
    public static Light[] GetLights(LightType type, int layer)
    {
        var list = new List<Light>();
        foreach (var root in SceneManager.AllRootObjects())
        {
            foreach (var light in root.GetComponentsInChildren<Light>())
            {
                if (light.IsActiveAndEnabled && light._type == type && (layer == -1 || light.SceneObject.Layer == layer)) list.Add(light);
            }
        }
        return list.ToArray();
    }

    /// <summary>The way the light shines: its object's forward axis.</summary>
    public System.Numerics.Vector3 Forward
    {
        get => Transform.Forward;
        set => Transform.Forward = value;
    }

    public LightBakingOutput BakingOutput { get; set; } = new() { OcclusionMaskChannel = -1, ProbeOcclusionLightIndex = -1, LightmapBakeType = LightmapBakeType.Realtime };
}
