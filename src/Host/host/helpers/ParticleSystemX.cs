using Engine.Effects;

/// <summary>Particle-system helpers.</summary>
public static class ParticleSystemX
{
    /// <summary>Seconds the system plays: 0 without emission, -1 for a looping system unless <paramref name="allowLoop"/>.</summary>
    public static float GetParticleDuration(this ParticleSystem particleSystem, bool allowLoop)
    {
        var main = particleSystem.Main;
        var emission = particleSystem.Emission;
        if (!emission.Enabled) return 0f;
        if (main.Loop && !allowLoop) return -1f;
        var rate = emission.RateOverTimeMultiplier;
        var delay = main.StartDelayMultiplier;
        var life = main.StartLifetimeMultiplier;
        if (rate <= 0) return delay + life;
        return delay + MathF.Max(main.Duration, life);
    }
}
