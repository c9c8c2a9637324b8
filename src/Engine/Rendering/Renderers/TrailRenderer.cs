using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A band behind its moving object: while it emits, a point is added whenever the object has moved at least
/// <see cref="MinVertexDistance"/>, and each point fades away <see cref="Time"/> seconds (scaled time) after it was
/// added. Widths and colours run from the start values at the object to the end values at the oldest point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [TemplateField] private float _time = 5f;
    [TemplateField] private float _minVertexDistance = 0.1f;
    [TemplateField] private float _startWidth = 1f;
    [TemplateField] private float _endWidth = 1f;
    [TemplateField] private Color _startColor = Color.White;
    [TemplateField] private Color _endColor = Color.White;
    [TemplateField] private bool _emitting = true;

    private readonly List<(Vector3 point, double born)> _points = new();

    public float Time
    {
        get => _time;
        set => _time = value;
    }

    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = value;
    }

    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = value;
    }

    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = value;
    }

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color EndColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    /// <summary>Whether new points are added as the object moves.</summary>
    public bool Emitting
    {
        get => _emitting;
        set => _emitting = value;
    }

    /// <summary>How many points the trail holds, the object's own position not counted.</summary>
    public int PositionCount => _points.Count;

    /// <summary>Removes every point.</summary>
    public void Clear() => _points.Clear();

    public Vector3 GetPosition(int index) => _points[index].point;

    public override Bounds Bounds
    {
        get
        {
            var box = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var (p, _) in _points) box.Encapsulate(p);
            box.Expand(MathF.Max(_startWidth, _endWidth));
            return box;
        }
    }

    internal override bool HasContent => _points.Count > 0;

    /// <summary>The points from the oldest to the object's position now, for drawing.</summary>
    internal Vector3[] WorldPositions()
    {
        var result = new Vector3[_points.Count + 1];
        for (var i = 0; i < _points.Count; i++) result[i] = _points[i].point;
        result[^1] = Transform.Position;
        return result;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TrailUpdates.Enabled.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TrailUpdates.Enabled.Remove(this);
    }

    internal void Advance(double now)
    {
        while (_points.Count > 0 && now - _points[0].born > _time) _points.RemoveAt(0);
        if (!_emitting) return;
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].point, here) >= _minVertexDistance) _points.Add((here, now));
    }

    protected override void OnCopiedFrom(Component source, Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCopiedFrom(source, remap);
        _points.Clear();
    }
}

/// <summary>The enabled trails, which the frame loop advances after the particles.</summary>
internal static class TrailUpdates
{
    public static readonly PhaseList Enabled = new();

    /// <summary>Adds and ages the points of every enabled trail.</summary>
    public static void AdvanceAll()
    {
        var now = Time.ScaledTime;
        foreach (var c in Enabled.Members())
        {
            if (c is TrailRenderer t && t.IsActiveAndEnabled) t.Advance(now);
        }
    }

    internal static void ResetForTests() => Enabled.Clear();
}
