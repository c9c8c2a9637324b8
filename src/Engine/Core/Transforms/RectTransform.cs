using System.Numerics;

namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rect), a pivot (fraction of
/// its own rect), an anchored position (pivot relative to the anchor point) and a size delta (size beyond the anchors).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    // The rect as last worked out, good while nothing any rect is worked out from changed since (a version of all of them).
    [NoReset("a version that only needs to move on: a reset would let an old rect pass again")]
    private static long s_rectsVersion = 1;
    private long _rectVersion;
    private Rect _rect;

    // Every setter marks the transform changed: its place, and its children's, follow from these values; those a
    // rect is worked out from also make every rect be worked out again.
    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; RectInputChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; RectInputChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; RectInputChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; RectInputChanged(); } }

    /// <summary>Something rects are worked out from changed somewhere (anchors, pivot, size, a parent): each works its own out again at its next ask.</summary>
    internal static void RectsChanged() => Interlocked.Increment(ref s_rectsVersion);

    private void RectInputChanged()
    {
        RectsChanged();
        MarkChanged();
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _z = value.Z;
            MarkChanged();
        }
    }

    /// <summary>Lower-left corner relative to the anchors.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            RectInputChanged();
        }
    }

    /// <summary>Upper-right corner relative to the anchors.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            RectInputChanged();
        }
    }

    /// <summary>The parent's rect in the parent's local space; empty when the parent is not a rect transform.</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>This rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var version = Volatile.Read(ref s_rectsVersion);
            if (_rectVersion == version) return _rect;
            var parentSize = ParentRect.Size;
            var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            _rect = new Rect(-_pivot * size, size);
            _rectVersion = version;
            return _rect;
        }
    }

    /// <summary>The anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            return parent.Position + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        }
    }

    public override Vector3 LocalPosition
    {
        get => new(AnchorReference + _anchoredPosition, _z);
        set
        {
            var anchored = new Vector2(value.X, value.Y) - AnchorReference;
            // Setting where it stands already is no move (a follower that sets its place every frame).
            var moved = anchored != _anchoredPosition || value.Z != _z;
            _anchoredPosition = anchored;
            _z = value.Z;
            if (moved) MarkChanged();
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 })
        {
            EngineLog.OwnError("GetLocalCorners needs an array of 4 corners.");
            return;
        }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 })
        {
            EngineLog.OwnError("GetWorldCorners needs an array of 4 corners.");
            return;
        }
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    internal override void CopyPoseFrom(Transform source)
    {
        base.CopyPoseFrom(source);
        if (source is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _anchoredPosition = r._anchoredPosition;
        _sizeDelta = r._sizeDelta;
        _z = r._z;
        RectsChanged();
    }
}
