/*
 * Walks toward the target through MoverStep.Walk until that reports arrival, then copies the
 * target's position and forward direction each frame. OnWake clears the target, so assign it after
 * waking, then call StartMove, which also ends an earlier arrival.
 */
using Engine;

namespace REzivod;

/// <summary>Chases a target transform and, once it has arrived, sticks to the target's position and facing every frame.</summary>
public sealed class SimpleMove2 : Component
{
    public Transform? target;
    public float moveTime;
    public bool isStopped = true;
    public bool isArrived;
    public float stoppingDistance = 0.1f;
    public float speed = 2f;
    [NonSerialized] public float deltaTime;
    [NonSerialized] public float real_distance;

    protected override void OnWake()
    {
        target = null;
        isStopped = true;
        isArrived = false;
    }

    public void StartMove()
    {
        deltaTime = 0;
        isStopped = false;
        isArrived = false;
    }

    protected override void OnUpdate()
    {
        if (isStopped || !target.IsAlive()) return;
        if (isArrived)
        {
            Transform.Position = target.Position;
            Transform.Forward = target.Forward;
            return;
        }
        deltaTime = Time.DeltaTime * REzivodUtils.timeScale;
        // With 0.12 left, a stopping distance of 0.1 and a step of 0.03, 0.02 < 0.03 counts as
        // arrival; the next frame's snap closes the remaining 0.09.
        if (MoverStep.Walk(Transform, target.Position, speed, stoppingDistance, out real_distance)) isArrived = true;
        Transform.LookAt(target.Position);
    }
}
