using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// How much room a cell needs: a fixed size from its template, or one measured from its own rect or from the
/// bounds of its children. Measured changes above <see cref="CellSizeEpsilon"/> are reported; callbacks may give
/// a size per datum.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class CellSizeComponent : Component, ICellSize
{
    /// <summary>Only changes larger than this are reported.</summary>
    public const float CellSizeEpsilon = 1.0f;

    public bool isFixSize = true;
    public bool isRefeed;
    public bool OnlyParent = true;
    [ReadOnlyInSpector] public float _Height;
    [ReadOnlyInSpector] public float _Widht;
    public float _FixHeight;
    public float _FixWidht;

    /// <summary>Called with (true for the height, the value written) when a written size differs from the measured one by more than <see cref="CellSizeEpsilon"/>.</summary>
    public Action<bool, float>? OnDataCellChanged;

    /// <summary>Per-datum height: (expanding, datum, current height) → height.</summary>
    public Func<bool, object?, float, float>? onDynamicCellHeight;

    /// <summary>Per-datum width: (expanding, datum, current width) → width.</summary>
    public Func<bool, object?, float, float>? onDynamicCellWidth;

    /// <summary>Called with this component when it is enabled or disabled.</summary>
    public Action<CellSizeComponent>? onCellVisableChanged;

    /// <summary>The fixed width when <see cref="isFixSize"/>, else the measured one; writing floors it, ignores values below 1 and sets both.</summary>
    public float Width
    {
        get => isFixSize ? _FixWidht : _Widht;
        set => Write(false, value);
    }

    /// <summary>As <see cref="Width"/>, for the height.</summary>
    public float Height
    {
        get => isFixSize ? _FixHeight : _Height;
        set => Write(true, value);
    }

    public void SetManualHeight(float height) => Height = height;

    public void SetManualWidth(float width) => Width = width;

    /// <summary>Measures: nothing for a complete fixed size; the own rect when fixed or <see cref="OnlyParent"/>; else the children's bounds.</summary>
    public virtual void CalculateSize()
    {
        if (isFixSize && _FixHeight > 0 && _FixWidht > 0) return;
        if (Transform is RectTransform rect && (isFixSize || OnlyParent))
        {
            var r = rect.Rect;
            Height = r.Height;
            Width = r.Width;
            return;
        }
        var bounds = RectTransformUtility.CalculateRelativeRectTransformBounds(Transform);
        Height = bounds.Extents.Y * 2;
        Width = bounds.Extents.X * 2;
    }

    /// <summary>The size to lay <paramref name="data"/> out with: the read size, then the per-datum callbacks (height first).</summary>
    public virtual void GetOverWriteCellWidthAndHeight(bool isExpanding, object? data, out float width, out float height)
    {
        width = Width;
        height = Height;
        if (onDynamicCellHeight is not null) height = onDynamicCellHeight(isExpanding, data, height);
        if (onDynamicCellWidth is not null) width = onDynamicCellWidth(isExpanding, data, width);
    }

    /// <summary>Measures again after a table inside the cell refreshed.</summary>
    public void OnTableViewRefresh(TableViewPro table) => CalculateSize();

    /// <summary>The rect's size delta; nothing without a rect transform.</summary>
    public void SetTransformSize(Vector2 size)
    {
        if (Transform is RectTransform rect) rect.SizeDelta = size;
    }

    public void SetAutoLayoutCurDataSize(Vector2 curDataSize) => SetTransformSize(curDataSize);

    /// <summary>Tables inside the cell make it measure again after each of their refreshes.</summary>
    protected override void OnWake()
    {
        foreach (var table in SceneObject.GetComponentsInChildren<TableViewPro>(true)) table.OnRefreshDone += OnTableViewRefresh;
    }

    protected override void OnEnable() => onCellVisableChanged?.Invoke(this);

    protected override void OnDisable() => onCellVisableChanged?.Invoke(this);

    private void Write(bool isHigh, float value)
    {
        var n = EngineMath.ToIntNative(MathF.Floor(value));
        if (n < 1) return;
        var measured = isHigh ? _Height : _Widht;
        if (isHigh)
        {
            _Height = n;
            _FixHeight = n;
        }
        else
        {
            _Widht = n;
            _FixWidht = n;
        }
        if (MathF.Abs(measured - value) > CellSizeEpsilon) OnDataCellChanged?.Invoke(isHigh, value);
    }
}
