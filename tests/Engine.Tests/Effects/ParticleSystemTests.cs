using Engine.Effects;

namespace Engine.Tests.Effects;

public sealed class ParticleSystemTests : EngineTest
{
    [Fact]
    public void Play_stop_and_clear_change_only_their_own_state()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        Assert.False(ps.IsPlaying);
        ps.Play();
        ps.Emit(3);
        ps.Emit(-2);
        Assert.True(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);
        ps.Play();
        ps.Clear();
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Copies_take_the_parameters_into_modules_of_their_own_and_start_stopped()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Main.Duration = 2;
        ps.Main.Loop = false;
        ps.Main.StartDelayMultiplier = 0.5f;
        ps.Main.StartLifetimeMultiplier = 1.5f;
        ps.Emission.Enabled = false;
        ps.Emission.RateOverTimeMultiplier = 30;
        ps.Play();
        ps.Emit(4);

        var copy = EngineObject.Instantiate(ps);
        Assert.NotSame(ps.Main, copy.Main);
        Assert.NotSame(ps.Emission, copy.Emission);
        Assert.Equal((2f, false, 0.5f, 1.5f), (copy.Main.Duration, copy.Main.Loop, copy.Main.StartDelayMultiplier, copy.Main.StartLifetimeMultiplier));
        Assert.Equal((false, 30f), (copy.Emission.Enabled, copy.Emission.RateOverTimeMultiplier));
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.ParticleCount);

        copy.Main.Duration = 9;
        Assert.Equal(2f, ps.Main.Duration);
    }
}
