/*
 * Captures baked lighting from the running scene into public fields and plays it back later.
 * GetLightmap and its three Get steps do the capture; SetLightmap and its three Set steps do the
 * playback, which OnWake starts when loadOnAwake is set. The halves meet only in the fields, so a
 * playback uses whatever the last capture or the stored data left there. Within a playback
 * SetLightmapTex must come before SetRenderInfo, because it fills indexDict, the table that turns
 * captured lightmap numbers into positions in the current scene's list. The Log methods and Test
 * give manual access to single steps.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// Lets a template carry its own baked lighting: captures the lightmaps, the renderers' lightmap indices and
/// scale-offsets below it and the mixed light's baking output; when its object is created it merges its lightmaps
/// into the scene's list (shared textures once), remaps the renderers and restores the light's baking output.
/// </summary>
public sealed class LightmapHelper : Component
{
    /// <summary>
    /// One renderer's captured placement. The index is a position in the scene's list as it was at
    /// capture time, so it has to go through indexDict before it fits another list.
    /// </summary>
    [Serializable]
    public struct RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    [Serializable]
    public sealed class SphericalHarmonics
    {
        public float[] coefficients = new float[27];
    }

    public RendererInfo[]? rendererInfos;
    public Texture2D?[]? lightmapColors;
    public Texture2D?[]? lightmapDirs;
    public Texture2D?[]? shadowMasks;
    public int lightmapsMode;
    public SphericalHarmonics[]? lightProbes;
    public int probeOcclusionLightIndex;
    public int occlusionMaskChannel;
    public LightmapBakeType lightmapBakeType;
    public MixedLightingMode mixedLightingMode;
    public bool isBaked;
    public bool loadOnAwake = true;
    public bool useLightColor = true, useLightDir = true, useShadowMask = true, useMixedLight = true;
    /// <summary>
    /// Key: position in lightmapColors; value: position in the scene's list after merging. A
    /// repeated merge overwrites the entries key by key.
    /// </summary>
    [NonSerialized] public Dictionary<int, int> indexDict = new();

    protected override void OnWake()
    {
        if (loadOnAwake) SetLightmap();
    }

    public void SetLightmap()
    {
        SetLightBakingOutput();
        SetLightmapTex();
        SetRenderInfo();
    }

    /// <summary>
    /// Each step replaces its own fields and reads nothing the others wrote, so unlike in
    /// SetLightmap their order does not matter.
    /// </summary>
    public void GetLightmap()
    {
        GetLightmapTex();
        GetRenderInfo();
        GetLightBakingOutput();
    }

    /// <summary>
    /// Reads the lightmaps of the whole scene, not just those used below this object. With no
    /// lightmaps the arrays end up empty rather than null.
    /// </summary>
    public void GetLightmapTex()
    {
        var colors = new List<Texture2D?>();
        var dirs = new List<Texture2D?>();
        var masks = new List<Texture2D?>();
        foreach (var data in LightmapSettings.Lightmaps)
        {
            if (data.LightmapColor is not null) colors.Add(data.LightmapColor);
            if (data.LightmapDir is not null) dirs.Add(data.LightmapDir);
            if (data.ShadowMask is not null) masks.Add(data.ShadowMask);
        }
        lightmapColors = colors.ToArray();
        lightmapDirs = dirs.ToArray();
        shadowMasks = masks.ToArray();
    }

    public void GetRenderInfo()
    {
        var infos = new List<RendererInfo>();
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
        {
            // Renderers with a negative index have no lightmap; leaving them out means a later
            // SetRenderInfo does not touch them.
            if (r.LightmapIndex >= 0) infos.Add(new RendererInfo { renderer = r, lightmapIndex = r.LightmapIndex, lightmapOffsetScale = r.LightmapScaleOffset });
        }
        rendererInfos = infos.ToArray();
    }

    public void GetLightBakingOutput()
    {
        foreach (var light in Light.GetLights(LightType.Directional, -1))
        {
            var output = light.BakingOutput;
            // Only Mixed lights are captured. If several exist, the last one visited overwrites
            // the earlier ones; if none does, the fields keep their previous values.
            if (output.LightmapBakeType != LightmapBakeType.Mixed) continue;
            probeOcclusionLightIndex = output.ProbeOcclusionLightIndex;
            occlusionMaskChannel = output.OcclusionMaskChannel;
            lightmapBakeType = output.LightmapBakeType;
            mixedLightingMode = output.MixedLightingMode;
            isBaked = output.IsBaked;
        }
    }

    public void SetLightBakingOutput()
    {
        var lights = Light.GetLights(LightType.Directional, -1);
        // Without a directional light there is nothing to restore onto, and the remaining playback
        // steps still run.
        if (lights.Length == 0) return;
        // The output is replaced as a whole, so all five captured fields go in together.
        lights[0].BakingOutput = new LightBakingOutput
        {
            ProbeOcclusionLightIndex = probeOcclusionLightIndex,
            OcclusionMaskChannel = occlusionMaskChannel,
            LightmapBakeType = lightmapBakeType,
            MixedLightingMode = mixedLightingMode,
            IsBaked = isBaked,
        };
    }

    /// <summary>Adds the captured lightmaps the scene does not hold yet and notes where each captured number lives in the scene's list.</summary>
    public void SetLightmapTex()
    {
        // Works on a separate list, and the scene sees the merged result only through the single
        // assignment at the end. Existing entries keep their positions, so renderers already using
        // them stay correct.
        var list = new List<LightmapData>(LightmapSettings.Lightmaps);
        var colors = lightmapColors ?? [];
        // The colour array decides how many lightmaps are merged. A direction or shadow-mask array
        // that is missing or shorter gives null for that slot.
        for (var i = 0; i < colors.Length; i++)
        {
            var data = new LightmapData
            {
                LightmapColor = colors[i],
                LightmapDir = lightmapDirs is { } d && i < d.Length ? d[i] : null,
                ShadowMask = shadowMasks is { } s && i < s.Length ? s[i] : null,
            };
            // Example: the scene holds A and B, the captured maps are B and C. B is found at 1, so
            // indexDict[0] = 1; C is new, so indexDict[1] = 2 and the list grows to three. A map
            // captured twice matches its own first copy.
            var found = CheckLightmap(data, list);
            if (found >= 0) indexDict[i] = found;
            else
            {
                indexDict[i] = list.Count;
                list.Add(data);
            }
        }
        LightmapSettings.Lightmaps = list.ToArray();
    }

    public void SetRenderInfo()
    {
        foreach (var info in rendererInfos ?? [])
        {
            if (!info.renderer.IsAlive()) continue;
            // In that example a renderer captured with index 1 now gets 2. A number without an
            // entry gives -1, which takes the renderer off lightmapping instead of pointing it at
            // an unrelated map.
            info.renderer.LightmapIndex = indexDict.TryGetValue(info.lightmapIndex, out var index) ? index : -1;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    /// <summary>The first entry whose three textures are the same objects as those of <paramref name="data"/>; -1 when none.</summary>
    public int CheckLightmap(LightmapData data, List<LightmapData> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Compares identity, not content, and two nulls count as equal, so maps without
            // direction or shadow textures can still be shared.
            if (ReferenceEquals(e.LightmapColor, data.LightmapColor) && ReferenceEquals(e.LightmapDir, data.LightmapDir) && ReferenceEquals(e.ShadowMask, data.ShadowMask))
                return i;
        }
        return -1;
    }

    public void LogLightmap() => EngineLog.LogError(LightmapSettings.Lightmaps.Length);

    public void LogLightmapTex()
    {
        foreach (var t in lightmapColors ?? []) EngineLog.LogFormat(LogType.Error, "LIGHT MAP::LightmapColor:{0}", t);
        foreach (var t in lightmapDirs ?? []) EngineLog.LogFormat(LogType.Error, "LIGHT MAP::LightmapDir:{0}", t);
        foreach (var t in shadowMasks ?? []) EngineLog.LogFormat(LogType.Error, "LIGHT MAP::ShadowMask:{0}", t);
    }

    public void LogRenderInfo()
    {
        foreach (var info in rendererInfos ?? [])
        {
            if (!info.renderer.IsAlive()) continue;
            var r = info.renderer;
            EngineLog.LogFormat(LogType.Error, "LIGHT INFO::Render:{0}, Index:{1}, ST:{2}", r.Name, r.LightmapIndex, r.LightmapScaleOffset);
            r.LightmapIndex = info.lightmapIndex;
            r.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    public void LogLightBakingOutput()
    {
        var lights = Light.GetLights(LightType.Directional, -1);
        if (lights.Length > 0) EngineLog.LogFormat(LogType.Error, "LIGHT BAKE::light:{0}, 1:{1}, bake:{2}", lights.Length, lights[0], lights[0].BakingOutput.LightmapBakeType);
    }

    /// <summary>
    /// Runs one step by number: 1 to 3 log, 4 to 6 apply, 7 to 9 capture, and other numbers log the
    /// lightmap count. Running 5 while indexDict is still empty sets the captured renderers to -1,
    /// so run 6 first.
    /// </summary>
    public void Test(int testNum)
    {
        switch (testNum)
        {
            case 1: LogLightBakingOutput(); break;
            case 2: LogRenderInfo(); break;
            case 3: LogLightmapTex(); break;
            case 4: SetLightBakingOutput(); break;
            case 5: SetRenderInfo(); break;
            case 6: SetLightmapTex(); break;
            case 7: GetLightBakingOutput(); break;
            case 8: GetRenderInfo(); break;
            case 9: GetLightmapTex(); break;
            default: LogLightmap(); break;
        }
    }
}
