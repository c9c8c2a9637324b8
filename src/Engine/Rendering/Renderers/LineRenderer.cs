using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A line through a list of points, drawn as a band facing the camera. Its width and colour run from the start
/// values at the first point to the end values at the last, tinted by the first material slot's colour when it
/// has a material. Points are in world space unless <see cref="UseWorldSpace"/> is off, when the object's
/// transform places them.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [TemplateField] private Vector3[] _positions = { Vector3.Zero, Vector3.UnitZ };
    [TemplateField] private float _startWidth = 0.1f;
    [TemplateField] private float _endWidth = 0.1f;
    [TemplateField] private Color _startColor = Color.White;
    [TemplateField] private Color _endColor = Color.White;
    [TemplateField] private bool _useWorldSpace = true;

    /// <summary>How many points the line has; a larger count adds points at the origin, a smaller one drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value != _positions.Length) Array.Resize(ref _positions, value);
        }
    }

    /// <summary>Moves one point; an index outside the line is logged as an error and changes nothing.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            EngineLog.OwnError($"LineRenderer.SetPosition: index {index} is outside the {_positions.Length} points of '{Name}'.");
            return;
        }
        _positions[index] = position;
    }

    /// <summary>One point; an index outside the line is logged as an error and reads as zero.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index < (uint)_positions.Length) return _positions[index];
        EngineLog.OwnError($"LineRenderer.GetPosition: index {index} is outside the {_positions.Length} points of '{Name}'.");
        return Vector3.Zero;
    }

    /// <summary>Replaces every point; the count becomes the array's length.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }

    /// <summary>Copies the points into the buffer, as many as fit; returns how many were copied.</summary>
    public int GetPositions(Vector3[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Math.Min(buffer.Length, _positions.Length);
        Array.Copy(_positions, buffer, count);
        return count;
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

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    /// <summary>The box around the points in world space, grown by the wider of the two widths; a zero box at the object without points.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            Bounds box = default;
            for (var i = 0; i < _positions.Length; i++)
            {
                var p = _useWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], m);
                if (i == 0) box = new Bounds(p, Vector3.Zero);
                else box.Encapsulate(p);
            }
            box.Expand(MathF.Max(_startWidth, _endWidth));
            return box;
        }
    }

    internal override bool HasContent => _positions.Length >= 2;

    /// <summary>The points in world space, for drawing.</summary>
    internal Vector3[] WorldPositions()
    {
        var points = (Vector3[])_positions.Clone();
        if (_useWorldSpace) return points;
        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < points.Length; i++) points[i] = Vector3.Transform(points[i], m);
        return points;
    }
}
