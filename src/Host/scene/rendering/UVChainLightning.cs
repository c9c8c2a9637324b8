/*
 * Rebuilds a bolt at intervals: OnUpdate refreshes the end points, fits the capsule between them,
 * has Collect fill the shared point list, and copies that list to the line renderer. Collect
 * splits the line recursively, shifting each midpoint at random by an amount that halves per
 * level.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// A jagged lightning line between two transforms, drawn again every <see cref="updateTime"/> seconds by midpoint
/// displacement into the line renderer of its object; an optional capsule follows the bolt.
/// </summary>
public sealed class UVChainLightning : Component
{
    /// <summary>
    /// Recursion stops once the offset falls below this, so it must be above 0. With the defaults,
    /// 15 halves to 0.9375 after four splits, giving 16 segments and 17 points.
    /// </summary>
    public float detail = 1;
    public float displacement = 15;
    public Transform? target;
    public Transform? start;
    public float yOffset;
    public float updateTime = 0.1f;
    public CapsuleCollider? capsule;

    private LineRenderer? _line;
    private readonly List<Vector3> _points = new();
    private float _elapsed;
    /// <summary>
    /// Both ends keep their last position when their transform is gone.
    /// </summary>
    private Vector3 _startPos;
    private Vector3 _endPos;

    protected override void OnWake() => _line = GetComponent<LineRenderer>();

    protected override void OnUpdate()
    {
        _elapsed += Engine.Time.DeltaTime;
        if (Engine.Time.TimeScale == 0 || _elapsed < updateTime) return;
        _elapsed = 0;
        _points.Clear();
        if (target.IsAlive()) _endPos = target.Position + Vector3.UnitY * yOffset;
        if (start.IsAlive()) _startPos = start.Position + Vector3.UnitY * yOffset;
        if (capsule.IsAlive())
        {
            capsule.Direction = 2;
            capsule.Center = Vector3.Zero;
            var t = capsule.Transform;
            t.Position = (_startPos + _endPos) * 0.5f;
            var toStart = _startPos - t.Position;
            // Coinciding ends give no direction to look along, so the old rotation stays.
            if (toStart.LengthSquared() > 0) t.Rotation = EngineMath.LookRotation(toStart);
            capsule.Height = Vector3.Distance(_startPos, _endPos);
        }
        Collect(_startPos, _endPos, displacement);
        // Collect adds only the start of each segment, so the final end is added here.
        _points.Add(_endPos);
        if (!_line.IsAlive()) return;
        _line.PositionCount = _points.Count;
        for (var i = 0; i < _points.Count; i++) _line.SetPosition(i, _points[i]);
    }

    private void Collect(Vector3 from, Vector3 to, float offset)
    {
        if (offset < detail)
        {
            _points.Add(from);
            return;
        }
        var mid = (from + to) * 0.5f;
        // Each axis moves by at most half the offset, 7.5 either way for 15.
        mid.X += (SharedRandom.Value - 0.5f) * offset;
        mid.Y += (SharedRandom.Value - 0.5f) * offset;
        mid.Z += (SharedRandom.Value - 0.5f) * offset;
        // The half nearer the start goes first, which keeps the points in order along the bolt.
        Collect(from, mid, offset / 2);
        Collect(mid, to, offset / 2);
    }
}
