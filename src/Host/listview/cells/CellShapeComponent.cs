using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// A diagonal line across a cell: its first child is stretched along the cell's diagonal from one of the four
/// corners, and shortened when its thickness would take it out of the cell. Corner, thickness and cell size may
/// come per datum as shape data.
/// </summary>
/// <remarks>Main thread only. A cell of height 0 has no diagonal to follow: its line is left as it is.</remarks>
public class CellShapeComponent : Component
{
    public enum CellShapeType
    {
        None = 0,
        Line = 1,
    }

    public enum rotateAngleOption
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>A cell's shape: the corner the line runs from, its thickness and the cell size.</summary>
    public class BaseShapeData
    {
        public rotateAngleOption rotateAngle;
        public float lineHeight;
        public Vector2 size;
    }

    public CellShapeType shapeType;

    [NonSerialized] public BaseShapeData? _data;

    public rotateAngleOption rotateAngle;
    public float lineHeight;
    public Vector2 recPos;
    public Vector2 recSize;
    public float diagonalLength;
    public float adjustedLength;
    public float angleA;
    [NonSerialized] public RectTransform? cacheRectTrans;
    [NonSerialized] public RectTransform? childLineRectTrans;
    [NonSerialized] public Vector3[] imageCorners = new Vector3[4];

    /// <summary>Shape data become the cell's size, corner and thickness and the line is laid out; anything else clears the data and leaves the line.</summary>
    public void FeedData(object? data)
    {
        if (data is not BaseShapeData shape)
        {
            _data = null;
            return;
        }
        _data = shape;
        if (OwnRect is { } rect) rect.SizeDelta = shape.size;
        rotateAngle = shape.rotateAngle;
        lineHeight = shape.lineHeight;
        updateRect();
    }

    /// <summary>A new record of this cell's corner, thickness and current size.</summary>
    public BaseShapeData GetShapeData() => new()
    {
        rotateAngle = rotateAngle,
        lineHeight = lineHeight,
        size = OwnRect is { } rect ? rect.SizeDelta : Vector2.Zero,
    };

    // The cached rect, or the own one before wake-up (a placeholder of a layout hidden before it woke).
    private RectTransform? OwnRect => cacheRectTrans.IsAlive() ? cacheRectTrans : Transform as RectTransform;

    /// <summary>The first child, when it is a rect transform, is the line.</summary>
    public void SetChildLineRect()
    {
        childLineRectTrans = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
    }

    /// <summary>Lays the line along the diagonal from the chosen corner; nothing without a line, and nothing more for a cell of height 0.</summary>
    public void updateRect()
    {
        if (!childLineRectTrans.IsAlive() || !cacheRectTrans.IsAlive()) return;
        var position = Transform.Position;
        recPos = new Vector2(position.X, position.Y);
        recSize = cacheRectTrans.SizeDelta;
        float w = recSize.X, h = recSize.Y;
        if (h == 0) return;
        diagonalLength = MathF.Sqrt(w * w + h * h);
        childLineRectTrans.SizeDelta = new Vector2(diagonalLength, lineHeight);
        var b = diagonalLength / 2;
        angleA = MathF.Acos((2 * b * b - w * w) / (2 * b * b)) * EngineMath.Rad2Deg;
        float? z = rotateAngle switch
        {
            rotateAngleOption.UpperLeft => 270 + angleA / 2,
            rotateAngleOption.UpperRight => 270 - angleA / 2,
            rotateAngleOption.LowerLeft => 90 - angleA / 2,
            rotateAngleOption.LowerRight => 90 + angleA / 2,
            _ => null,
        };
        if (z is { } degrees) childLineRectTrans.Rotation = EngineMath.EulerToQuaternion(0, 0, degrees);
        AdjustLine();
    }

    /// <summary>Shortens the line when one of its corners lies outside the cell.</summary>
    public void AdjustLine()
    {
        if (!childLineRectTrans.IsAlive()) return;
        if (IsInsideRange()) return;
        adjustedLength = GetAdjustedLength();
        childLineRectTrans.SizeDelta = new Vector2(adjustedLength, lineHeight);
    }

    /// <summary>Every corner of the line, in the cell's space, lies inside the cell's rect.</summary>
    public bool IsInsideRange()
    {
        if (!childLineRectTrans.IsAlive()) return true;
        childLineRectTrans.GetWorldCorners(imageCorners);
        for (var i = 0; i < 4; i++)
        {
            imageCorners[i] = Transform.InverseTransformPoint(imageCorners[i]);
            if (!IsInsideRect(imageCorners[i])) return false;
        }
        return true;
    }

    /// <summary>The point's x and y lie in the cell's rect: minimum edges included, maximum edges excluded.</summary>
    public bool IsInsideRect(Vector3 p)
    {
        if (!cacheRectTrans.IsAlive()) return false;
        var r = cacheRectTrans.Rect;
        return p.X >= r.XMin && p.X < r.XMax && p.Y >= r.YMin && p.Y < r.YMax;
    }

    /// <summary>The diagonal shortened so that the line's thickness stays inside the cell.</summary>
    public float GetAdjustedLength() => diagonalLength - lineHeight / HalfAngleTan();

    public bool IsHeightFitIn() => lineHeight <= HalfAngleTan() * diagonalLength * 0.5f;

    protected override void OnWake()
    {
        cacheRectTrans = Transform as RectTransform;
        SetChildLineRect();
        if (childLineRectTrans.IsAlive()) updateRect();
    }

    private float HalfAngleTan() => MathF.Tan((180 - angleA) / 2 * EngineMath.Deg2Rad);
}
