using System.Numerics;
using Engine;

namespace REzivod;

public enum CameraShakeState
{
    FadingIn = 0,
    FadingOut = 1,
    Sustained = 2,
    Inactive = 3,
}

/// <summary>One running shake: a noise offset with a magnitude, a roughness and fade-in and fade-out times.</summary>
public sealed class CameraShakeInstance
{
    public float Magnitude;
    public float Roughness;
    public Vector3 PositionInfluence;
    public Vector3 RotationInfluence;
    public bool DeleteOnInactive = true;

    private float roughMod = 1;
    private float magnMod = 1;
    private float fadeOutDuration;
    private float fadeInDuration;
    private bool sustain;
    private float currentFadeTime;
    private float tick;
    private Vector3 amt;

    /// <summary>A shake that fades in over <paramref name="fadeInTime"/> (at full strength at once when 0) and out over <paramref name="fadeOutTime"/>.</summary>
    public CameraShakeInstance(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        fadeOutDuration = fadeOutTime;
        fadeInDuration = fadeInTime;
        sustain = fadeInTime > 0;
        currentFadeTime = fadeInTime > 0 ? 0 : 1;
        tick = SharedRandom.Range(-100, 100);
    }

    /// <summary>A sustained shake, silent until faded in.</summary>
    public CameraShakeInstance(float magnitude, float roughness)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        sustain = true;
        tick = SharedRandom.Range(-100, 100);
    }

    public float ScaleRoughness
    {
        get => roughMod;
        set => roughMod = value;
    }

    public float ScaleMagnitude
    {
        get => magnMod;
        set => magnMod = value;
    }

    public float NormalizedFadeTime => currentFadeTime;

    public CameraShakeState CurrentState
    {
        get
        {
            if (currentFadeTime < 1 && sustain && fadeInDuration > 0) return CameraShakeState.FadingIn;
            if (!sustain && currentFadeTime > 0) return CameraShakeState.FadingOut;
            if (currentFadeTime > 0 || sustain) return CameraShakeState.Sustained;
            return CameraShakeState.Inactive;
        }
    }

    /// <summary>Advances the noise and the fade by one frame and returns this frame's offset.</summary>
    public Vector3 UpdateShake()
    {
        var dt = Time.DeltaTime;
        amt = new Vector3(PerlinNoise.Noise(tick, 0) - 0.5f, PerlinNoise.Noise(0, tick) - 0.5f, PerlinNoise.Noise(tick, tick) - 0.5f);
        if (fadeInDuration > 0 && sustain)
        {
            if (currentFadeTime < 1) currentFadeTime += dt / fadeInDuration;
            else if (fadeOutDuration > 0) sustain = false;
        }
        if (!sustain)
        {
            // Without a fade-out time the shake ends at once.
            if (fadeOutDuration > 0) currentFadeTime -= dt / fadeOutDuration;
            else currentFadeTime = 0;
        }
        tick += sustain ? dt * Roughness * roughMod : dt * Roughness * roughMod * currentFadeTime;
        return amt * Magnitude * magnMod * currentFadeTime;
    }

    /// <summary>Fades out over <paramref name="fadeOutTime"/> seconds; 0 silences it at once.</summary>
    public void StartFadeOut(float fadeOutTime)
    {
        if (fadeOutTime == 0) currentFadeTime = 0;
        fadeOutDuration = fadeOutTime;
        fadeInDuration = 0;
        sustain = false;
    }

    /// <summary>Fades in over <paramref name="fadeInTime"/> seconds and then holds; 0 is full strength at once.</summary>
    public void StartFadeIn(float fadeInTime)
    {
        if (fadeInTime == 0) currentFadeTime = 1;
        fadeInDuration = fadeInTime;
        fadeOutDuration = 0;
        sustain = true;
    }
}
