using System.Numerics;
using Engine;
using Engine.Navigation;

namespace REzivod;

/// <summary>Walks its object in a straight line to a destination, or to a random point on an arc near it, at the scripts' time factor.</summary>
public sealed class SimpleMove1 : Component
{
    public float stoppingDistance = 0.1f;
    public float randAngle;
    public float speed;
    public ObstacleAvoidanceType obstacleAvoidanceType;
    public float acceleration;
    public int areaMask;
    public bool updateUpAxis;
    public bool updatePosition;
    public bool updateRotation;
    public bool isStopped = true;
    public Vector3 destination_pos;
    public Vector3 target_pos;
    public bool isArrived;
    public float real_distance;

    public Vector3 nextPosition
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Sets the destination; with <see cref="randAngle"/> above 0 the point walked to lies <see cref="stoppingDistance"/> from it, on the side the object comes from.</summary>
    public void SetDestination(Vector3 destination)
    {
        destination_pos = target_pos = destination;
        if (randAngle > 0)
        {
            var back = Transform.Position - destination;
            var unit = back.Length() > 0.00001f ? Vector3.Normalize(back) : Vector3.Zero;
            var turn = EngineMath.AngleAxis(SharedRandom.Range(-randAngle, randAngle), Vector3.UnitY);
            target_pos += Vector3.Transform(unit * stoppingDistance, turn);
        }
        isArrived = false;
    }

    protected override void OnUpdate()
    {
        if (isStopped || isArrived) return;
        if (updateRotation) Transform.LookAt(target_pos);
        if (!updatePosition) return;
        if (MoverStep.Walk(Transform, target_pos, speed, stoppingDistance, out real_distance)) isArrived = true;
    }
}
