/*
 * Checks the component that gathers the particle systems on its object and below it, and restarts
 * them when it comes back into play. It also checks that a copy refers to its own systems.
 * RefreshParticles must run first, as it fills the list.
 */
using Engine.Effects;

namespace Engine.Tests.Effects;

public sealed class UIParticleTests : EngineTest
{
    [Fact]
    public void Refresh_collects_the_systems_below_and_coming_back_into_play_restarts_them()
    {
        var fx = new SceneObject("fx");
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(fx.Transform, false);
        var own = fx.AddComponent<ParticleSystem>();
        var hidden = inner.AddComponent<ParticleSystem>();
        hidden.Main.PlayOnAwake = false;
        // The child is inactive when the list is filled, and its system must be collected all the
        // same.
        inner.SetActive(false);
        var ui = fx.AddComponent<UIParticle>();
        ui.RefreshParticles();
        Assert.Equal(new[] { own, hidden }, ui.Particles);

        hidden.Emit(4);
        hidden.Stop();
        inner.SetActive(true);
        fx.SetActive(false);
        fx.SetActive(true);
        // This system has PlayOnAwake off and was stopped, so only the UIParticle can have started
        // it again.
        Assert.True(hidden.IsPlaying);
        Assert.Equal(0, hidden.ParticleCount);
    }

    [Fact]
    public void A_copy_keeps_its_settings_and_its_own_systems()
    {
        var template = SceneObject.CreateTemplate("fx");
        var system = template.AddComponent<ParticleSystem>();
        var ui = template.AddComponent<UIParticle>();
        ui.IgnoreCanvasScaler = false;
        ui.Scale = 2;
        ui.RefreshParticles();
        var copy = EngineObject.Instantiate(template).GetComponent<UIParticle>()!;
        Assert.Equal((false, 2f), (copy.IgnoreCanvasScaler, copy.Scale));
        // The list must point at the system inside the copy, not at the template's.
        Assert.NotSame(system, Assert.Single(copy.Particles));
    }
}
