using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// Holds the particle systems of an effect shown under a UI node: it swaps effect instances in under its object,
/// keeps the list of their active systems, and when enabled draws them over the canvas above it. Play, pause and
/// stop only mark a start time (the wall clock); they neither start nor stop a system.
/// </summary>
public class ParticleController : Component
{
    private const double MinReplaySeconds = 0.03;

    public List<ParticleSystem> particles = new();

    // DateTime.MinValue while unset.
    private DateTime _startTime = DateTime.MinValue;

    public void Play() => _startTime = Time.Now;

    public void Pause() => _startTime = DateTime.MinValue;

    public void Stop() => _startTime = DateTime.MinValue;

    /// <summary>Warns when there is no start time to go back to, or when it was set less than 0.03 s ago.</summary>
    public void ContinuePlay()
    {
        if (_startTime == DateTime.MinValue)
            EngineLog.LogWarning(string.Format("[SparkLayer] can't revert {0} play.", Name), this);
        else if ((Time.Now - _startTime).TotalSeconds < MinReplaySeconds)
            EngineLog.LogWarning(string.Format("[SparkLayer] tcan't revert{0} play.no interval", Name), this);
    }

    public void SetParticleSystemInstance(SceneObject? instance) => SetParticleSystemInstance(instance, true);

    /// <summary>
    /// Puts <paramref name="instance"/> under this object at its origin in place of the children there, which are
    /// deactivated (and destroyed at the end of the frame when <paramref name="destroyOldParticles"/> is set);
    /// nothing happens without an instance.
    /// </summary>
    public void SetParticleSystemInstance(SceneObject? instance, bool destroyOldParticles)
    {
        if (!instance.IsAlive()) return;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            child.SetActive(false);
            if (destroyOldParticles) EngineObject.Destroy(child);
        }
        instance.Transform.SetParent(t, false);
        instance.Transform.LocalPosition = Vector3.Zero;
        RefreshParticles(instance);
    }

    /// <summary>Shows a copy of <paramref name="template"/> in place of the current children; nothing without a template.</summary>
    public void SetParticleSystemTemplate(SceneObject? template)
    {
        if (!template.IsAlive()) return;
        SetParticleSystemInstance(EngineObject.Instantiate(template), true);
    }

    public void RefreshParticles() => RefreshParticles(SceneObject);

    /// <summary>
    /// Lists the active particle systems of <paramref name="root"/> and below; sprite-sheet animations that write
    /// no texture channel are set to write the first. Nothing happens without a root.
    /// </summary>
    public void RefreshParticles(SceneObject? root)
    {
        if (!root.IsAlive()) return;
        particles = new List<ParticleSystem>(root.GetComponentsInChildren<ParticleSystem>());
        foreach (var system in particles)
        {
            var sheet = system.TextureSheetAnimation;
            if (sheet.Mode == ParticleSystemAnimationMode.Sprites && sheet.UvChannelMask == 0) sheet.UvChannelMask = UVChannelFlags.UV0;
        }
    }

    protected override void OnEnable()
    {
        if (_startTime == DateTime.MinValue) _startTime = Time.Now;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return;
        foreach (var system in particles)
        {
            if (system.IsAlive() && system.GetComponent<ParticleSystemRenderer>() is { } renderer) renderer.SortingOrder = canvas.SortingOrder + 1;
        }
    }
}
