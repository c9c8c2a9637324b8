/*
 * Turns the rain settings into global shader state and particle settings in one call, CheckRain,
 * which runs on enabling and whenever a caller invokes it. Changed fields therefore take effect at
 * the next CheckRain, not by themselves. On its raining path CheckRain also stores the particle
 * system's transform, which OnUpdate then moves to the anchor each frame. The static reference
 * follows the enabled state and is null while no instance has registered itself.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Effects;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// Switches the global rain look: the "_RAIN" keyword, three global vectors and three global textures, each vector
/// part interpolated by the rain intensity; tunes and shows a rain particle system that follows an anchor.
/// </summary>
public sealed class RainController : Component
{
    public const string _RAIN = "_RAIN";
    public const string _WIND_ON = "_WIND_ON";
    public const string _GrassLight_ON = "_GrassLight_ON";

    /// <summary>
    /// Set by the latest instance to be enabled and cleared by the disabling or destruction of any
    /// instance, so callers must allow for null.
    /// </summary>
    public static RainController? Instacne;

    public bool Rain;
    public float RainIntensity;
    public Texture2D? RainWetNoiseTex;
    public Color WetnessCollor;
    /// <summary>
    /// In this and the other Vector2 ranges, X is the value as intensity nears 0 and Y the value at
    /// intensity 1 or more.
    /// </summary>
    public Vector2 RainWetness = new(0, 1);
    public Vector2 RainWetMinDiffuse = new(0, 1);
    public Vector2 RainWetMaxSmoothness = new(0, 1);
    public Vector2 RainFloodLevel = new(0, 1);
    public Texture2D? RainRippleTex;
    public Vector2 RainRippleSpeed = new(0, 1);
    public Vector2 RainRippleSize = new(0, 1);
    public Vector2 RainRippleHeight = new(0, 1);
    public Vector2 RainRippleAWStrength = new(0, 1);
    public Texture2D? RainWaveTex;
    public Vector2 RainWaveStrength = new(0, 1);
    public Vector2 RainWaveSpeed = new(0, 1);
    public ParticleSystem? particleEmission;
    /// <summary>
    /// Filled by CheckRain once it rains with a living particle system; until then OnUpdate does
    /// nothing.
    /// </summary>
    [Engine.Lua.ScriptHidden, NonSerialized] public Transform? particleTransform;
    public Transform? particleAttach;
    public Vector2 RainParticleRateOverTime = new(140, 280);
    public Vector2 RainParticleSimSpeed = new(1, 3);
    public Vector2 RainParticleSize = new(0.03f, 0.1f);
    public Vector2 RainParticleGravityModifier = new(0, 10);
    public Vector2 RainParticleSpeedScale = new(0.05f, 0.1f);

    protected override void OnEnable()
    {
        Instacne = this;
        CheckRain();
    }

    protected override void OnDisable() => Instacne = null;

    protected override void OnDestroy() => Instacne = null;

    /// <summary>Applies the switch, the intensity and the settings; an intensity of 0 or less counts as no rain.</summary>
    public void CheckRain()
    {
        var t = Math.Clamp(RainIntensity, 0, 1);
        // With intensity 0.5, the default rate range (140, 280) gives 140 + 0.5 × 140 = 210.
        // Intensities above 1 are clamped, so 2.5 gives 280.
        float Lerp(Vector2 v) => v.X + t * (v.Y - v.X);
        // The negated comparison also sends a NaN intensity down the no-rain path. The global
        // vectors and textures keep their last values there, as only the keyword goes off.
        if (!Rain || !(RainIntensity > 0))
        {
            Shader.DisableKeyword(_RAIN);
            if (particleEmission.IsAlive()) particleEmission.SceneObject.SetActive(false);
            return;
        }
        Shader.EnableKeyword(_RAIN);
        Shader.SetGlobalVector("_RAINParam1", new Vector4(Lerp(RainWetness), Lerp(RainWetMinDiffuse), Lerp(RainWetMaxSmoothness), Lerp(RainFloodLevel)));
        Shader.SetGlobalVector("_RAINParam2", new Vector4(Lerp(RainRippleSpeed), Lerp(RainRippleSize), Lerp(RainRippleHeight), Lerp(RainRippleAWStrength)));
        Shader.SetGlobalVector("_RAINParam3", new Vector4(0, Lerp(RainWaveStrength), Lerp(RainWaveSpeed), 0));
        Shader.SetGlobalTexture("_WetnessNoise", RainWetNoiseTex);
        Shader.SetGlobalTexture("_RippleNormal", RainRippleTex);
        Shader.SetGlobalTexture("_RainWave", RainWaveTex);
        if (!particleEmission.IsAlive()) return;
        particleTransform = particleEmission.Transform;
        particleEmission.SceneObject.SetActive(true);
        var main = particleEmission.Main;
        main.SimulationSpeed = Lerp(RainParticleSimSpeed);
        particleEmission.Emission.RateOverTimeMultiplier = Lerp(RainParticleRateOverTime);
        // Keeps the system's present lower size and replaces only the upper one, so repeated calls
        // don't raise the minimum. At intensity 0.5 the default upper size is 0.03 + 0.5 × 0.07 =
        // 0.065. Gravity below works alike.
        var size = main.StartSizeRange.Mode == MinMaxCurveMode.TwoConstants ? main.StartSizeRange.ConstantMin : main.StartSize;
        main.StartSizeRange = new MinMaxCurve(size, Lerp(RainParticleSize));
        var gravity = main.GravityModifierRange.Mode == MinMaxCurveMode.TwoConstants ? main.GravityModifierRange.ConstantMin : main.GravityModifier;
        main.GravityModifierRange = new MinMaxCurve(gravity, Lerp(RainParticleGravityModifier));
        if (particleEmission.GetComponent<ParticleSystemRenderer>() is { } renderer) renderer.VelocityScale = Lerp(RainParticleSpeedScale);
    }

    protected override void OnUpdate()
    {
        if (!particleTransform.IsAlive() || !particleAttach.IsAlive()) return;
        particleTransform.Position = particleAttach.Position;
        // The rain takes the anchor's position but not its rotation, so it stays upright when the
        // anchor turns.
        particleTransform.Rotation = System.Numerics.Quaternion.Identity;
    }

    internal static void ResetForTests() => Instacne = null;
}
