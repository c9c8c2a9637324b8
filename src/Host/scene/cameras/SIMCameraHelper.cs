using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// A free-look camera's companion: each frame it casts along the camera's view to dither occluders, and it carries
/// view limits that the scripts read. Main thread only.
/// </summary>
public sealed class SIMCameraHelper : Component
{
    public Vector2 MinViewRang = new(5, 175);
    public Vector2 MaxViewRang = new(65, 175);
    public float CameraDefaultHeight = 95;
    public float CameraMinHeight = 10;
    public float CameraMaxHeight = 1500;
    public float CameraDefalutFov = 20;
    public Camera? _camera;
    public CameraHelper? cameraHelper = new();
    public int layerMask;
    public float raycastDistance = 3.5f;
    public int blockLayerMask;
    public bool disable_camera;
    public float CameraRadius = 0.15f;
    public float originDistance = 100;

    public void SetRacastLayer(int layerMask, int blockLayerMask, float originDistance)
    {
        this.layerMask = layerMask;
        this.blockLayerMask = blockLayerMask;
        this.originDistance = originDistance;
    }

    public void SetDisableCamera(bool disable) => disable_camera = disable;

    /// <summary>Forgets the dithering records (materials stay as they are) and drops the helper: later frames cast nothing. Harmless twice.</summary>
    public void Dispose()
    {
        disable_camera = false;
        cameraHelper?.ClearAll();
        cameraHelper = null;
    }

    protected override void OnUpdate()
    {
        if (disable_camera || cameraHelper is null) return;
        cameraHelper.Tick(Transform.Position, CameraRadius, Transform.Forward, originDistance, layerMask, blockLayerMask);
    }
}
