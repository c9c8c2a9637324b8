/*
 * Checks the state of a particle system apart from its simulation over time: playing, the particle
 * count, and what a copy takes from its source. No frames are stepped, so a count changes only
 * through direct calls, activation or copying. Whether a system starts by itself depends on
 * PlayOnAwake at the moment it comes into play, which is why some tests set it on a template
 * first.
 */
using Engine.Effects;

namespace Engine.Tests.Effects;

public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// A component added to a live object starts at once, so PlayOnAwake is turned off on a
    /// template and the copy comes up stopped.
    /// </summary>
    private static ParticleSystem Quiet()
    {
        var obj = SceneObject.CreateTemplate("fx");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        return EngineObject.Instantiate(ps);
    }

    [Fact]
    public void Play_stop_and_clear_change_only_their_own_state()
    {
        var ps = Quiet();
        Assert.False(ps.IsPlaying);
        ps.Play();
        ps.Emit(3);
        // A negative count adds nothing and removes nothing, so the total stays at 3.
        ps.Emit(-2);
        Assert.True(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stop ends playing but leaves the particles; Clear below does the reverse, emptying the
        // system while it plays on.
        Assert.Equal(3, ps.ParticleCount);
        ps.Play();
        ps.Clear();
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_play_stops_and_empties_and_coming_back_restarts_when_it_plays_on_awake(bool playOnAwake)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        Assert.True(ps.IsPlaying);
        // The system is already playing, so this setting matters only when the object is activated
        // again.
        ps.Main.PlayOnAwake = playOnAwake;
        ps.Emit(5);

        ps.SceneObject.SetActive(false);
        Assert.Equal((false, 0), (ps.IsPlaying, ps.ParticleCount));
        // Emitting works on an inactive object. The two particles show whether activation
        // restarted the system, leaving 0, or left it alone, leaving 2.
        ps.Emit(2);
        ps.SceneObject.SetActive(true);

        // A restart empties the system.
        Assert.Equal((playOnAwake, playOnAwake ? 0 : 2), (ps.IsPlaying, ps.ParticleCount));
    }

    [Fact]
    public void Copies_take_the_parameters_into_modules_of_their_own_and_start_afresh()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Main.Duration = 2;
        ps.Main.Loop = false;
        ps.Main.StartDelayMultiplier = 0.5f;
        ps.Main.StartLifetimeMultiplier = 1.5f;
        // With emission off, the copy's count of zero can only mean that the source's four
        // particles were not taken over.
        ps.Emission.Enabled = false;
        ps.Emission.RateOverTimeMultiplier = 30;
        ps.TextureSheetAnimation.Mode = ParticleSystemAnimationMode.Sprites;
        ps.TextureSheetAnimation.UvChannelMask = 0;
        ps.Emit(4);

        var copy = EngineObject.Instantiate(ps);
        // The modules must be separate objects, otherwise a change to the copy would alter its
        // source, as the last two lines of the test confirm.
        Assert.NotSame(ps.Main, copy.Main);
        Assert.NotSame(ps.Emission, copy.Emission);
        Assert.NotSame(ps.TextureSheetAnimation, copy.TextureSheetAnimation);
        Assert.Equal((2f, false, 0.5f, 1.5f), (copy.Main.Duration, copy.Main.Loop, copy.Main.StartDelayMultiplier, copy.Main.StartLifetimeMultiplier));
        Assert.Equal((false, 30f), (copy.Emission.Enabled, copy.Emission.RateOverTimeMultiplier));
        Assert.Equal((ParticleSystemAnimationMode.Sprites, (UVChannelFlags)0), (copy.TextureSheetAnimation.Mode, copy.TextureSheetAnimation.UvChannelMask));
        // The copy plays although its emission is off, because playing does not depend on the
        // emission module.
        Assert.True(copy.IsPlaying);
        Assert.Equal(0, copy.ParticleCount);

        copy.Main.Duration = 9;
        Assert.Equal(2f, ps.Main.Duration);
    }

    [Fact]
    public void A_particle_renderer_keeps_its_sorting_order_and_materials_on_copies()
    {
        var renderer = new SceneObject("fx", typeof(ParticleSystem)).AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = 12;
        renderer.SharedMaterial = new Engine.Rendering.Material { Name = "spark" };

        var copy = EngineObject.Instantiate(renderer);

        Assert.Equal(12, copy.SortingOrder);
        // The material is shared by reference, unlike the modules of a particle system, which are
        // duplicated.
        Assert.Same(renderer.SharedMaterial, copy.SharedMaterial);
    }
}
