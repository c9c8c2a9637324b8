using Engine;
using Engine.Debugging;
using Engine.Navigation;

namespace REzivod;

/// <summary>Draws the path from its object to <see cref="target"/> as red debug lines every frame, searching it again once a second.</summary>
public sealed class ShowGoldenPath : Component
{
    public Transform? target;
    [NonSerialized] public NavMeshPath? path;
    [NonSerialized] public float elapsed;

    protected override void OnStart()
    {
        path = new NavMeshPath();
        elapsed = 0;
    }

    protected override void OnUpdate()
    {
        if (path is null) return;
        elapsed += Time.DeltaTime;
        if (elapsed > 1f)
        {
            elapsed -= 1f;
            // Without a target there is nothing to search for.
            if (target.IsAlive()) NavMesh.CalculatePath(Transform.Position, target.Position, NavMesh.AllAreas, path);
        }
        var corners = path.Corners;
        for (var i = 0; i + 1 < corners.Length; i++) DebugDraw.DrawLine(corners[i], corners[i + 1], Color.Red);
    }
}
