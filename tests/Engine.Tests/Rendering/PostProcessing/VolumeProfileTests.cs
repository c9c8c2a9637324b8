/*
 * Checks that a VolumeProfile holds at most one component of each kind, finds it by exact kind,
 * and hands out the live component so that scripts can edit it. The theory runs once per kind and
 * reaches the generic Add and TryGet through reflection, since the kind is only known at run time.
 * The last test separates two ways of copying: instantiating a profile duplicates its components,
 * while instantiating an object with a Volume keeps pointing at the same profile.
 */
using Engine.Rendering.PostProcessing;

namespace Engine.Tests.Rendering.PostProcessing;

public sealed class VolumeProfileTests : EngineTest
{
    /// <summary>
    /// This list feeds the theory and the count of eighteen, so a new kind needs an entry here and
    /// a new number there.
    /// </summary>
    private static readonly Type[] s_kinds =
    [
        typeof(Bloom), typeof(ChannelMixer), typeof(ChromaticAberration), typeof(ColorAdjustments), typeof(ColorCurves),
        typeof(ColorLookup), typeof(DepthOfField), typeof(FilmGrain), typeof(LensDistortion), typeof(LiftGammaGain),
        typeof(LightShaft), typeof(MotionBlur), typeof(PaniniProjection), typeof(ShadowsMidtonesHighlights),
        typeof(SplitToning), typeof(Tonemapping), typeof(Vignette), typeof(WhiteBalance),
    ];

    public static TheoryData<Type> Kinds => new(s_kinds);

    /// <summary>
    /// Looking a method up by name alone requires a single public overload; a second Add would make
    /// GetMethod throw. Exceptions from the call arrive wrapped in TargetInvocationException, so
    /// the duplicate check below calls Add directly.
    /// </summary>
    private static VolumeComponent Add(VolumeProfile profile, Type kind)
        => (VolumeComponent)typeof(VolumeProfile).GetMethod(nameof(VolumeProfile.Add))!.MakeGenericMethod(kind).Invoke(profile, null)!;

    private static (bool found, VolumeComponent? component) TryGet(VolumeProfile profile, Type kind)
    {
        // Invoke writes the out argument back into this array, which is where the component is
        // read from afterwards.
        var args = new object?[] { null };
        var found = (bool)typeof(VolumeProfile).GetMethod(nameof(VolumeProfile.TryGet))!.MakeGenericMethod(kind).Invoke(profile, args)!;
        return (found, (VolumeComponent?)args[0]);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_found_only_when_the_profile_holds_it(Type kind)
    {
        var profile = new VolumeProfile();
        // An empty profile must give both false and a null component.
        Assert.Equal((false, null), TryGet(profile, kind));
        // Every other kind present still does not answer for this one.
        foreach (var other in s_kinds.Where(k => k != kind)) Add(profile, other);
        Assert.Equal((false, null), TryGet(profile, kind));

        var added = Add(profile, kind);
        Assert.Equal((true, added), TryGet(profile, kind));
        Assert.True(added.Active);
    }

    [Fact]
    public void There_are_eighteen_kinds_and_one_of_each_per_profile()
    {
        Assert.Equal(18, s_kinds.Distinct().Count());
        var profile = new VolumeProfile();
        var bloom = profile.Add<Bloom>();
        Assert.Throws<InvalidOperationException>(() => profile.Add<Bloom>());
        Assert.True(profile.Has<Bloom>());
        Assert.True(profile.Remove<Bloom>());
        Assert.False(profile.TryGet<Bloom>(out _));
        Assert.False(profile.Remove<Bloom>());
        // Removing makes room for the kind again, and adding it builds a new component instead of
        // reviving the removed one.
        Assert.NotSame(bloom, profile.Add<Bloom>());
    }

    [Fact]
    public void Scripts_set_the_settings_they_get_and_a_copied_profile_has_its_own()
    {
        var volume = new SceneObject("volume").AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        volume.Profile.Add<Vignette>().Intensity = 0.4f;
        volume.Profile.Add<ColorCurves>();

        Assert.True(volume.Profile.TryGet<Vignette>(out var vignette));
        Assert.Equal(0.4f, vignette.Intensity);
        // Set through the fetched reference before the profile is copied; the copy can only show
        // red below if this write reached the profile itself.
        vignette.Color = Color.Red;

        var copy = EngineObject.Instantiate(volume.Profile);
        copy.TryGet<Vignette>(out var copied);
        copied.Intensity = 1;
        copy.TryGet<ColorCurves>(out var curves);
        // Changes a point inside the curve, not just a field of the component. The original keeps
        // (1, 1) there only if the copy goes down to the curve's points.
        curves.Master[1] = new System.Numerics.Vector2(1, 0.5f);
        Assert.Equal(0.4f, vignette.Intensity);
        Assert.Equal(Color.Red, copied.Color);
        volume.Profile.TryGet<ColorCurves>(out var original);
        Assert.Equal(System.Numerics.Vector2.One, original.Master[1]);
        Assert.Same(volume.Profile, EngineObject.Instantiate(volume.SceneObject).GetComponent<Volume>()!.Profile);
    }
}
