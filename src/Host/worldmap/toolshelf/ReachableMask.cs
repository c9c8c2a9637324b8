using System.Numerics;
using com.zolvane.pcg.toolshelf.enbedded.RM;
using Engine;
using Engine.Assets;
using Engine.Lua;
using Engine.Physics;
using Engine.Rendering;

namespace com.zolvane.pcg.toolshelf.enbedded;

public enum GroupType
{
    IgnoredGroup = 0,
    BlockerGroup = 1,
    BackgroundGroup = 2,
}

/// <summary>A hierarchy moved onto one layer and into a group for the bake.</summary>
public struct LayerSetting
{
    public Transform? rootObject;
    public LayerMask layer;
    public GroupType groupType;
}

/// <summary>A validated layer setting: its layer index, and while applied, the layers the hierarchy had.</summary>
public class LayerSettingRTInfo
{
    public Transform rootObject;
    public int layer = -1;
    public Queue<int>? oriLayer;
    public GroupType groundType;

    public LayerSettingRTInfo(Transform obj, int lv, GroupType gt)
    {
        rootObject = obj;
        layer = lv;
        groundType = gt;
    }

    /// <summary>Moves the hierarchy onto its layer when it is background or of the active group, saving the old layers.</summary>
    public void ApplyLayer(GroupType activeGroup)
    {
        if (groundType != GroupType.BackgroundGroup && groundType != activeGroup) return;
        oriLayer = new Queue<int>();
        ChangeLayer(rootObject, oriLayer, layer);
    }

    public void RestoreLayer()
    {
        if (oriLayer is null) return;
        ChangeLayer(rootObject, oriLayer, -1);
        oriLayer = null;
    }

    /// <summary>Pre-order over the hierarchy: with a target, saves each layer and sets the target; with −1, sets each from the saved ones.</summary>
    public static void ChangeLayer(Transform tf, Queue<int> backupInfo, int targetValue = -1)
    {
        if (targetValue != -1)
        {
            backupInfo.Enqueue(tf.SceneObject.Layer);
            tf.SceneObject.Layer = targetValue;
        }
        else
        {
            tf.SceneObject.Layer = backupInfo.Dequeue();
        }
        for (var i = 0; i < tf.ChildCount; i++) ChangeLayer(tf.GetChild(i), backupInfo, targetValue);
    }
}

/// <summary>A material whose render queue is opaque during a bake, and the queue it had.</summary>
public class RenderQueueInfo
{
    public Material mat;
    public int oriRQ = -1;

    public RenderQueueInfo(Material m, bool changeRQ = true)
    {
        mat = m;
        if (changeRQ) SettingOpaqueRQ();
    }

    public void SettingOpaqueRQ()
    {
        oriRQ = mat.RenderQueue;
        mat.RenderQueue = 2000;
    }

    public void RestoreOriginalRQ()
    {
        mat.RenderQueue = oriRQ;
        oriRQ = -1;
    }
}

/// <summary>
/// Bakes a top-down mask of a square of the world into a PNG: the camera on this object renders the background
/// layers, then the blocker layers through a replacement shader, and the output shader's two passes combine them.
/// A tool: nothing in the game calls it, and scripts cannot reach it (it writes files where its settings say);
/// <see cref="debugFrameRender"/> bakes every frame. Main thread only.
/// </summary>
[ScriptHidden]
public class ReachableMask : Component, IRenderImageHandler
{
    public const string BackgroundBufferName = "RMDraw_Background_Group";
    public const string BlockersBufferName = "RMDraw_Blockers_Group";

    public List<LayerSetting> layerSetting = new();
    public List<Transform?> enforceOpaque = new();
    public LayerMask backgroundGroup;
    public bool usingIgnoredGroup = true;
    public LayerMask ignoredGroup;
    public LayerMask blockerGroup = -1;
    public string outputFolderPath = "";
    public string outputName = "";
    public int viewSize = 256;
    public float maskScale = 2;
    public bool cameraAsViewCenter = true;
    public bool blackColorIsBlocker;
    public bool alignPowersOfTwo;
    public Transform? testTerrainBlock;
    public bool debugFrameRender;
    public bool debugShowTempImage;

