using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// The root of one world HUD element: it stands at a followed object or point, and turns to the camera and
/// scales by its step, in the shader (through its graphics' vertex data) or on its transform. Its graphics'
/// meshes are rebuilt only once the root has moved 0.01 units since the last rebuild. Main thread only.
/// </summary>
public class WorldUIComp : Component
{
    private const float RebuildDistanceSquared = 0.0001f;

    /// <summary>The base scale of elements turned on their transform; the scripts set it before use.</summary>
    public static float InitScaleValue;

    /// <summary>The scale of each scale step; the scripts set it.</summary>
    public static float[]? HUDScales;

    /// <summary>The element's scale step; 0 is written into vertices the shader must not scale.</summary>
    public int scaleIndex = 1;

    /// <summary>Turning and scaling in the shader (true) or on the root's transform (false).</summary>
    public bool handleInShader = true;

    private Vector3 m_LastUpdatePosition;
    private MaskableGraphic[] m_ChildGraphics = [];
    private Transform? m_FollowTarget;
    private Vector3 m_FollowOffset;
    private Vector3 m_FollowPosition;
    private bool m_UsePosition;
    private WorldUIItemComp[] m_UIItemComps = [];
    private Camera? m_Camera;

    /// <summary>The scale of the step; 1 when <see cref="HUDScales"/> is unset or has no such entry.</summary>
    public static float GetScale(int scaleIndex) => HUDScales is { } scales && scaleIndex >= 0 && scaleIndex < scales.Length ? scales[scaleIndex] : 1f;

    /// <summary>The graphics collected at the last wake-up (host code and tests).</summary>
    internal IReadOnlyList<MaskableGraphic> ChildGraphics => m_ChildGraphics;

    protected override void OnWake() => Awake();

    /// <summary>
    /// Collects every graphic below the root (inactive ones too), gives each an item that writes its vertex data,
    /// and takes the scene's main camera. The scripts run it again after adding graphics.
    /// </summary>
    public void Awake()
    {
        m_ChildGraphics = SceneObject.GetComponentsInChildren<MaskableGraphic>(includeInactive: true);
        m_Camera = Camera.Main;
        m_UIItemComps = new WorldUIItemComp[m_ChildGraphics.Length];
        for (var i = 0; i < m_ChildGraphics.Length; i++)
        {
            var graphic = m_ChildGraphics[i];
            var item = graphic.GetComponent<WorldUIItemComp>() ?? graphic.SceneObject.AddComponent<WorldUIItemComp>();
            item.scaleIndex = scaleIndex;
            item.isImage = graphic is Image;
            item.root = this;
            item.Init();
            item.UpdateProperty();
            m_UIItemComps[i] = item;
        }
        m_LastUpdatePosition = Transform.Position;
    }

    /// <summary>Follows the target (its position plus the offset) from now on, moving there at once.</summary>
    public void SetFollowTarget(Transform? target, float offsetX, float offsetY, float offsetZ)
    {
        m_FollowTarget = target;
        m_FollowOffset = new Vector3(offsetX, offsetY, offsetZ);
        UpdateFollowPosition();
    }

    /// <summary>Stands at the world point when there is no target, moving there at once.</summary>
    public void SetFollowPosition(float x, float y, float z)
    {
        m_FollowPosition = new Vector3(x, y, z);
        m_UsePosition = true;
        UpdateFollowPosition();
    }

    public void ClearFollowTarget() => m_FollowTarget = null;

    public void ClearFollowPosition() => m_UsePosition = false;

    /// <summary>Hands the graphics to another root: its step and mode, its position in their vertex data.</summary>
    public void SetRoot(WorldUIComp root)
    {
        ArgumentNullException.ThrowIfNull(root);
        scaleIndex = root.scaleIndex;
        handleInShader = root.handleInShader;
        for (var i = 0; i < m_ChildGraphics.Length; i++)
        {
            var item = m_UIItemComps[i];
            if (!item.IsAlive()) continue;
            item.root = root;
            item.scaleIndex = scaleIndex;
            item.UpdateProperty();
            if (m_ChildGraphics[i].IsAlive()) m_ChildGraphics[i].SetVerticesDirty();
        }
    }

    protected override void OnUpdate()
    {
        // The shader reads the steps' scales from here.
        Shader.SetGlobalFloatArray(HudProgram.ScalesGlobal, HUDScales);
        if (!m_Camera.IsAlive()) return;
        var cameraTransform = m_Camera.Transform;
        var scale = GetScale(scaleIndex);
        if (handleInShader)
        {
            // The camera's angles only for graphics turned on their transforms (most turn in the shader).
            Vector3? angles = null;
            foreach (var item in m_UIItemComps)
            {
                if (item.IsAlive() && item.NeedsTransformHandling) item.UpdateScaleAndRotation(angles ??= cameraTransform.EulerAngles, scale);
            }
            return;
        }
        scale *= InitScaleValue;
        Transform.Rotation = cameraTransform.Rotation;
        if (Transform.Parent is { } parent)
        {
            // Under a parent flattened to nothing along x the last scale stays.
            var parentScale = parent.LossyScale.X;
            if (parentScale == 0) return;
            scale /= parentScale;
        }
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    protected override void OnLateUpdate() => UpdateFollowPosition();

    private void UpdateFollowPosition()
    {
        if (m_FollowTarget.IsAlive()) Transform.Position = m_FollowTarget.Position + m_FollowOffset;
        else if (m_UsePosition) Transform.Position = m_FollowPosition;
        var position = Transform.Position;
        if (Vector3.DistanceSquared(position, m_LastUpdatePosition) < RebuildDistanceSquared) return;
        m_LastUpdatePosition = position;
        foreach (var graphic in m_ChildGraphics)
        {
            if (graphic.IsAlive()) graphic.SetMeshModifiersDirty();
        }
    }

    internal static void ResetForTests()
    {
        InitScaleValue = 0;
        HUDScales = null;
    }
}
