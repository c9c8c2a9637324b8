using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>
/// Shakes its object: sums the running shakes into a local position and rotation offset every frame, moves the rest
/// pose to a target and back (push and pull) and vibrates the device after a delay. Shakers register under their
/// object's name; a later shaker of the same name takes the name over.
/// </summary>
/// <remarks>The shaker writes its object's local pose; other motion belongs on a parent. Main thread only.</remarks>
public sealed class CameraShaker : Component
{
    public enum CameraState
    {
        None = 0,
        Push = 1,
        Stop = 2,
        Stay = 3,
        Pull = 4,
    }

    public static CameraShaker? Instance;
    private static readonly Dictionary<string, CameraShaker> instanceList = new();

    public Vector3 DefaultPosInfluence = new(0.15f, 0.15f, 0.15f);
    public Vector3 DefaultRotInfluence = new(1, 1, 1);
    public Vector3 RestPositionOffset;
    public Vector3 RestRotationOffset;

    private Vector3 posAddShake, rotAddShake;
    private readonly List<CameraShakeInstance> cameraShakeInstances = new();
    private Vector3 startPos, startRot, endPos, endRot;
    [NonSerialized] public CameraState curState;
    private float timePush, timeStay, timePull, timeCur;
    public float timeScale = 1;
    public float fixAngle = 5;
    [NonSerialized] public bool isInitCameraMove;
    [NonSerialized] public float vibrateDelay = -1;
    [NonSerialized] public float vibrateTime = -1;
    [NonSerialized] public float curVibrateTime = -1;

    /// <summary>A copy of the running shakes.</summary>
    public List<CameraShakeInstance> ShakeInstances => new(cameraShakeInstances);

    /// <summary>The shaker registered under <paramref name="name"/>; logs an error and gives null when none is.</summary>
    public static CameraShaker? GetInstance(string name)
    {
        if (instanceList.TryGetValue(name, out var shaker) && shaker.IsAlive()) return shaker;
        EngineLog.LogError("CameraShake " + name + " not found!");
        return null;
    }

    protected override void OnWake()
    {
        Instance = this;
        instanceList[SceneObject.Name] = this;
    }

    protected override void OnDestroy()
    {
        if (instanceList.TryGetValue(SceneObject.Name, out var registered) && registered == this) instanceList.Remove(SceneObject.Name);
    }

