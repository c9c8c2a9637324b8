/*
 * Exercises the animators that write a progress value into a target: material properties,
 * transform, canvas alpha, image colour and active state. Most tests build the target's
 * components, then call Animate with a fixed progress instead of stepping frames, so the expected
 * values can be worked out by hand. For material animators ResetToInitialState has to come first,
 * since in play mode it swaps the image's material for a copy and records that copy in a
 * ZvAnimatorMaterialFlag on the object.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using ZvAnimation;

namespace Host.Tests.ui.animation;

/// <summary>What each animator writes into its target.</summary>
public sealed class ChannelTests : AnimationTest
{
    /// <summary>
    /// The white default of _Color and the zero default of _Glow are what the tests expect to find
    /// in materials that no animator has written to.
    /// </summary>
    private static readonly Shader Fx = new("Test/UIFx", new[]
    {
        new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty("_Glow", ShaderPropertyType.Float),
        new ShaderProperty("_UV", ShaderPropertyType.Vector),
    });

    private readonly SceneObject _target;

    public ChannelTests()
    {
        _target = new SceneObject("target", typeof(RectTransform));
        Frames(1);
    }

    /// <summary>
    /// Naming the material "fx" lets a test recognise by name that it has not been replaced.
    /// </summary>
    private Image ImageWithMaterial()
    {
        var image = _target.AddComponent<Image>();
        image.Material = new Material(Fx) { Name = "fx" };
        return image;
    }

    /// <summary>
    /// OutElastic overshoots between its ends but returns exactly 0 at 0 and 1 at 1, so tests that
    /// animate to 1 still land on the target value.
    /// </summary>
    private T Add<T>(SceneObject? on = null) where T : ZvAnimator
    {
        var a = (on ?? _target).AddComponent<T>();
        a.EaseTypes[0] = EaseManager.EaseType.OutElastic;
        return a;
    }

    [Fact]
    public void The_colour_clamps_its_factors_while_the_other_channels_follow_the_overshoot()
    {
        var image = ImageWithMaterial();
        var color = Add<ZvAnimatorMaterialSetColor>();
        color.PropertyName = "_Color";
        color.InitColor = new Color(0, 0, 0, 0);
        color.TargetColor = new Color(1, 0.5f, 0.2f, 1);
        var vector = Add<ZvAnimatorMaterialSetVector4>();
        vector.PropertyName = "_UV";
        vector.TargetValue = new Vector4(1, 2, 3, 4);
        var glow = Add<ZvAnimatorMaterialSetFloat>();
        glow.PropertyName = "_Glow";
        glow.TargetValue = 2;
        var move = Add<ZvAnimatorMovement>();
        move.TargetPosition = new Vector3(10, 10, 10);
        move.IncludeZ = true;
        var scale = Add<ZvAnimatorScale>();
        scale.InitialScale = Vector3.Zero;
        var turn = Add<ZvAnimatorRotation>();
        turn.TargetRotation_Angle = new Vector3(0, 0, 40);
        // Resetting comes before animating so that the material writes go to the copy; the
        // material is therefore read from the image only afterwards.
        foreach (var a in _target.GetComponents<ZvAnimator>()) a.ResetToInitialState();

        // OutElastic overshoots to 1.25 at 0.1.
        foreach (var a in _target.GetComponents<ZvAnimator>()) a.Animate(0.1f);
        var m = image.Material;
        // At an eased 1.25 the colour stops at its target, while the others go past theirs: 2 *
        // 1.25 = 2.5 for the float, 10 * 1.25 = 12.5 for the position and 40 * 1.25 = 50 degrees
        // for the rotation.
        Assert.Equal(new Color(1, 0.5f, 0.2f, 1), m.GetColor("_Color"));
        Assert.Equal(new Vector4(1.25f, 2.5f, 3.75f, 5f), m.GetVector("_UV"));
        Assert.Equal(2.5f, m.GetFloat("_Glow"), 4);
        Assert.Equal(12.5f, _target.Transform.LocalPosition.X, 3);
        Assert.Equal(12.5f, _target.Transform.LocalPosition.Z, 3);
        Assert.Equal(1.25f, _target.Transform.LocalScale.Y, 4);
        Assert.Equal(50f, _target.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Material_animators_of_one_graphic_share_one_copy_that_dies_with_its_maker()
    {
        var image = ImageWithMaterial();
        var original = image.Material;
        var maker = Add<ZvAnimatorMaterialSetFloat>();
        maker.PropertyName = "_Glow";
        maker.TargetValue = 1;
        var sharer = Add<ZvAnimatorMaterialSetColor>();
        sharer.PropertyName = "_Color";
        sharer.TargetColor = Color.Red;

        maker.Animate(1);
        Assert.Same(original, image.Material); // nothing until a reset in play mode

        maker.ResetToInitialState();
        sharer.ResetToInitialState();
        var copy = image.Material;
        Assert.NotSame(original, copy);
        // The first animator to reset owns the copy in instanceMat. The second finds it through
        // the shared flag and keeps its own instanceMat null, so only the maker's destruction ends
        // the copy.
        Assert.Same(copy, maker.instanceMat);
        Assert.Null(sharer.instanceMat);
        var flag = Assert.Single(_target.GetComponents<ZvAnimatorMaterialFlag>());
        Assert.Same(original, flag.origionMaterial);
        Assert.Same(copy, flag.instanceMaterial);
        Assert.Equal(_target.GetInstanceID(), flag.instanceID);

        // The write has to land in the copy alone; the original keeps its default white, so other
        // users of that material are not affected.
        sharer.Animate(1);
        Assert.Equal(Color.Red, copy.GetColor("_Color"));
        Assert.Equal(Color.White, original.GetColor("_Color"));

        EngineObject.DestroyImmediate(maker);
        Assert.False(copy.IsAlive());
        sharer.Animate(0); // writes nothing, fails nothing
    }

    [Fact]
    public void A_flag_copied_with_its_object_gives_the_copy_its_own_material()
    {
        ImageWithMaterial();
        var a = Add<ZvAnimatorMaterialSetFloat>();
        a.PropertyName = "_Glow";
        a.ResetToInitialState();
        var first = a.instanceMat!;

        var clone = EngineObject.Instantiate(_target);
        var cloned = clone.GetComponent<ZvAnimatorMaterialSetFloat>()!;
        // The clone must not believe that it already has a copy, or its reset would leave it
        // writing into the first object's material.
        Assert.False(cloned.bInstanced);
        cloned.TargetValue = 3;
        cloned.Target = clone;
        cloned.ResetToInitialState();
        cloned.Animate(1);
        var flag = clone.GetComponent<ZvAnimatorMaterialFlag>()!;
        Assert.NotSame(first, flag.instanceMaterial);
        // The flag came along with the clone, so its recorded id has to end up as the clone's own;
        // a flag with another object's id describes a material that belongs elsewhere.
        Assert.Equal(clone.GetInstanceID(), flag.instanceID);
        Assert.Equal(3f, clone.GetComponent<Image>()!.Material.GetFloat("_Glow"));
        Assert.Equal(0f, first.GetFloat("_Glow"));
    }

    [Fact]
    public void Outside_play_mode_a_material_animator_makes_no_copy_and_resets_nothing()
    {
        var image = ImageWithMaterial();
        var a = Add<ZvAnimatorMaterialSetFloat>();
        a.PropertyName = "_Glow";
        // Play leaves the state at DELAY, so a reset that took effect outside play mode would show
        // as a changed state.
        a.Play();
        Application.IsPlaying = false;
        a.ResetToInitialState();
        Assert.Equal(ZvAnimator.EState.DELAY, a.State);
        Assert.Null(_target.GetComponent<ZvAnimatorMaterialFlag>());
        Assert.Equal("fx", image.Material.Name);
    }

    [Fact]
    public void The_alpha_animator_adds_a_canvas_group_and_can_start_from_its_alpha_once()
    {
        var alpha = _target.AddComponent<ZvAnimatorAlpha>();
        alpha.InitAlpha = 0;
        alpha.TargetAlpha = 1;
        alpha.Animate(0.25f);
        // The group is looked up only after Animate, because it is Animate that adds it.
        var group = _target.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.25f, group.Alpha);

        var self = Child(_target, "self").AddComponent<ZvAnimatorAlpha>();
        var selfGroup = self.SceneObject.AddComponent<CanvasGroup>();
        selfGroup.Alpha = 0.4f;
        self.useSelfAlpha = true;
        self.TargetAlpha = 0;
        // The first Play captures the group's 0.4 as InitAlpha. The second must not capture the
        // 0.9 set in between; it puts the group back to 0.4, so replaying does not shift the
        // starting point.
        self.Play();
        Assert.Equal(0.4f, self.InitAlpha);
        selfGroup.Alpha = 0.9f;
        self.Play();
        Assert.Equal(0.4f, self.InitAlpha);
        Assert.Equal(0.4f, selfGroup.Alpha);
    }

    [Fact]
    public void The_image_colour_follows_the_gradient_and_needs_an_image()
    {
        var color = _target.AddComponent<ZvAnimatorImageColor>();
        color.ColorGradient.SetKeys(
            new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        var plain = _target.AddComponent<Image>();
        color.Animate(0.5f); // the colour goes to the host's image only
        Assert.Equal(Color.White, plain.Color);
        var image = Child(_target, "zv").AddComponent<ZvUI.ZvImage>();
        color.Target = image.SceneObject;
        color.Animate(0.5f);
        // Halfway from red to blue gives 0.5 of each, and the alpha keys running from 1 to 0 give
        // 0.5 as well.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), image.Color);
    }

    /// <summary>
    /// The value compared with 0.99 is interpolated between the two ends, not the progress itself:
    /// from 1 to 0, progress 0.005 gives 0.995 and turns on, while 0.02 gives 0.98 and turns off.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.98f, false)]
    [InlineData(0f, 1f, 0.99f, true)]
    [InlineData(1f, 0f, 0.005f, true)]
    [InlineData(1f, 0f, 0.02f, false)]
    public void The_active_switch_turns_on_from_0_99(float from, float to, float progress, bool active)
    {
        var target = Child(_target, "switched");
        // Starting in the opposite state means the assertion holds only if Animate really switched
        // the object.
        target.SetActive(!active);
        var a = _target.AddComponent<ZvAnimatorSetEnable>();
        a.Target = target;
        a.initEnable = from;
        a.targetEnable = to;
        a.Animate(progress);
        Assert.Equal(active, target.ActiveSelf);
    }

    [Fact]
    public void The_active_switch_passes_over_a_destroyed_target()
    {
        var target = Child(_target, "gone");
        var a = _target.AddComponent<ZvAnimatorSetEnable>();
        a.Target = target;
        a.targetEnable = 1;
        // Target still refers to the destroyed object when Play and Finish run, and neither may
        // log an error.
        EngineObject.Destroy(target);
        a.Play();
        a.Finish();
        Assert.Empty(Errors());
    }
}
