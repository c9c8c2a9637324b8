/*
 * Simulates a throw from this object's position toward the handle v_0 in fixed time steps and
 * passes the points to a line renderer. OnStart builds the curve once; OnUpdate builds it again
 * when the handle's local position changes or rebuild is set. Build refills one shared point list
 * and leaves finish_node on the last point, even without a line.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>Previews a thrown object's trajectory as a line, rebuilt when the launch handle moves or a rebuild is asked.</summary>
public sealed class ParabolaControl : Component
{
    public LineRenderer? line;
    public float a_g;
    public float a_r;
    public Transform? v_0;
    public Transform? finish_node;
    public float speed_0;
    public float interval_time;
    public float duration_time;
    [NonSerialized] public Vector3 current_v;
    [NonSerialized] public Vector3 last_v0_p;
    public bool rebuild;

    private readonly List<Vector3> _points = new();

    protected override void OnStart()
    {
        if (v_0.IsAlive()) last_v0_p = v_0.LocalPosition;
        Build();
    }

    protected override void OnUpdate()
    {
        // The squared limit means a move of 0.00001 units. Changes to speed, gravity or timing
        // fields trigger nothing here, so set rebuild after them.
        if (v_0.IsAlive() && Vector3.DistanceSquared(v_0.LocalPosition, last_v0_p) >= 1e-10f)
        {
            last_v0_p = v_0.LocalPosition;
            Build();
        }
        else if (rebuild) Build();
    }

    private void Build()
    {
        rebuild = false;
        var launch = v_0.IsAlive() ? v_0.Position : Transform.Position;
        current_v = EngineMath.Normalized(launch - Transform.Position) * speed_0;
        _points.Clear();
        var p = Transform.Position;
        _points.Add(p);
        if (finish_node.IsAlive()) finish_node.Position = p;
        // A step of 0 or less would never reach the end: only the start is drawn then.
        if (duration_time > 0 && interval_time > 0)
        {
            var gravity = new Vector3(0, -1, 0);
            var elapsed = 0f;
            // The time is tested after each step, so a duration of 1 with an interval of 0.25
            // gives 4 steps and 5 points.
            do
            {
                var v = current_v;
                // Gravity and a drag proportional to v shape the next step; this step's move still
                // uses the old v.
                current_v = v + gravity * a_g * interval_time - v * a_r * interval_time;
                p += v * interval_time;
                if (finish_node.IsAlive()) finish_node.Position = p;
                _points.Add(p);
                elapsed += interval_time;
            }
            while (elapsed < duration_time);
        }
        if (!line.IsAlive()) return;
        line.PositionCount = _points.Count;
        for (var i = 0; i < _points.Count; i++) line.SetPosition(i, _points[i]);
    }
}
