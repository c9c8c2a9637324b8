/*
 * Supplies ready-made camera shakes and the vector maths that scales and smooths shake values.
 * Reading a preset runs Make again, so a caller that wants to fade out a particular shake must
 * keep the instance it got. That instance moves nothing until it is passed to CameraShaker.Shake,
 * whose update multiplies its offset per axis by the two influences through MultiplyVectors.
 */
using System.Numerics;

namespace REzivod;

/// <summary>Ready-made shakes; each call gives a new instance.</summary>
public static class CameraShakePresets
{
    public static CameraShakeInstance Bump => Make(2.5f, 4, 0.1f, 0.75f, new(0.15f, 0.15f, 0.15f), new(1, 1, 1));

    public static CameraShakeInstance Explosion => Make(5, 10, 0, 1.5f, new(0.25f, 0.25f, 0.25f), new(4, 1, 1));

    public static CameraShakeInstance Earthquake => Make(0.6f, 3.5f, 2, 10, new(0.25f, 0.25f, 0.25f), new(1, 1, 4));

    public static CameraShakeInstance BadTrip => Make(10, 0.15f, 5, 10, new(0, 0, 0.15f), new(2, 1, 4));

    /// <summary>
    /// The zero position influence cancels the positional offset, so this shake only turns the
    /// camera.
    /// </summary>
    public static CameraShakeInstance HandheldCamera => Make(1, 0.25f, 5, 10, Vector3.Zero, new(1, 0.5f, 0.5f));

    public static CameraShakeInstance Vibration => Make(0.4f, 20, 2, 2, new(0, 0.15f, 0), new(1.25f, 0, 4));

    public static CameraShakeInstance RoughDriving => Make(1, 2, 1, 1, Vector3.Zero, new(1, 1, 1));

    /// <summary>
    /// The influences are set per instance here, so the shaker's DefaultPosInfluence and
    /// DefaultRotInfluence play no part in presets.
    /// </summary>
    private static CameraShakeInstance Make(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 position, Vector3 rotation)
        => new(magnitude, roughness, fadeIn, fadeOut) { PositionInfluence = position, RotationInfluence = rotation };
}

/// <summary>Two vector operations of the shaker.</summary>
public static class CameraUtilities
{
    public static Vector3 MultiplyVectors(Vector3 v, Vector3 w) => v * w;

    /// <summary>Each angle smoothed toward its target along the shorter arc with the frame time and no speed limit.</summary>
    public static Vector3 SmoothDampEuler(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime)
    {
        var dt = Engine.Time.DeltaTime;
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Engine.EngineMath.SmoothDampAngle(current.X, target.X, ref vx, smoothTime, float.PositiveInfinity, dt),
            Engine.EngineMath.SmoothDampAngle(current.Y, target.Y, ref vy, smoothTime, float.PositiveInfinity, dt),
            Engine.EngineMath.SmoothDampAngle(current.Z, target.Z, ref vz, smoothTime, float.PositiveInfinity, dt));
        // Hands the updated speeds back; the caller must pass the same variable next frame, or the
        // smoothing loses its momentum.
        velocity = new Vector3(vx, vy, vz);
        return result;
    }
}
