/*
 * Exercises a ParticleController through the effects it adopts as children and the warnings it
 * logs when play is continued. The constructor supplies a fresh controller named fx, the name that
 * shows up in the warning texts. Effect builds the hierarchy that the instance and template tests
 * hand over, with one active and one inactive system so that filtering can be seen. Timing depends
 * on the base class's Clock, which the tests advance by hand.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ParticleControllerTests : UIHostTest
{
    private readonly ParticleController _controller;

    public ParticleControllerTests()
    {
        _controller = Add<ParticleController>("fx", new Vector2(10, 10));
    }

    /// <summary>An effect root with an active system in sprite mode writing no channel, and an inactive child system.</summary>
    private static SceneObject Effect(string name, bool template = false)
    {
        var root = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        var system = root.AddComponent<ParticleSystem>();
        system.TextureSheetAnimation.Mode = ParticleSystemAnimationMode.Sprites;
        // An empty mask makes the UV0 found after adoption attributable to the controller alone.
        system.TextureSheetAnimation.UvChannelMask = 0;
        root.AddComponent<ParticleSystemRenderer>();
        var off = template ? SceneObject.CreateTemplate("off") : new SceneObject("off");
        off.Transform.SetParent(root.Transform, false);
        off.AddComponent<ParticleSystem>();
        // Being inactive keeps this system out of the controller's particles list, which is why
        // the instance test can expect a single entry.
        off.SetActive(false);
        return root;
    }

    [Theory]
    [InlineData("Stop", 0, "[SparkLayer] can't revert fx play.")]
    [InlineData("Pause", 0, "[SparkLayer] can't revert fx play.")]
    [InlineData("Play", 0, "[SparkLayer] tcan't revertfx play.no interval")]
    [InlineData("Play", 0.029, "[SparkLayer] tcan't revertfx play.no interval")]
    [InlineData("Play", 0.05, null)]
    [InlineData("enabled", 0.01, "[SparkLayer] tcan't revertfx play.no interval")]
    public void Continuing_warns_without_a_start_time_or_too_soon_after_it(string action, double seconds, string? warning)
    {
        // "enabled" matches no case on purpose: its row gets the interval warning, not the
        // missing-start one, so merely enabling the controller already counts as a start. Stop and
        // Pause leave no start time.
        switch (action)
        {
            case "Stop": _controller.Stop(); break;
            case "Pause": _controller.Pause(); break;
            case "Play": _controller.Play(); break;
        }
        // The rows bracket the minimum interval: 0.029 s after Play still warns, 0.05 s does not.
        Clock.Advance(seconds);
        _controller.ContinuePlay();
        Assert.Equal(warning is null ? [] : [warning], Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_instance_takes_the_place_of_the_children_and_its_active_systems_are_listed(bool destroyOld)
    {
        var old = new SceneObject("old");
        old.Transform.SetParent(_controller.Transform, false);
        var effect = Effect("effect");
        effect.Transform.LocalPosition = new Vector3(5, 5, 5);

        _controller.SetParticleSystemInstance(effect, destroyOld);

        Assert.False(old.ActiveSelf);
        Assert.Same(_controller.Transform, effect.Transform.Parent);
        Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
        var system = Assert.Single(_controller.particles);
        Assert.Same(effect.GetComponent<ParticleSystem>(), system);
        Assert.Equal(UVChannelFlags.UV0, system.TextureSheetAnimation.UvChannelMask);
        // The old child is deactivated at once, but its destruction is only checked after a frame
        // has run.
        Frames(1);
        Assert.Equal(!destroyOld, old.IsAlive());
    }

    [Fact]
    public void A_template_is_copied_in_and_the_systems_draw_over_the_canvas_when_enabled()
    {
        Canvas.SortingOrder = 3;
        var template = Effect("spark", template: true);
        _controller.SetParticleSystemTemplate(template);
        // Turning the controller off and on runs its enabling step with the copy in place; the
        // canvas order 3 then gives the renderer 3 + 1 = 4.
        _controller.Enabled = false;
        _controller.Enabled = true;

        var copy = _controller.Transform.GetChild(0).SceneObject;
        Assert.NotSame(template, copy);
        Assert.Null(template.Transform.Parent);
        Assert.Equal(4, copy.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        // Effect gives the inactive child no renderer, so a missing one counts as order 0 here.
        Assert.Equal(0, ((ParticleSystemRenderer?)copy.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystemRenderer>())?.SortingOrder ?? 0);
    }

    [Fact]
    public void Missing_instances_templates_and_roots_change_nothing()
    {
        // This child would be deactivated by a real instance, so its staying active shows that
        // null stops before the swap.
        var child = new SceneObject("child");
        child.Transform.SetParent(_controller.Transform, false);
        _controller.SetParticleSystemInstance(null);
        _controller.SetParticleSystemTemplate(null);
        _controller.RefreshParticles(null);
        Assert.True(child.ActiveSelf);
        Assert.Empty(_controller.particles);
    }
}
