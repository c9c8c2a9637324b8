using Engine;
using Engine.Effects;

namespace REzivod;

/// <summary>Measures and pre-simulates particle effects. Main thread only: one list of systems is shared by every call.</summary>
public static class EffectUtil
{
    private static readonly List<ParticleSystem> s_systems = new();

    /// <summary>The longest play time of the object's active particle systems (delay + lifetime, + duration while it emits); -1 when one loops, 0 without systems.</summary>
    public static float GetParticlesDuration(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        Collect(go);
        try
        {
            var longest = 0f;
            foreach (var ps in s_systems)
            {
                var main = ps.Main;
                if (main.Loop) return -1;
                var time = main.StartDelayMultiplier + main.StartLifetimeMultiplier;
                if (ps.Emission.RateOverTimeMultiplier >= 0.01f) time += main.Duration;
                longest = MathF.Max(longest, time);
            }
            return longest;
        }
        finally
        {
            s_systems.Clear();
        }
    }

    /// <summary>Runs every active particle system of the object forward by <paramref name="t"/> seconds, then plays it.</summary>
    public static void Simulate(SceneObject go, float t, bool withChildren, bool restart, bool fixedTimeStep)
    {
        ArgumentNullException.ThrowIfNull(go);
        Collect(go);
        try
        {
            foreach (var ps in s_systems)
            {
                ps.Simulate(t, withChildren, restart, fixedTimeStep);
                ps.Play(withChildren);
            }
        }
        finally
        {
            s_systems.Clear();
        }
    }

    private static void Collect(SceneObject go)
    {
        s_systems.Clear();
        s_systems.AddRange(go.GetComponentsInChildren<ParticleSystem>());
    }

    internal static void ResetForTests() => s_systems.Clear();
}
