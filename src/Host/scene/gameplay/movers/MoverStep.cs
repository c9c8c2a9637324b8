using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>The walking step the scripted movers share: a step of frame time × global time factor × speed toward a point.</summary>
internal static class MoverStep
{
    /// <summary>Moves <paramref name="transform"/> toward <paramref name="destination"/>; true when this step arrives. <paramref name="remaining"/> is the distance left afterwards.</summary>
    public static bool Walk(Transform transform, Vector3 destination, float speed, float stoppingDistance, out float remaining)
    {
        var step = Time.DeltaTime * REzivodUtils.timeScale * speed;
        var x = transform.Position;
        var toward = destination - x;
        var dist = toward.Length();
        var arrived = dist - stoppingDistance < step;
        if (arrived) step = MathF.Min(step, dist);
        if (dist > 0.00001f) transform.Position = x + toward / dist * step;
        remaining = Vector3.Distance(transform.Position, destination);
        return arrived;
    }
}