    public bool isBuiltInRP = true;
    public string strErrInfo = "";
    public List<LayerSettingRTInfo> rtLayerInfo = new();
    public Dictionary<int, RenderQueueInfo>? rtMatRQInfo;
    public int rtBlockerMask = -1;
    public Camera? bakingCamera;
    public int curPassIdx;
    public Shader? defShader;
    public Material? matOutput;
    public RenderTexture? resultRT;
    public RenderTexture? objectsRT;
    public RenderTexture? terrainRT;
    public Texture2D? trnMaskTexture;

    public string GetErrorMessage() => strErrInfo;

    // The baking camera lives on the same object.
    protected override void OnWake() => bakingCamera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();

    protected override void OnEnable() => RenderPipelineManager.EndCameraRendering += OnEndCameraRendering;

    protected override void OnDisable() => RenderPipelineManager.EndCameraRendering -= OnEndCameraRendering;

    protected override void OnUpdate()
    {
        if (debugFrameRender) BakingMask();
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (isBuiltInRP) CoreProcessing();
    }

    private void OnEndCameraRendering(Camera camera)
    {
        if (!isBuiltInRP && camera == bakingCamera) CoreProcessing();
    }

    /// <summary>Bakes the square the settings give: around this object, (v, v) otherwise, or over <see cref="testTerrainBlock"/>.</summary>
    public bool BakingMask()
    {
        var centre = cameraAsViewCenter ? Transform.Position : new Vector3(viewSize / 2, 0, viewSize / 2);
        if (testTerrainBlock is not null)
        {
            var terrain = testTerrainBlock.SceneObject.GetComponent<Terrain>();
            if (terrain?.TerrainData is not { } data) return Fail("Error: Can't get terrain component from 'testTerrainBlock' object!", logged: true);
            outputName = "trnblk_" + testTerrainBlock.SceneObject.Name;
            var size = data.Size;
            if (size.X > viewSize) viewSize = (int)MathF.Ceiling(size.X);
            if (size.Z > viewSize) viewSize = (int)MathF.Ceiling(size.Z);
            centre = terrain.GetPosition() + new Vector3(size.X / 2, 0, size.Z / 2);
        }
        return BakingMask(centre, viewSize);
    }

    /// <summary>Bakes the square of side <paramref name="viewSize"/> around camPos's x and z; false with <see cref="strErrInfo"/> on failure.</summary>
    public bool BakingMask(Vector3 camPos, int viewSize, string maskName = "")
    {
        strErrInfo = "Successful";
        if (!CheckLayerInfo()) return false;
        if (!PrepareParams(camPos, viewSize)) return false;
        if (debugFrameRender) debugShowTempImage = false;
        PreBakingEvent();
        bakingCamera!.Enabled = true;
        BakeMask(false);
        BakeMask(true);
        bakingCamera.Enabled = false;
        PostBakingEvent();
        RenderTargetManager.ReleaseAll();
        return true;
    }

    private bool Fail(string message, bool logged)
    {
        strErrInfo = message;
        if (logged) EngineLog.LogError(message);
        return false;
    }

    /// <summary>The index of a mask's single layer; −1 for none or several.</summary>
    public static int GetLayerIndex(int mask)
    {
        if (mask == 0 || (mask & (mask - 1)) != 0) return -1;
        return System.Numerics.BitOperations.TrailingZeroCount(mask);
    }

    public bool CheckLayerInfo()
    {
        rtLayerInfo.Clear();
        if (layerSetting is { Count: > 0 })
        {
            rtLayerInfo = new List<LayerSettingRTInfo>();
            for (var i = 0; i < layerSetting.Count; i++)
            {
                var setting = layerSetting[i];
                if (setting.rootObject is null) continue;
                var index = GetLayerIndex(setting.layer.Value);
                if (index < 0) return Fail("Error: Invalid 'layer'! Multi-selection are not supported! (at Element: " + i + ")", logged: true);
                rtLayerInfo.Add(new LayerSettingRTInfo(setting.rootObject, index, setting.groupType));
            }
        }
        foreach (var info in rtLayerInfo)
        {
            var bit = 1 << info.layer;
            switch (info.groundType)
            {
                case GroupType.IgnoredGroup: ignoredGroup = ignoredGroup.Value | bit; break;
                case GroupType.BlockerGroup: blockerGroup = blockerGroup.Value | bit; break;
                case GroupType.BackgroundGroup: backgroundGroup = backgroundGroup.Value | bit; break;
            }
        }
        if (backgroundGroup.Value == 0) return Fail("Error: Invalid 'backgroundGroup', can't be 'Nothing' value!", logged: true);
        blockerGroup = blockerGroup.Value & ~backgroundGroup.Value;
        rtBlockerMask = blockerGroup.Value;
        if (usingIgnoredGroup)
        {
            ignoredGroup = ignoredGroup.Value | backgroundGroup.Value;
            rtBlockerMask = ~ignoredGroup.Value;
        }
        return true;
    }

