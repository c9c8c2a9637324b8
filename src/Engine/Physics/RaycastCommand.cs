using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One ray of a batch: an origin, a direction, a length, a layer mask and room for one hit. Triggers follow
/// <see cref="Physics.QueriesHitTriggers"/>.
/// </summary>
public struct RaycastCommand
{
    public RaycastCommand(Vector3 from, Vector3 direction, float distance = float.MaxValue, int layerMask = Physics.DefaultRaycastLayers,
        int maxHits = 1)
    {
        From = from;
        Direction = direction;
        Distance = distance;
        LayerMask = layerMask;
        MaxHits = maxHits;
    }

    public Vector3 From { get; set; }

    public Vector3 Direction { get; set; }

    public float Distance { get; set; }

    public int LayerMask { get; set; }

    /// <summary>Hits kept per ray; the batch keeps the nearest one whatever is asked.</summary>
    public int MaxHits { get; set; }

    /// <summary>
    /// Casts every command at once and writes the nearest hit of command i into <paramref name="results"/>[i], the
    /// empty hit (no collider) where a ray meets nothing. <paramref name="minCommandsPerJob"/> is how many rays one
    /// worker takes at least; the batch is complete when this returns. Main thread only.
    /// </summary>
    /// <exception cref="ArgumentException">The results are fewer than the commands.</exception>
    public static void RaycastBatch(ReadOnlySpan<RaycastCommand> commands, Span<RaycastHit> results, int minCommandsPerJob = 1)
    {
        if (results.Length < commands.Length)
            throw new ArgumentException($"{commands.Length} commands need as many results, not {results.Length}", nameof(results));
        ArgumentOutOfRangeException.ThrowIfLessThan(minCommandsPerJob, 1);
        Physics.CastBatch(commands, results[..commands.Length]);
    }
}
