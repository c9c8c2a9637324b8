namespace Engine.Rendering;

/// <summary>The scene's sky, sun, ambient light and fog, read by the window when it draws.</summary>
public static class RenderSettings
{
    /// <summary>The sky's material; the window clears base cameras with its "_SkyTint" or "_upPartSkyColor" when it has one.</summary>
    public static Material? Skybox { get; set; }

    public static Light? Sun { get; set; }

    public static float AmbientIntensity { get; set; } = 1f;

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Distances from the camera where the window's linear fog begins and where it hides everything.</summary>
    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; } = 300f;

    internal static void ResetForTests()
    {
        FogStartDistance = 0;
        FogEndDistance = 300f;
        Skybox = null;
        Sun = null;
        AmbientIntensity = 1f;
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogDensity = 0.01f;
    }
}

/// <summary>One entry of the scene's lightmaps: a colour map and, where baked, a direction map and a shadow mask.</summary>
public sealed class LightmapData
{
    public Assets.Texture2D? LightmapColor { get; set; }
    public Assets.Texture2D? LightmapDir { get; set; }
    public Assets.Texture2D? ShadowMask { get; set; }
}

/// <summary>The scene's lightmap list, which renderers index with their lightmap index.</summary>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = [];

    /// <summary>A copy of the list; setting replaces it (null gives an empty list).</summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])s_lightmaps.Clone();
        set => s_lightmaps = value is null ? [] : (LightmapData[])value.Clone();
    }

    internal static void ResetForTests() => s_lightmaps = [];
}

/// <summary>The render pipeline's settings asset, installed through <see cref="QualitySettings.RenderPipeline"/>.</summary>
public sealed class RenderPipelineAsset : EngineObject
{
    /// <summary>Shadows of objects on the "role" layer are not drawn while it is set.</summary>
    public static bool SkipRoleShadow { get; set; }

    internal static void ResetForTests() => SkipRoleShadow = false;
}

/// <summary>The pipeline's settings of one camera; <see cref="CameraPipelineExtensions.GetPipelineData"/> adds it when missing.</summary>
public sealed class CameraPipelineData : Component
{
    [TemplateField] private bool _forceResolveToScreen = true;
    [TemplateField] private bool _clearDepth = true;
    [TemplateField] private bool _renderPostProcessing;

    public bool ForceResolveToScreen
    {
        get => _forceResolveToScreen;
        set => _forceResolveToScreen = value;
    }

    public bool ClearDepth
    {
        get => _clearDepth;
        set => _clearDepth = value;
    }

    public bool RenderPostProcessing
    {
        get => _renderPostProcessing;
        set => _renderPostProcessing = value;
    }
}

public static class CameraPipelineExtensions
{
    public static CameraPipelineData GetPipelineData(this Camera camera)
        => camera.GetComponent<CameraPipelineData>() ?? camera.SceneObject.AddComponent<CameraPipelineData>();
}