    public bool PrepareParams(Vector3 camPos, int viewSize)
    {
        isBuiltInRP = !GraphicsSettings.UseScriptableRenderPipeline;
        bakingCamera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        var t = bakingCamera.Transform;
        t.Rotation = Quaternion.Normalize(FromTo(t.Forward, -Vector3.UnitY) * t.Rotation);
        t.Position = new Vector3(camPos.X, t.Position.Y, camPos.Z);
        bakingCamera.Enabled = true;
        bakingCamera.Orthographic = true;
        bakingCamera.OrthographicSize = (viewSize + 1) / 2;
        bakingCamera.Aspect = 1;
        bakingCamera.DepthTextureMode |= DepthTextureMode.Depth;
        if (bakingCamera.FarClipPlane - bakingCamera.NearClipPlane > 100)
            return Fail("Error: The distance from nearClipPlane to farClipPlane is too large!(don't > 100)", logged: false);
        var side = ImageSide(maskScale, viewSize, alignPowersOfTwo);
        if (side > 16384) return Fail("Error: Output image size is too large!(CurrentSize: " + side + ", MaxSize: 16384)", logged: false);
        resultRT = RenderTargetManager.GetNewTexture(side, side, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default, 1);
        objectsRT = RenderTargetManager.GetNewTexture(side, side, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default, 1);
        terrainRT = RenderTargetManager.GetNewTexture(side, side, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default, 1);
        if (trnMaskTexture is null || trnMaskTexture.Width != side || trnMaskTexture.Height != side)
            trnMaskTexture = new Texture2D(side, side, TextureFormat.RGBA32, mipChain: false, linear: false);
        defShader ??= Shader.Find("Standard");
        if (defShader is null) return Fail("Error: Can't find default shader!", logged: false);
        if (matOutput is null)
        {
            if (Shader.Find("Hidden/ReachableMask") is not { } output) return Fail("Error: Can't find ReachableMask shader!", logged: false);
            matOutput = new Material(output);
        }
        if (outputName == "") outputName = "MaskPic" + viewSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The image side: floor(scale × size + 0.5), or the power of two at or above the closest one.</summary>
    internal static int ImageSide(float maskScale, int viewSize, bool alignPowersOfTwo)
    {
        var side = (int)MathF.Floor(maskScale * viewSize + 0.5f);
        if (!alignPowersOfTwo) return side;
        var p = ClosestPowerOfTwo(side);
        return p >= side ? p : 2 * p;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite: any axis at right angles.
            axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        var lower = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
        if (lower == value) return value;
        var below = lower / 2;
        return value - below < lower - value ? below : lower;
    }

    public void PreBakingEvent()
    {
        if (enforceOpaque is not null)
        {
            rtMatRQInfo = new Dictionary<int, RenderQueueInfo>();
            foreach (var tf in enforceOpaque)
            {
                if (tf is not null) ApplyOpaqueRQ(tf);
            }
        }
        var activeGroup = usingIgnoredGroup ? GroupType.IgnoredGroup : GroupType.BlockerGroup;
        foreach (var info in rtLayerInfo) info.ApplyLayer(activeGroup);
    }

    /// <summary>Every renderer's shared material in the hierarchy renders opaque, one change per checksum.</summary>
    public void ApplyOpaqueRQ(Transform tf)
    {
        if (tf.SceneObject.GetComponent<Renderer>()?.SharedMaterial is { } mat)
        {
            var key = mat.ComputeCRC();
            if (!rtMatRQInfo!.ContainsKey(key)) rtMatRQInfo[key] = new RenderQueueInfo(mat, true);
        }
        for (var i = 0; i < tf.ChildCount; i++) ApplyOpaqueRQ(tf.GetChild(i));
    }

    public void PostBakingEvent()
    {
        rtLayerInfo.Reverse();
        foreach (var info in rtLayerInfo) info.RestoreLayer();
        rtLayerInfo.Clear();
        if (rtMatRQInfo is null) return;
        foreach (var info in rtMatRQInfo.Values) info.RestoreOriginalRQ();
        rtMatRQInfo.Clear();
    }

    /// <summary>Renders the background (false) or the blockers through the replacement shader (true); answers the camera's target.</summary>
    public RenderTexture? BakeMask(bool bakingObjs)
    {
        var camera = bakingCamera!;
        curPassIdx = bakingObjs ? 1 : 0;
        camera.CullingMask = bakingObjs ? rtBlockerMask : backgroundGroup.Value;
        camera.TargetTexture = bakingObjs ? objectsRT : terrainRT;
        if (bakingObjs) camera.RenderWithShader(defShader!, "");
        else camera.Render();
        return camera.TargetTexture;
    }

    /// <summary>After each render: the background image kept, or the blockers combined with it into the result.</summary>
    public void CoreProcessing()
    {
        if (bakingCamera is null || !bakingCamera.Enabled) return;
        if (curPassIdx == 0)
        {
            var cmd = new CommandBuffer(BackgroundBufferName);
            cmd.Blit(BuiltinRenderTextureType.CurrentActive, terrainRT, matOutput, 0);
            Graphics.ExecuteCommandBuffer(cmd);
            var active = RenderTexture.Active;
            RenderTexture.Active = terrainRT;
            trnMaskTexture!.ReadPixels(new Rect(0, 0, terrainRT!.Width, terrainRT.Height), 0, 0);
            trnMaskTexture.Apply();
            RenderTexture.Active = active;
            if (debugShowTempImage) SaveTextureToPngFile(trnMaskTexture, outputName + "_Trn");
            return;
        }
        var blockers = new CommandBuffer(BlockersBufferName);
        blockers.Blit(BuiltinRenderTextureType.CurrentActive, objectsRT, matOutput, 0);
        Graphics.ExecuteCommandBuffer(blockers);
        if (debugShowTempImage) SaveRenderToPngFile(objectsRT!, outputName + "_Obj");
        matOutput!.SetTexture("_TerrDeptTex", trnMaskTexture);
        if (blackColorIsBlocker) matOutput.EnableKeyword("BLACK_IS_BLOCKER");
        else matOutput.DisableKeyword("BLACK_IS_BLOCKER");
        blockers.Blit(objectsRT, resultRT, matOutput, 1);
        Graphics.ExecuteCommandBuffer(blockers);
        if (!debugFrameRender) SaveRenderToPngFile(resultRT!, outputName);
    }

    public void SaveRenderToPngFile(RenderTexture rt, string name)
    {
        var active = RenderTexture.Active;
        RenderTexture.Active = rt;
        var texture = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, mipChain: false, linear: false);
        texture.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        texture.Apply();
        RenderTexture.Active = active;
        SaveTextureToPngFile(texture, name);
    }

    /// <summary>
    /// Writes the texture's PNG as name + ".png" inside the output folder (the data folder's "ReachableMaskTex"
    /// unless set), made when missing. A name with a path separator or ".." is refused, logged.
    /// </summary>
    public void SaveTextureToPngFile(Texture2D tex, string name)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            EngineLog.LogError($"ReachableMask: '{name}' is not a file name; the image is not written");
            return;
        }
        var folder = outputFolderPath != "" ? outputFolderPath : Application.DataPath + "/ReachableMaskTex/";
        Directory.CreateDirectory(folder);
        // Inside the folder, whether or not its path ends in a separator.
        using var file = new FileStream(Path.Combine(folder, name + ".png"), FileMode.Create, FileAccess.Write);
        file.Write(tex.EncodeToPNG());
    }
}
