using Engine.Rendering;

namespace Engine.CameraRig;

/// <summary>
/// The camera rig's brain on a camera: it puts its camera (the one on its object) where the shots a timeline shows
/// say. Its current state is the last one it applied in this frame, else the camera as it stands.
/// </summary>
public sealed class RigBrain : Component
{
    private Camera? _camera;
    private CameraState _applied;
    private int _appliedFrame = -1;

    /// <summary>The camera the brain drives; null when its object has none.</summary>
    public Camera? OutputCamera => _camera.IsAlive() ? _camera : _camera = GetComponent<Camera>();

    public CameraState CurrentCameraState
    {
        get
        {
            if (_appliedFrame == Time.FrameCount) return _applied;
            var camera = OutputCamera;
            var lens = camera is null
                ? LensSettings.Default
                : new LensSettings { FieldOfView = camera.FieldOfView, NearClipPlane = camera.NearClipPlane, FarClipPlane = camera.FarClipPlane };
            return new CameraState { RawPosition = Transform.Position, RawOrientation = Transform.Rotation, Lens = lens };
        }
    }

    /// <summary>Puts the camera in the state now.</summary>
    public void Apply(CameraState state)
    {
        _applied = state;
        _appliedFrame = Time.FrameCount;
        Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
        if (OutputCamera is not { } camera) return;
        camera.FieldOfView = state.Lens.FieldOfView;
        camera.NearClipPlane = state.Lens.NearClipPlane;
        camera.FarClipPlane = state.Lens.FarClipPlane;
    }
}
