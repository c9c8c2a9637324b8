using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>Rolls its object about its direction of travel at <see cref="rotateAngleSpeed"/> degrees per second.</summary>
public sealed class SimpleMove3 : Component
{
    public Vector3 rotateAxis = new(0, 0, 1);
    public float rotateAngleSpeed = 40f;
    [NonSerialized] public Vector3 lastPosition;
    [NonSerialized] public float deltaTime;
    public bool is_stop;
    [NonSerialized] public Vector3 forwardVector;

    protected override void OnWake() => lastPosition = Transform.Position;

    protected override void OnUpdate()
    {
        if (is_stop) return;
        deltaTime = Time.DeltaTime * REzivodUtils.timeScale;
        // A paused frame has no speed to roll by.
        if (deltaTime <= 0) return;
        var v = (Transform.Position - lastPosition) / deltaTime;
        if (v.LengthSquared() < 0.01f) return;
        forwardVector = rotateAxis = EngineMath.Normalized(v);
        lastPosition = Transform.Position;
        Transform.Rotate(rotateAxis, -rotateAngleSpeed * deltaTime, Space.Self);
    }
}
