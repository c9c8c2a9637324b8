using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

// Looping display, the pools' pre-fill in quiet frames and pointer routing to enclosing scroll views.
public partial class TableViewPro
{
    /// <summary>
    /// Busy while the data changed, the content scrolls or moves by program, a layout animation runs, or there are
    /// no data.
    /// </summary>
    protected bool IsTableViewProBusy()
        => _isUpdateBusy || IsTableDataDirty || _isScrollMoving || _isInManualFocusMoving || IsLayoutAnimating() || DataSrc.GetDataCount() == 0;

    /// <summary>Looping is wanted, the table is a list and its content is longer than the view on the scroll axis.</summary>
    protected bool IsCurCanLoopData()
    {
        if (!_isLoopData) return false;
        var type = viewType;
        if (type == TableViewType.Horizontal) return CalculteContentSize().X > _curViewRect.Width;
        if (type == TableViewType.Vertical) return CalculteContentSize().Y > _curViewRect.Height;
        return false;
    }

    /// <summary>The long content of a looping table: the view's extent plus <see cref="maxContentSize"/> on the scroll axis.</summary>
    protected Vector2 CalculteLoopContentSize()
    {
        var size = CalculteContentSize();
        if (IsHorizontalType()) size.X = _curViewRect.Width + maxContentSize;
        else if (IsVerticalType()) size.Y = _curViewRect.Height + maxContentSize;
        return size;
    }

    /// <summary>The middle of the long content on the scroll axis, signed by the direction the data run.</summary>
    protected Vector2 GetDefaultStartCellPosInContentSpace()
    {
        var half = maxContentSize / 2;
        if (IsHorizontalType()) return new Vector2(arrangeType == TableViewArrangeType.LeftToRight ? half : -half, 0);
        if (IsVerticalType()) return new Vector2(0, arrangeType == TableViewArrangeType.BottomToTop ? half : -half);
        return Vector2.Zero;
    }

    /// <summary>The content left the long content's range: the next step rebuilds around the view.</summary>
    protected bool ShouldReSetPosition()
    {
        var p = ScrollContent.GetAnchoredPos();
        var type = viewType;
        if ((arrangeType == TableViewArrangeType.LeftToRight || type == TableViewType.HorizontalGird) && (p.X > 0 || p.X < -maxContentSize)) return true;
        if (arrangeType == TableViewArrangeType.RightToLeft && (p.X < 0 || p.X > maxContentSize)) return true;
        if ((arrangeType == TableViewArrangeType.TopToBottom || type == TableViewType.VerticalGrid) && (p.Y < 0 || p.Y > maxContentSize)) return true;
        return arrangeType == TableViewArrangeType.BottomToTop && (p.Y > 0 || p.Y < -maxContentSize);
    }

    /// <summary>
    /// In a quiet late frame each template's pool grows by half of what it lacks of <see cref="PoolTemplateCount"/>
    /// (at least one); nothing when that is -1.
    /// </summary>
    protected void PrefillPools()
    {
        if (PoolTemplateCount == -1) return;
        ClearUpdateBusy();
        if (IsTableViewProBusy()) return;
        foreach (var template in cellTemplate)
        {
            if (!template.IsAlive()) continue;
            var missing = Math.Max(0, PoolTemplateCount - template.AllPoolObj());
            if (missing < 1) continue;
            for (var i = Math.Max(missing / 2, 1); i > 0; i--) template.InternalCreate();
        }
    }

    /// <summary>Always handed to the ancestors' handlers.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
        => DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(eventData));

    /// <summary>
    /// A drag starts: a snap or programmatic move ends; a drag across the axes the back-end scrolls goes to the
    /// ancestors as well; <see cref="BeginDragAction"/> either way.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        Moves.BeginDrag();
        var d = eventData.Delta;
        var scroll = ScrollRect;
        routeToParent = (!scroll.horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!scroll.vertical && MathF.Abs(d.X) < MathF.Abs(d.Y));
        if (routeToParent) DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(eventData));
        BeginDragAction?.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (routeToParent) DoForParents<IDragHandler>(h => h.OnDrag(eventData));
        DragingAction?.Invoke();
    }

    /// <summary>The drag ends (a slow release may start a snap); a routed drag ends at the ancestors too.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        _isDraging = false;
        if (routeToParent) DoForParents<IEndDragHandler>(h => h.OnEndDrag(eventData));
        routeToParent = false;
        EndDragAction?.Invoke();
    }

    /// <summary><see cref="OnClick"/> for a click that does not end a drag.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!eventData.Dragging) OnClick?.Invoke();
    }
}
