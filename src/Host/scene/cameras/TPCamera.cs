using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// The third-person follow camera: each frame it casts from the followed target to the camera, dithers what is in
/// between and hands the result point to a script callback, which places the camera. Main thread only.
/// </summary>
public sealed class TPCamera : Component
{
    public Transform? targetTransform;
    public float minUpdateDistance;
    public Action<float, float, float>? luaRaycastCB;
    public int layerMask;
    public float originDistance;
    public float yOffset;
    public float xratio;
    public float raycastDistance = 3.5f;
    public int blockLayerMask;
    public Camera? fogCamera;
    public bool disable_camera;
    public float CameraRadius = 0.15f;

    private CameraHelper? _cameraHelper = new();

    /// <summary>The dithering service; null after <see cref="Dispose"/>.</summary>
    public CameraHelper? Helper => _cameraHelper;

    public void BindTarget(Transform? target, float yOffset, float ratio, float orginDistance)
    {
        targetTransform = target;
        this.yOffset = yOffset;
        xratio = ratio;
        originDistance = orginDistance;
    }

    public void SetRacastLayer(int layerMask, int blockLayerMask)
    {
        this.layerMask = layerMask;
        this.blockLayerMask = blockLayerMask;
    }

    public void SetMinUpdateDis(float distance) => minUpdateDistance = distance;

    public void SetLuaRaycastCB(Action<float, float, float>? callback) => luaRaycastCB = callback;

    public void SetDisableCamera(bool disable) => disable_camera = disable;

    /// <summary>The distance from the camera to the followed point; 0 without a target.</summary>
    public float GetDistance() => targetTransform.IsAlive() ? Vector3.Distance(Transform.Position, FollowedPoint) : 0f;

    /// <summary>Forgets the dithering records (materials stay as they are) and drops the helper: later frames cast nothing. Harmless twice.</summary>
    public void Dispose()
    {
        disable_camera = false;
        _cameraHelper?.ClearAll();
        _cameraHelper = null;
    }

    public void ResetAll()
    {
    }

    private Vector3 FollowedPoint => targetTransform!.Position + new Vector3(0, yOffset, 0);

    protected override void OnUpdate()
    {
        if (disable_camera || !targetTransform.IsAlive() || _cameraHelper is null) return;
        var p = FollowedPoint;
        var d = Transform.Position - p;
        var length = d.Length();
        if (length < 0.05f) return;
        var dir = length > 1e-5f ? d / length : Vector3.Zero;
        var result = _cameraHelper.Tick(p, CameraRadius, dir, MathF.Max(length, originDistance), layerMask, blockLayerMask);
        luaRaycastCB?.Invoke(result.X, result.Y, result.Z);
    }

    protected override void OnDestroy() => luaRaycastCB = null;
}
