using System.Numerics;

namespace Engine.CameraRig;

/// <summary>A camera's lens: its vertical field of view (degrees) and its clip planes.</summary>
[Serializable]
public struct LensSettings
{
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;

    public static LensSettings Default => new() { FieldOfView = 60, NearClipPlane = 0.3f, FarClipPlane = 1000 };

    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new()
    {
        FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        NearClipPlane = a.NearClipPlane + (b.NearClipPlane - a.NearClipPlane) * t,
        FarClipPlane = a.FarClipPlane + (b.FarClipPlane - a.FarClipPlane) * t,
    };
}

/// <summary>Where a camera is, where it looks and through what lens, as a rig camera or a brain has it.</summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    public LensSettings Lens;

    /// <summary>The position the camera ends up at.</summary>
    public readonly Vector3 FinalPosition => RawPosition;

    /// <summary>The rotation the camera ends up with.</summary>
    public readonly Quaternion FinalOrientation => RawOrientation;

    /// <summary>The state part of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t) => new()
    {
        RawPosition = Vector3.Lerp(a.RawPosition, b.RawPosition, t),
        RawOrientation = Quaternion.Slerp(a.RawOrientation, b.RawOrientation, t),
        Lens = LensSettings.Lerp(a.Lens, b.Lens, t),
    };
}
