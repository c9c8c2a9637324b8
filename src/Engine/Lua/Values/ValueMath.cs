using System.Numerics;

namespace Engine.Lua;

/// <summary>The rotation helpers the script values call, in plain numbers: the engine's conventions live in <see cref="EngineMath"/>.</summary>
internal static class ValueMath
{
    public static float Euler(float x, float y, float z, out float qy, out float qz, out float qw)
        => Split(EngineMath.EulerToQuaternion(x, y, z), out qy, out qz, out qw);

    public static float EulerAngles(float x, float y, float z, float w, out float ey, out float ez)
    {
        var e = EngineMath.QuaternionToEuler(new Quaternion(x, y, z, w));
        ey = e.Y;
        ez = e.Z;
        return e.X;
    }

    public static float LookRotation(float fx, float fy, float fz, float ux, float uy, float uz, out float qy, out float qz, out float qw)
        => Split(EngineMath.LookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz)), out qy, out qz, out qw);

    /// <summary>A rotation of <paramref name="degrees"/> about the axis; the identity for an axis shorter than 1e-5.</summary>
    public static float AngleAxis(float degrees, float ax, float ay, float az, out float qy, out float qz, out float qw)
    {
        var axis = EngineMath.Normalized(new Vector3(ax, ay, az));
        var q = axis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, degrees * EngineMath.Deg2Rad);
        return Split(q, out qy, out qz, out qw);
    }

    /// <summary>Spherical interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Slerp(float ax, float ay, float az, float aw, float bx, float by, float bz, float bw, float t,
        out float qy, out float qz, out float qw)
        => Split(Quaternion.Slerp(new Quaternion(ax, ay, az, aw), new Quaternion(bx, by, bz, bw), Math.Clamp(t, 0f, 1f)), out qy, out qz, out qw);

    private static float Split(Quaternion q, out float y, out float z, out float w)
    {
        y = q.Y;
        z = q.Z;
        w = q.W;
        return q.X;
    }
}
