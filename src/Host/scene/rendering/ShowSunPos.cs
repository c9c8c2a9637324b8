using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>Shows, each frame, the direction its object points away from as two spherical angles (azimuth, elevation) in radians.</summary>
public sealed class ShowSunPos : Component
{
    public const float k_HalfPI = 1.5707964f;

    [NonSerialized] public float m_SunPosX;
    [NonSerialized] public float m_SunPosY;

    protected override void OnUpdate()
    {
        var angles = DirectionToSphericalCoordinate(-Transform.Forward);
        (m_SunPosX, m_SunPosY) = (angles.X, angles.Y);
    }

    /// <summary>(azimuth in [0, 2π), elevation in [−π/2, π/2]) of a direction.</summary>
    public static Vector2 DirectionToSphericalCoordinate(Vector3 direction)
    {
        var n = direction.Length() > 0.00001f ? Vector3.Normalize(direction) : Vector3.Zero;
        var azimuth = Atan2Positive(n.Z, n.X);
        var elevation = k_HalfPI - EngineMath.Angle(direction, Vector3.UnitY) * EngineMath.Deg2Rad;
        return new Vector2(azimuth, elevation);
    }

    /// <summary>atan2(y, x) moved into [0, 2π).</summary>
    public static float Atan2Positive(float y, float x)
    {
        var a = MathF.Atan2(y, x);
        return a < 0 ? a + 2 * MathF.PI : a;
    }
}

/// <summary>Spins its object about the vertical axis at 100 degrees per second, the angle growing without wrapping.</summary>
public sealed class Rotate : Component
{
    [NonSerialized] public Vector3 angle;

    protected override void OnStart() => angle = Transform.EulerAngles;

    protected override void OnUpdate()
    {
        angle.Y += Time.DeltaTime * 100;
        Transform.EulerAngles = angle;
    }
}
