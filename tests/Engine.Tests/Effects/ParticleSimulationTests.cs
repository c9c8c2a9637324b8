/*
 * Runs particle systems through fixed frame steps and compares counts, times and positions with
 * values worked out by hand. The helper builds a short system emitting 20 particles a second, each
 * living half a second; tests change it through a callback, then advance it with Frames or
 * Simulate.
 */
using System.Numerics;
using Engine.Effects;

namespace Engine.Tests.Effects;

public sealed class ParticleSimulationTests : EngineTest
{
    /// <summary>
    /// The settings are made on a template and the copy is returned, so they are in place before
    /// the copy starts to play.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem.MainModule>? main = null)
    {
        var template = SceneObject.CreateTemplate("fx");
        var ps = template.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1;
        ps.Main.StartLifetimeMultiplier = 0.5f;
        ps.Emission.RateOverTimeMultiplier = 20;
        main?.Invoke(ps.Main);
        return EngineObject.Instantiate(ps);
    }

    [Fact]
    public void A_system_emits_at_its_rate_for_its_duration_its_particles_die_after_their_lifetime_and_then_it_stops()
    {
        var ps = System();
        Frames(25, 0.02f);
        // 25 frames of 0.02 s make 0.5 s, and at 20 a second that is 10 particles, none of them
        // past its lifetime yet.
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        Frames(25, 0.02f);
        // At 1 s the duration is over and emission ends, but the system counts as playing while
        // particles remain.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Another 0.6 s outlasts the 0.5 s lifetime of the last particle, so the system empties
        // and stops.
        Frames(30, 0.02f);
        Assert.Equal((0, false), (ps.ParticleCount, ps.IsPlaying));
    }

    [Fact]
    public void Particles_fly_along_the_forward_cone_fall_by_the_gravity_modifier_and_stay_behind_in_world_space()
    {
        var ps = System(m =>
        {
            m.StartSpeed = 10;
            m.StartLifetimeMultiplier = 5;
            m.GravityModifier = 1;
            m.SimulationSpace = ParticleSystemSimulationSpace.World;
        });
        // Emission by rate is off, so the 20 particles from Emit are all there are.
        ps.Emission.Enabled = false;
        ps.Emit(20);
        Frames(10, 0.02f);
        var particles = new Particle[32];
        Assert.Equal(20, ps.GetParticles(particles));
        foreach (var p in particles.Take(20))
        {
            var horizontal = new Vector2(p.Velocity.X, p.Velocity.Z);
            // After 0.2 s at speed 10 a particle has flown 2 units; at 25 degrees off the axis
            // about 1.8 of them lie along z.
            Assert.True(p.Position.Z > 1.5f, $"at {p.Position}");
            Assert.True(MathF.Atan2(new Vector2(p.Position.X, p.Position.Y).Length(), p.Position.Z) < 26 * EngineMath.Deg2Rad + 0.05f);
            // The steepest start within 25 degrees climbs at about 4.2, so every particle must
            // have lost at least 1.5 of upward speed to gravity.
            Assert.True(p.Velocity.Y < MathF.Sin(25 * EngineMath.Deg2Rad) * 10 - 1.5f);
        }
        var before = ps.WorldPosition(particles[0]);
        ps.Transform.Position = new Vector3(100, 0, 0);
        // In world space, moving the system must not carry along particles already emitted.
        Assert.Equal(before, ps.WorldPosition(particles[0]));
    }

    [Fact]
    public void Simulate_runs_the_system_ahead_and_leaves_it_paused_until_it_plays_on()
    {
        var ps = System(m => m.Loop = true);
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(ps.Transform);
        // Half a second at 20 a second gives 10 particles in one call, and the child is run ahead
        // and paused too.
        ps.Simulate(0.5f, withChildren: true, restart: true, fixedTimeStep: true);
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(0.5f, ps.Time, 1e-4f);
        Assert.True(ps.IsPaused && child.IsPaused);
        Assert.False(ps.IsPlaying);
        // These frames must change nothing, since the system is paused.
        Frames(5, 0.02f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Play();
        Frames(5, 0.02f);
        // Time goes on from 0.5 and not from zero: 5 frames of 0.02 s bring it to 0.6.
        Assert.Equal(0.6f, ps.Time, 1e-4f);
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void A_looping_system_emits_on_past_its_duration_and_a_delay_holds_the_first_emission()
    {
        var ps = System(m =>
        {
            m.Loop = true;
            m.StartDelayMultiplier = 0.2f;
        });
        // Exactly the 0.2 s delay passes here, so nothing has been emitted.
        Frames(10, 0.02f);
        Assert.Equal(0, ps.ParticleCount);
        Frames(75, 0.02f);
        Assert.True(ps.IsEmitting);
        // 1.5 s after the delay the system is in its second loop, and births balance deaths at 20
        // a second times 0.5 s, or 10 alive.
        Assert.Equal(10, ps.ParticleCount);
    }
}
