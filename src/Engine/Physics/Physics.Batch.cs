namespace Engine.Physics;

public static partial class Physics
{
    /// <summary>Casts the commands in order after one preparation of the world; each result is the nearest hit or the empty one.</summary>
    internal static void CastBatch(ReadOnlySpan<RaycastCommand> commands, Span<RaycastHit> results)
    {
        PhysicsWorld.Prepare();
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var direction = c.Direction;
            if (!Valid(c.From, ref direction, 0f, c.Distance) || !FirstPrepared(c.From, direction, 0f, c.Distance, c.LayerMask, QueryTriggerInteraction.UseGlobal, out var hit))
                hit = default;
            results[i] = hit;
        }
    }
}
