/*
 * Shakes the picture by shifting the camera's viewport edges, leaving its transform alone. Setting
 * isShake starts a countdown in OnUpdate, which picks new random edges at a fixed interval. When
 * shakeTime runs out, the viewport is restored and the state rearmed for the next request.
 */
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>Jitters the viewport of the camera on its object for a short time when <see cref="isShake"/> is set.</summary>
public sealed class ShakeCamera : Component
{
    public bool isShake;
    public float shakeLv = 3;
    public float setShakeTime = 0.2f;
    public float shakeCount = 3;
    [NonSerialized] public float fps;
    [NonSerialized] public float shakeTime;
    [NonSerialized] public float frameTime;
    [NonSerialized] public float shakeDelta = 0.005f;
    [NonSerialized] public float shakeFps;
    [NonSerialized] public Camera? selfCamers;
    [NonSerialized] public Rect changeRect;

    protected override void OnStart()
    {
        selfCamers = GetComponent<Camera>();
        changeRect = new Rect(0, 0, 1, 1);
        shakeTime = setShakeTime;
        // Jitters per second: 3 / 0.2 = 15, so one about every 0.067 s. It is computed only here,
        // so later changes to shakeCount or setShakeTime leave the rate alone.
        fps = shakeFps = shakeCount / setShakeTime;
        // A head start: the first jitter comes after about 0.037 s instead of a full interval.
        frameTime = 0.03f;
        shakeDelta = 0.005f;
    }

    protected override void OnUpdate()
    {
        if (!isShake || shakeTime <= 0) return;
        var dt = Time.DeltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0)
        {
            // With right and top still at 1, this gives the full viewport again.
            SetLeftBottom(0, 0);
            if (selfCamers.IsAlive()) selfCamers.Rect = changeRect;
            isShake = false;
            shakeTime = setShakeTime;
            fps = shakeFps;
            frameTime = 0.03f;
            shakeDelta = 0.005f;
            return;
        }
        frameTime += dt;
        if (frameTime > 1 / shakeFps)
        {
            frameTime = 0;
            // With the defaults, a random value of 0 gives -0.005 and 1 gives 0.01.
            var left = shakeDelta * (shakeLv * SharedRandom.Value - 1);
            var bottom = shakeDelta * (shakeLv * SharedRandom.Value - 1);
            SetLeftBottom(left, bottom);
            if (selfCamers.IsAlive()) selfCamers.Rect = changeRect;
        }
    }

    // Moves the left and bottom edges; the right and top edges stay.
    private void SetLeftBottom(float left, float bottom) => changeRect = Rect.MinMax(left, bottom, changeRect.XMax, changeRect.YMax);
}