    public CameraShakeInstance Shake(CameraShakeInstance shake)
    {
        cameraShakeInstances.Add(shake);
        return shake;
    }

    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
        => ShakeOnce(magnitude, roughness, fadeInTime, fadeOutTime, DefaultPosInfluence, DefaultRotInfluence);

    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 posInfluence, Vector3 rotInfluence)
        => Shake(new CameraShakeInstance(magnitude, roughness, fadeInTime, fadeOutTime) { PositionInfluence = posInfluence, RotationInfluence = rotInfluence });

    /// <summary>A shake that fades in and holds until its <see cref="CameraShakeInstance.StartFadeOut"/> is called.</summary>
    public CameraShakeInstance StartShake(float magnitude, float roughness, float fadeInTime)
        => StartShake(magnitude, roughness, fadeInTime, DefaultPosInfluence, DefaultRotInfluence);

    public CameraShakeInstance StartShake(float magnitude, float roughness, float fadeInTime, Vector3 posInfluence, Vector3 rotInfluence)
    {
        var shake = new CameraShakeInstance(magnitude, roughness) { PositionInfluence = posInfluence, RotationInfluence = rotInfluence };
        shake.StartFadeIn(fadeInTime);
        return Shake(shake);
    }

    /// <summary>Vibrates the device for <paramref name="time"/> seconds once <paramref name="delay"/> seconds (times <see cref="timeScale"/>) have passed.</summary>
    public void Vibrate(float delay, float time)
    {
        vibrateDelay = delay;
        vibrateTime = time;
    }

    /// <summary>Moves the rest pose to the target over <paramref name="timePush"/>, holds it <paramref name="timeStay"/> (until <see cref="Pull"/> when negative) and returns over <paramref name="timePull"/>.</summary>
    public void PushAndPull(Vector3 tarPos, Vector3 tarRot, float timePush, float timeStay, float timePull)
    {
        startPos = RestPositionOffset;
        startRot = RestRotationOffset;
        endPos = tarPos;
        endRot = tarRot;
        this.timePush = timePush;
        this.timeStay = timeStay;
        this.timePull = timePull;
        curState = CameraState.Push;
        timeCur = 0;
        isInitCameraMove = true;
        startRot = MakeSureRotation(startRot);
        endRot = MakeSureRotation(endRot);
        RestRotationOffset = MakeSureRotation(RestRotationOffset);
    }

    public void Pull()
    {
        if (!isInitCameraMove) return;
        timeCur = 0;
        curState = CameraState.Pull;
        isInitCameraMove = false;
    }

    public void SetTimeScale(float scale) => timeScale = scale;

    /// <summary>Each angle within <see cref="fixAngle"/> of 0 or 360 becomes 0.1.</summary>
    public Vector3 MakeSureRotation(Vector3 angles) => new(MakeSureFloat(angles.X), MakeSureFloat(angles.Y), MakeSureFloat(angles.Z));

    public float MakeSureFloat(float value) => MathF.Abs(value) < fixAngle || MathF.Abs(value) > 360 - fixAngle ? 0.1f : value;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (vibrateDelay >= 0)
        {
            vibrateDelay -= dt * timeScale;
            if (vibrateDelay < 0) VibrationManager.Play(vibrateTime, 1, 1);
        }
        UpdatePushAndPull(dt * timeScale);
        if (cameraShakeInstances.Count == 0) return;
        posAddShake = rotAddShake = Vector3.Zero;
        for (var i = 0; i < cameraShakeInstances.Count; i++)
        {
            var shake = cameraShakeInstances[i];
            if (shake.CurrentState == CameraShakeState.Inactive)
            {
                if (shake.DeleteOnInactive) cameraShakeInstances.RemoveAt(i--);
                continue;
            }
            posAddShake += CameraUtilities.MultiplyVectors(shake.UpdateShake(), shake.PositionInfluence);
            rotAddShake += CameraUtilities.MultiplyVectors(shake.UpdateShake(), shake.RotationInfluence);
        }
        Transform.LocalPosition = posAddShake + RestPositionOffset;
        Transform.LocalEulerAngles = rotAddShake + RestRotationOffset;
    }

    private void UpdatePushAndPull(float step)
    {
        var state = curState;
        switch (curState)
        {
            case CameraState.Push:
                if (timeCur <= timePush) Move(startPos, startRot, endPos, endRot, timePush);
                else
                {
                    curState = timeStay >= 0 ? CameraState.Stay : CameraState.Stop;
                    timeCur = 0;
                }
                break;
            case CameraState.Stay:
                if (timeCur <= timeStay) timeCur += step;
                else
                {
                    curState = CameraState.Pull;
                    timeCur = 0;
                }
                break;
            case CameraState.Pull:
                if (timeCur <= timePull) Move(endPos, endRot, startPos, startRot, timePull);
                else
                {
                    curState = CameraState.None;
                    isInitCameraMove = false;
                }
                break;
        }
        if (state is CameraState.Push or CameraState.Stay or CameraState.Pull)
        {
            Transform.LocalPosition = RestPositionOffset;
            Transform.LocalEulerAngles = RestRotationOffset;
        }

        void Move(Vector3 fromPos, Vector3 fromRot, Vector3 toPos, Vector3 toRot, float duration)
        {
            timeCur += step;
            // A phase of no length is at its end at once.
            var t = duration > 0 ? Math.Clamp(timeCur / duration, 0, 1) : 1;
            RestPositionOffset = Vector3.Lerp(fromPos, toPos, t);
            RestRotationOffset = Vector3.Lerp(fromRot, toRot, t);
        }
    }

    internal static void ResetForTests()
    {
        Instance = null;
        instanceList.Clear();
    }
}
