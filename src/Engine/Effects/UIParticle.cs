namespace Engine.Effects;

/// <summary>
/// Shows the particle systems below its object inside a UI canvas: it keeps the list that
/// <see cref="RefreshParticles"/> collected and restarts those systems whenever it comes into play again.
/// Particles are not drawn (see <see cref="ParticleSystem"/>); the settings are kept for whoever draws them.
/// </summary>
public sealed class UIParticle : Component
{
    [TemplateField] private bool _ignoreCanvasScaler = true;
    [TemplateField] private float _scale = 1f;
    [TemplateField] private List<ParticleSystem> _particles = new();

    /// <summary>Whether the particles keep their own size instead of following the canvas scaler.</summary>
    public bool IgnoreCanvasScaler
    {
        get => _ignoreCanvasScaler;
        set => _ignoreCanvasScaler = value;
    }

    /// <summary>Factor on the particles' size inside the canvas.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value;
    }

    /// <summary>The systems collected by the last refresh.</summary>
    public IReadOnlyList<ParticleSystem> Particles => _particles;

    /// <summary>Collects every particle system on the object and below it, inactive ones included, in hierarchy order.</summary>
    public void RefreshParticles()
    {
        _particles.Clear();
        _particles.AddRange(SceneObject.GetComponentsInChildren<ParticleSystem>(true));
    }

    protected override void OnEnable()
    {
        foreach (var p in _particles)
        {
            if (!p.IsAlive()) continue;
            p.Clear();
            p.Play();
        }
    }
}
