/*
 * Gives callers a separately named, non-generic method for each effect kind, so they need not
 * supply a type argument. Each getter only fixes the type and hands the profile to Effect, which
 * does the lookup and turns a miss into null. Nothing is cached or added to the profile here, so
 * each call asks the profile again.
 */
using Engine.Rendering.PostProcessing;

namespace REzivod;

// Effect settings of post-processing profiles, one getter per kind; null when the profile holds none of the kind.
public static partial class LuaUtils
{
    /// <summary>
    /// The return type and the type argument must name the same effect; a getter for another kind
    /// follows this same pattern.
    /// </summary>
    public static Bloom? TryGetBloom(this VolumeProfile profile) => Effect<Bloom>(profile);

    public static ChannelMixer? TryGetChannelMixer(this VolumeProfile profile) => Effect<ChannelMixer>(profile);

    public static ChromaticAberration? TryGetChromaticAberration(this VolumeProfile profile) => Effect<ChromaticAberration>(profile);

    public static ColorAdjustments? TryGetColorAdjustments(this VolumeProfile profile) => Effect<ColorAdjustments>(profile);

    public static ColorCurves? TryGetColorCurves(this VolumeProfile profile) => Effect<ColorCurves>(profile);

    public static ColorLookup? TryGetColorLookup(this VolumeProfile profile) => Effect<ColorLookup>(profile);

    public static DepthOfField? TryGetDepthOfField(this VolumeProfile profile) => Effect<DepthOfField>(profile);

    public static FilmGrain? TryGetFilmGrain(this VolumeProfile profile) => Effect<FilmGrain>(profile);

    public static LensDistortion? TryGetLensDistortion(this VolumeProfile profile) => Effect<LensDistortion>(profile);

    public static LiftGammaGain? TryGetLiftGammaGain(this VolumeProfile profile) => Effect<LiftGammaGain>(profile);

    public static LightShaft? TryGetLightShaft(this VolumeProfile profile) => Effect<LightShaft>(profile);

    public static MotionBlur? TryGetMotionBlur(this VolumeProfile profile) => Effect<MotionBlur>(profile);

    public static PaniniProjection? TryGetPaniniProjection(this VolumeProfile profile) => Effect<PaniniProjection>(profile);

    public static ShadowsMidtonesHighlights? TryGetShadowsMidtonesHighlights(this VolumeProfile profile) => Effect<ShadowsMidtonesHighlights>(profile);

    public static SplitToning? TryGetSplitToning(this VolumeProfile profile) => Effect<SplitToning>(profile);

    public static Tonemapping? TryGetTonemapping(this VolumeProfile profile) => Effect<Tonemapping>(profile);

    public static Vignette? TryVignette(this VolumeProfile profile) => Effect<Vignette>(profile);

    public static WhiteBalance? TryGetWhiteBalance(this VolumeProfile profile) => Effect<WhiteBalance>(profile);

    /// <summary>
    /// Require sees the profile before the lookup, so a missing profile is its concern, while null
    /// from here means that TryGet found no T. For example, TryGetBloom on a profile without Bloom
    /// calls TryGet&lt;Bloom&gt;, gets false and returns null, so callers must test the result
    /// before using it.
    /// </summary>
    private static T? Effect<T>(VolumeProfile profile) where T : VolumeComponent
        => Require(profile, nameof(profile)).TryGet<T>(out var settings) ? settings : null;
}
