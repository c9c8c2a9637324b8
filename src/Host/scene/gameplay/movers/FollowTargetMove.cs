using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>Moves to a target transform or a fixed point and calls the script back on arrival; the global time factor at 0 or below pauses it.</summary>
public sealed class FollowTargetMove : Component
{
    public float stoppingDistance = 0.1f;
    public float speed;
    public bool updateUpAxis;
    public bool updatePosition;
    public bool updateRotation;
    public bool isStopped = true;
    public Transform? targetTransform;
    public Vector3 targetPos;
    [NonSerialized] public Action? luaCallback;
    public bool isArrived;
    public float realDistance;

    /// <summary>Follows <paramref name="target"/>; a missing target only clears the transform.</summary>
    public void SetTarget(Transform? target, Action? callback)
    {
        targetTransform = target;
        if (!target.IsAlive()) return;
        luaCallback = callback;
        targetPos = target.Position;
        Transform.LookAt(targetPos);
        isArrived = false;
        isStopped = false;
    }

    /// <summary>Moves to (x, y, z); a target transform set earlier still decides where the object goes.</summary>
    public void SetTargetPos(float x, float y, float z, Action? callback)
    {
        targetPos = new Vector3(x, y, z);
        Transform.LookAt(targetPos);
        luaCallback = callback;
        isArrived = false;
        isStopped = false;
    }

    /// <summary>Keeps the target's current position as a fixed point and drops the transform.</summary>
    public void RemoveTarget()
    {
        if (!targetTransform.IsAlive()) return;
        targetPos = targetTransform.Position;
        targetTransform = null;
    }

    protected override void OnUpdate()
    {
        if (isStopped || isArrived || REzivodUtils.timeScale <= 0) return;
        if (updateRotation) Transform.LookAt(targetPos);
        if (!updatePosition) return;
        var destination = targetTransform.IsAlive() ? targetTransform.Position : targetPos;
        var step = Time.DeltaTime * REzivodUtils.timeScale * speed;
        if (Vector3.Distance(destination, Transform.Position) - stoppingDistance < step)
        {
            isArrived = true;
            luaCallback?.Invoke();
        }
        MoverStep.Walk(Transform, destination, speed, stoppingDistance, out realDistance);
    }

    protected override void OnDisable() => luaCallback?.Invoke();

    protected override void OnDestroy() => luaCallback = null;
}
