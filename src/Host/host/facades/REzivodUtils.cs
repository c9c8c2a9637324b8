using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>
/// The scripts' second facade: physics queries with the engine's defaults spelled out, the arithmetic of a
/// thrown object's arc, region walls, and the global speed factor of scripted movers. Main thread only.
/// </summary>
public static partial class REzivodUtils
{
    private const float MinLength = 0.00001f;

    /// <summary>Speed factor of scripted movement; the scripts set it, movement components multiply their frame time by it.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>True when the build is not a debug build.</summary>
    public static bool IsRelease() => !Application.IsDebugBuild;

    // ---- arc arithmetic ----

    /// <summary>
    /// Launch velocity of an arc from <paramref name="from"/> over an apex <paramref name="heightOff"/> above
    /// <paramref name="to"/> (never below the start) that lands <paramref name="rangeOff"/> beyond the target.
    /// An arc without flight time has no velocity: the error is logged and the answer is zero.
    /// </summary>
    public static Vector3 GetParabolaInitVelocity(Vector3 from, Vector3 to, float gravity = 9.8f, float heightOff = 0f, float rangeOff = 0.11f)
    {
        var (direction, dist) = HorizontalOffset(from, to);
        var apex = Apex(from, to, heightOff);
        var time = RiseTime(from, apex, gravity) + FallTime(to, apex, gravity);
        if (!(time > 0) || !float.IsFinite(time))
        {
            Log.Error(FormattableString.Invariant(
                $"GetParabolaInitVelocity: no arc from {from} to {to} with gravity {gravity} and heightOff {heightOff}: its flight time is {time}"));
            return Vector3.Zero;
        }
        var speed = (dist + rangeOff) / time;
        var vy = MathF.Sqrt(MathF.Max(0, 2 * gravity * (apex - from.Y)));
        return new Vector3(speed * direction.X, vy, speed * direction.Y);
    }

    /// <summary>Flight time in seconds over the apex; <paramref name="rangeOff"/> is accepted and not used.</summary>
    public static float GetParabolaTime(Vector3 from, Vector3 to, float gravity = 9.8f, float heightOff = 0f, float rangeOff = 0.11f)
    {
        var apex = Apex(from, to, heightOff);
        return RiseTime(from, apex, gravity) + FallTime(to, apex, gravity);
    }

    /// <summary><paramref name="position"/> + <paramref name="velocity"/> × <paramref name="time"/>; <paramref name="gravity"/> is accepted and not used.</summary>
    public static Vector3 GetParabolaNextPosition(Vector3 position, Vector3 velocity, float gravity, float time)
        => position + velocity * time;

    private static (Vector2 direction, float dist) HorizontalOffset(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        var dist = d.Length();
        return (dist > MinLength ? d / dist : Vector2.Zero, dist);
    }

    /// <summary>The apex height: <paramref name="heightOff"/> above the target, raised to the start when below it.</summary>
    private static float Apex(Vector3 from, Vector3 to, float heightOff) => MathF.Max(to.Y + heightOff, from.Y);

    private static float RiseTime(Vector3 from, float apex, float gravity) => MathF.Sqrt(MathF.Max(0, 2 * (apex - from.Y) / gravity));

    private static float FallTime(Vector3 to, float apex, float gravity) => MathF.Sqrt(MathF.Max(0, 2 * (apex - to.Y) / gravity));

    internal static void ResetForTests() => timeScale = 1f;
}
