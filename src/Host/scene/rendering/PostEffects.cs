/*
 * Holds scene components that drive the render pipeline and its post-processing volumes. SceneInit
 * installs a pipeline once, and CustomPostControll ties a colour filter and a role camera to its
 * enabled state. PostProgressUtils turns property assignments into effect switches on its object's
 * volume, and DOFControll measures the scene with rays each frame to set where the blur starts.
 * The components do not call each other; they act on engine objects such as the volume profile,
 * the main camera and the pipeline settings.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Debugging;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;

namespace REzivod;

public enum State
{
    Idle = 0,
    Start = 1,
    Play = 2,
    End = 3,
}

/// <summary>Installs a render pipeline asset when its object is created.</summary>
public sealed class SceneInit : Component
{
    public RenderPipelineAsset? pipeline;

    protected override void OnWake()
    {
        // Without a live asset the pipeline in use stays in place.
        if (pipeline.IsAlive()) QualitySettings.RenderPipeline = pipeline;
    }
}

/// <summary>Switches a colour-filter effect and a second camera for the "role" layer on with the component and off without it.</summary>
public sealed class CustomPostControll : Component
{
    public Camera? mainCamera;
    public Camera? roleCamera;
    public Volume? baseVolume;
    public Color color = new(0.15f, 0.15f, 0.44f, 1);
    public float luminance = 0.2f;
    /// <summary>
    /// Set once SetPostStart finds the effect and kept afterwards; while it is null, OnUpdate does
    /// nothing.
    /// </summary>
    [NonSerialized] public ColorFilterEffect? colorFilterPostEffect;
    /// <summary>
    /// Becomes Play only when SetPostStart gets through to its last line, and Idle when SetPostEnd
    /// does, so an early return leaves it unchanged.
    /// </summary>
    [NonSerialized] public State curState;

    protected override void OnEnable() => SetPostStart();

    protected override void OnDisable() => SetPostEnd();

    public void SetPostStart()
    {
        baseVolume = Volume.FindFirstActive();
        // Returning here or on the next line leaves the role shadow flag and both cameras
        // untouched.
        if (!baseVolume.IsAlive() || baseVolume.Profile is not { } profile) return;
        if (!profile.TryGet<ColorFilterEffect>(out var effect)) return;
        colorFilterPostEffect = effect;
        effect.ColorFilter.OverrideState = true;
        effect.Active = true;
        effect.IsActive.Value = true;
        effect.ColorFilter.Value = color;
        effect.Luminance.Value = luminance;
        // A static flag, so it reaches beyond this component. SetPostEnd clears it before any of
        // its checks can return.
        RenderPipelineAsset.SkipRoleShadow = true;
        mainCamera = Camera.Main;
        // Without a main camera, or a role camera in its stack, there is nothing more to switch.
        if (mainCamera is null || !mainCamera.IsAlive()) return;
        var main = mainCamera;
        main.GetPipelineData().ForceResolveToScreen = false;
        // A role camera assigned beforehand is kept; otherwise the first live camera in the main
        // camera's stack is taken.
        if (!roleCamera.IsAlive()) roleCamera = main.Stack.FirstOrDefault(c => c.IsAlive());
        if (roleCamera is null || !roleCamera.IsAlive()) return;
        // Both cameras need the same lens values for the role image to line up with the scene.
        // They are copied once here, so later changes to the main camera are not followed.
        roleCamera.NearClipPlane = main.NearClipPlane;
        roleCamera.FarClipPlane = main.FarClipPlane;
        roleCamera.FieldOfView = main.FieldOfView;
        roleCamera.SceneObject.SetActive(true);
        roleCamera.CullingMask = LayerMask.GetMask("role");
        var data = roleCamera.GetPipelineData();
        // Keeping the depth already drawn lets scene geometry in front of a role still cover it.
        data.ClearDepth = false;
        data.RenderPostProcessing = true;
        curState = State.Play;
    }

    public void SetPostEnd()
    {
        RenderPipelineAsset.SkipRoleShadow = false;
        // Looks the effect up again when SetPostStart did not get hold of it, so a filter left
        // active in the profile is switched off too.
        if (colorFilterPostEffect is null && baseVolume.IsAlive() && baseVolume.Profile is { } profile && profile.TryGet<ColorFilterEffect>(out var found))
            colorFilterPostEffect = found;
        if (colorFilterPostEffect is { } effect)
        {
            effect.Active = false;
            effect.IsActive.Value = false;
        }
        if (!roleCamera.IsAlive()) return;
        roleCamera.SceneObject.SetActive(false);
        if (mainCamera.IsAlive()) mainCamera.GetPipelineData().ForceResolveToScreen = true;
        curState = State.Idle;
    }

    protected override void OnUpdate()
    {
        if (colorFilterPostEffect is not { } effect) return;
        // Written every frame so that changes to color and luminance show while the effect runs.
        effect.ColorFilter.Value = color;
        effect.Luminance.Value = luminance;
    }
}

/// <summary>Switches the colour-adjustments and bloom effects of the volume on its object.</summary>
public sealed class PostProgressUtils : Component
{
    [NonSerialized] public Volume? vol;
    [NonSerialized] public bool m_highlight;
    [NonSerialized] public float m_dark;
    [NonSerialized] public float m_bloom;

    protected override void OnStart() => vol = GetComponent<Volume>();

    /// <summary>
    /// Looks the volume up again when it is missing or destroyed, so the setters also work before
    /// OnStart.
    /// </summary>
    private bool HasVolume()
    {
        if (!vol.IsAlive()) vol = GetComponent<Volume>();
        return vol.IsAlive();
    }

    public bool highlight
    {
        get => m_highlight;
        set
        {
            // Without a volume the assignment is dropped and the getter keeps the old value. With
            // a volume but no such effect in its profile, the value is stored and nothing is
            // switched.
            if (!HasVolume()) return;
            m_highlight = value;
            if (vol!.Profile is { } p && p.TryGet<ColorAdjustments>(out var adjustments)) adjustments.Active = value;
        }
    }

    /// <summary>Bloom is on exactly while the value is above 0.01.</summary>
    public float bloom
    {
        get => m_bloom;
        set
        {
            if (!HasVolume()) return;
            m_bloom = value;
            if (vol!.Profile is { } p && p.TryGet<Bloom>(out var b)) b.Active = value > 0.01f;
        }
    }

    public float dark
    {
        get => m_dark;
        set
        {
            if (HasVolume()) m_dark = value;
        }
    }
}

/// <summary>Focuses depth of field on the farthest of the hits of rays through chosen viewport points.</summary>
public sealed class DOFControll : Component
{
    [Serializable]
    public sealed class RayData
    {
        /// <summary>
        /// Viewport coordinates run from 0 to 1 across the screen, so the default ray goes through
        /// its centre.
        /// </summary>
        public Vector3 viewportPos = new(0.5f, 0.5f, 1);
    }

    public float minDistance = 20;
    public float maxDistance = 500;
    public List<RayData> testRays = new();
    [NonSerialized] public float realDistance = 20;
    [NonSerialized] public DepthOfField? dof;

    protected override void OnUpdate()
    {
        // Starting at minDistance makes it the lower bound. With the defaults, hits at 12 and 35
        // give 35, and a single hit at 8 gives 20.
        var focus = minDistance;
        var hitAny = false;
        var camera = Camera.Main;
        if (camera.IsAlive())
        {
            foreach (var ray in testRays)
            {
                var r = camera.ViewportPointToRay(ray.viewportPos);
                if (Physics.Raycast(r, out var hit, maxDistance, Physics.DefaultRaycastLayers))
                {
                    focus = MathF.Max(focus, hit.Distance);
                    hitAny = true;
                    DebugDraw.DrawLine(r.Origin, hit.Point, Color.Red);
                }
                else DebugDraw.DrawRay(r.Origin, r.Direction * maxDistance, Color.Blue);
            }
        }
        // No hit, no rays or no camera counts as looking into the distance: 500 by default.
        if (!hitAny) focus = maxDistance;
        // The extra tenth puts the start of the blur behind the farthest hit: 35 becomes 38.5, 20
        // becomes 22 and 500 becomes 550.
        realDistance = MathF.Max(focus, minDistance) * 1.1f;
        // Looked up until found, then kept; while it is null the distance is still computed and
        // the lookup is repeated next frame.
        dof ??= Volume.CurrentStack<DepthOfField>();
        if (dof is null) return;
        dof.GaussianStart = MathF.Max(0, realDistance);
        dof.GaussianStartOverridden = true;
    }
}
