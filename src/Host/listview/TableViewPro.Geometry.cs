using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

// Set-up and geometry: back-end and data source, anchors and pivots, the view rectangle, content size, the three
// coordinate spaces, content layers, spawning and measured sizes.
public partial class TableViewPro
{
    public const string AnchorName = "p_anchor_pos";
    public const string TempChildName = "temp_child";
    public const string ContentLayerPrefix = "content_layer_";
    public const string CellAdaptorName = "cell_adaptor_cell";

    /// <summary>The scroll back-end, chosen on first use, with its content side.</summary>
    public IScrollRect ScrollRect
    {
        get
        {
            if (_scrollRect is null)
            {
                _scrollRect = IScrollRectCreator.Create(this, arrangeType, mapStart);
                _scrollContentRTran = _scrollRect.GetContentTrans();
            }
            return _scrollRect;
        }
    }

    /// <summary>The back-end's content side.</summary>
    internal IScrollRectContent ScrollContent
    {
        get
        {
            _ = ScrollRect;
            return _scrollContentRTran!;
        }
    }

    /// <summary>The moving content's transform; null when the back-end has none.</summary>
    internal Transform? ContentTransform => ScrollContent.transform;

    /// <summary>The data source for the view type, made on first use; its changes mark the table dirty.</summary>
    public ITableViewProDataScr DataSrc
    {
        get
        {
            if (_dataSrc is null)
            {
                _dataSrcViewType = viewType;
                _dataSrc = ITableViewProDataScr.GetDataScr(_dataSrcViewType, OnContentDataChange);
            }
            return _dataSrc;
        }
    }

    // Creation fixes the view type the data source is made for.
    private void FixDataSrcViewType() => _dataSrcViewType = viewType;

    // The view type changed: the data move to a source of the new type.
    private void ChangeDataSrcViewType(TableViewType type)
    {
        _dataSrc = ITableViewProDataScr.ChangeDataScr(type, DataSrc, _curViewRect, spacing, coverSpacing, OnContentDataChange);
        _dataSrcViewType = type;
    }

    // Outside play a released table makes its data source anew.
    private void DropDataSrc() => _dataSrc = null;

    public int DataCount => DataSrc.GetDataCount();

    public int CellCount => _shownCellList.Count;

    /// <summary>The placeholder cell template "cell_adaptor_cell" under the pool object, made once per run (again when it was destroyed).</summary>
    public static SceneObject CellAdaptorTemplate
    {
        get
        {
            if (_cellAdaptorTemplate.IsAlive()) return _cellAdaptorTemplate;
            var template = new SceneObject(CellAdaptorName, typeof(RectTransform));
            template.SetActive(false);
            var size = template.AddComponent<CellSizeComponent>();
            size.isFixSize = true;
            size.OnlyParent = true;
            template.AddComponent<TableViewProCellAdaptor>();
            template.Transform.SetParent(ObjectPool.instance.Transform, false);
            ObjectPool.CreatePool(template, 0);
            _cellAdaptorTemplate = template;
            return template;
        }
    }

    private static void ForgetCellAdaptorTemplate() => _cellAdaptorTemplate = null;

    /// <summary>Takes the arrangement and gives the content, the anchor and the cell templates its pivot and anchors.</summary>
    public void ApplyCurArrangeType(TableViewArrangeType arrange)
    {
        arrangeType = arrange;
        AdjustContentAnchor();
        AdjustTargetAnchor();
        AdjustTemplateCell();
    }

    public void AdjustContentAnchor() => AdjustRectTransform(ContentTransform as RectTransform);

    /// <summary>The anchor takes the arrangement's pivot and anchors and stays where its start corner was.</summary>
    public void AdjustTargetAnchor()
    {
        if (_anchoredTrans is not RectTransform anchor || !anchor.IsAlive()) return;
        var corner = GetCornerPos(anchor);
        AdjustPivot(anchor);
        AdjustAnchor(anchor);
        anchor.Position = new Vector3(corner.X, corner.Y, 0);
    }

    public void AdjustTemplateCell()
    {
        foreach (var template in cellTemplate)
        {
            if (template.IsAlive()) AdjustRectTransform(template.Transform as RectTransform);
        }
    }

    protected void AdjustRectTransform(RectTransform? rect)
    {
        AdjustPivot(rect);
        AdjustAnchor(rect);
    }

    /// <summary>The arrangement's start corner as pivot, the rect kept in place; an arrangement without one gives (0, 1).</summary>
    public void AdjustPivot(RectTransform? rtf)
    {
        if (!rtf.IsAlive()) return;
        rtf.SetPivot(ArrangementPoint() ?? new Vector2(0, 1));
    }

    /// <summary>Both anchors at the arrangement's start corner; an arrangement without one leaves them.</summary>
    public void AdjustAnchor(RectTransform? rtf)
    {
        if (!rtf.IsAlive() || ArrangementPoint() is not { } point) return;
        rtf.AnchorMin = point;
        rtf.AnchorMax = point;
    }

    // Where the layout starts, as a point of the unit square; null for an arrangement that names none.
    private Vector2? ArrangementPoint() => arrangeType switch
    {
        TableViewArrangeType.TopToBottom or TableViewArrangeType.LeftToRight => new Vector2(0, 1),
        TableViewArrangeType.BottomToTop => new Vector2(0, 0),
        TableViewArrangeType.RightToLeft => new Vector2(1, 1),
        TableViewArrangeType.Map => mapStart switch
        {
            MapStartCorner.TopRight => new Vector2(1, 1),
            MapStartCorner.BottomLeft => new Vector2(0, 0),
            MapStartCorner.BottomRight => new Vector2(1, 0),
            _ => new Vector2(0, 1),
        },
        _ => null,
    };

    /// <summary>The world position of the rect's corner where the layout starts; (0, 0) for a map or an absent rect.</summary>
    public Vector2 GetCornerPos(RectTransform? rtf)
    {
        if (!rtf.IsAlive()) return Vector2.Zero;
        return arrangeType switch
        {
            TableViewArrangeType.TopToBottom or TableViewArrangeType.LeftToRight => rtf.UpperLeftCorner(true),
            TableViewArrangeType.BottomToTop => rtf.LowerLeftCorner(true),
            TableViewArrangeType.RightToLeft => rtf.UpperRightCorner(true),
            _ => Vector2.Zero,
        };
    }

    /// <summary>
    /// The view rectangle: the content's size when the layout companion asks for no viewport, the target of a
    /// running layout animation, else the back-end's.
    /// </summary>
    protected internal Rect _curViewRect
    {
        get
        {
            if (NoneViewportSize())
            {
                var content = DataSrc.GetContentSize();
                var view = ScrollRect.GetViewRect();
                return viewType switch
                {
                    TableViewType.HorizontalGird => new Rect(0, 0, content.X, view.Height),
                    TableViewType.VerticalGrid => new Rect(0, 0, view.Width, content.Y),
                    _ => new Rect(Vector2.Zero, content),
                };
            }
            if (LayoutAnim.HasTargetRect) return LayoutAnim.EndRect.rect;
            return ScrollRect.GetViewRect();
        }
    }

    private bool IsLayoutAnimating() => LayoutAnim.IsAnimating;

    // The view rect as it is now is the one last measured (a scale change is no size change).
    private void TakeViewRectAsMeasured() => _preViewRect = _curViewRect;

    // The arrangement and direction a layout animation turns to, without the anchoring of ApplyCurArrangeType.
    private void SetLayoutKind(TableViewArrangeType arrange, TableViewMoveDirection dir)
    {
        arrangeType = arrange;
        direction = dir;
    }

    /// <summary>The data source's content size; focusing every datum on an anchor lengthens the scroll axis so the last datum can reach it too.</summary>
    protected internal Vector2 CalculteContentSize()
    {
        var size = DataSrc.GetContentSize();
        var count = DataSrc.GetDataCount();
        if (focusType != TableFocusType.FocusEveryOne || !_anchoredTrans.IsAlive() || count == 0) return size;
        var view = _curViewRect;
        var last = DataSrc.GetDataSize(DataSrc.GetIndexData(count - 1)!);
        if (IsHorizontalType()) size.X += view.Width - last.X;
        else size.Y += view.Height - last.Y;
        return size;
    }

    private bool IsHorizontalType() => viewType is TableViewType.Horizontal or TableViewType.HorizontalGird;

    private bool IsVerticalType() => viewType is TableViewType.Vertical or TableViewType.VerticalGrid;

    /// <summary>The view measured again: anchor distances, full-size data, the data source's view and spacing, the viewport's screen corners.</summary>
    public void OnViewRectSizeChanged(bool isMaualViewChanged)
    {
        OnAnchoredTransChanged();
        var view = _curViewRect;
        _preViewRect = view;
        var source = DataSrc;
        if (IsCellFullSize())
        {
            var count = source.GetDataCount();
            for (var i = 0; i < count; i++)
            {
                var data = source.GetIndexData(i)!;
                var size = source.GetDataSize(data);
                source.SetDataSize(data, viewType == TableViewType.Vertical ? view.Width : size.X, viewType == TableViewType.Horizontal ? view.Height : size.Y,
                    false);
            }
        }
        source.SetViewRect(view);
        source.SetCellSpacing(GetSpacing(), coverSpacing);
        CalculateViewPortCenterScreenPos();
        _isSecondTimeSetViewRect = Time.FrameCount;
    }

    public void InitViewRectSize(bool isMaualViewChanged) => OnViewRectSizeChanged(isMaualViewChanged);

    /// <summary>The viewport's centre and corners in screen pixels (canvas back-end only); without a camera the screen point of a world point is its x and y.</summary>
    protected void CalculateViewPortCenterScreenPos()
    {
        if (ScrollRect.scrollType != ScrollRectType.CANVAS || ScrollRect.viewport is not RectTransform viewport) return;
        viewport.GetWorldCorners(rectTransformCorners);
        viewPortCenterScreenPos = ConverWorldPosToScreenPos((rectTransformCorners[0] + rectTransformCorners[2]) * 0.5f);
        for (var i = 0; i < 4; i++) rectTransformCorners[i] = ConverWorldPosToScreenPos(rectTransformCorners[i]);
    }

    /// <summary>A world point in screen pixels through the back-end's camera (its x and y without one); zero for back-ends other than the canvas one.</summary>
    protected Vector3 ConverWorldPosToScreenPos(Vector3 wPos)
    {
        if (ScrollRect.scrollType != ScrollRectType.CANVAS) return Vector3.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(ScrollRect.GetCamera(), wPos);
        return new Vector3(screen.X, screen.Y, 0);
    }

    /// <summary>Looks the anchor "p_anchor_pos" up under the viewport again; whether there is one.</summary>
    public bool HasAnchoredTrans()
    {
        _anchoredTrans = ScrollRect.viewport?.Find(AnchorName);
        return _anchoredTrans.IsAlive();
    }

    /// <summary>The anchor's anchored position in the back-end's convention.</summary>
    protected Vector2 GetAnchoredTrans()
    {
        if (!_anchoredTrans.IsAlive()) return Vector2.Zero;
        return CalculatePosHelper.GetAnchoredPos(ScrollRect.scrollType, arrangeType, _anchoredTrans, Vector2.Zero, ScrollRect.GetViewRect().Size);
    }

    /// <summary>The anchor moved: its distances to the view's edges, and with <see cref="TableFocusType.FocusEveryOne"/> the data offset.</summary>
    protected void OnAnchoredTransChanged()
    {
        if (!_anchoredTrans.IsAlive()) return;
        var p = GetAnchoredTrans();
        if (Vector2.DistanceSquared(p, _anchoredPos.preAnchoredPos) < 1e-10f) return;
        var a = MathF.Abs(p.Y);
        var b = MathF.Abs(p.X);
        var view = _curViewRect;
        var anchor = _anchoredPos;
        switch (viewType, arrangeType)
        {
            case (TableViewType.Horizontal, TableViewArrangeType.LeftToRight):
            case (TableViewType.HorizontalGird, TableViewArrangeType.TopToBottom):
            case (TableViewType.Vertical, TableViewArrangeType.TopToBottom):
            case (TableViewType.VerticalGrid, TableViewArrangeType.LeftToRight):
                anchor.anchorToLeft = b;
                anchor.anchorToRight = view.Width - b;
                anchor.anchorToTop = a;
                anchor.anchorToBottom = view.Height - a;
                break;
            case (TableViewType.Horizontal, TableViewArrangeType.RightToLeft):
                anchor.anchorToRight = b;
                anchor.anchorToLeft = view.Width - b;
                anchor.anchorToTop = a;
                anchor.anchorToBottom = view.Height - a;
                break;
            case (TableViewType.Vertical, TableViewArrangeType.BottomToTop):
                anchor.anchorToBottom = a;
                anchor.anchorToTop = view.Height - a;
                anchor.anchorToLeft = b;
                anchor.anchorToRight = view.Width - b;
                break;
        }
        if (focusType == TableFocusType.FocusEveryOne) DataSrc.SetDataPosOffset(anchor.GetDataSrcOffSet(viewType, arrangeType));
        anchor.preAnchoredPos = p;
    }

    /// <summary>The data-space position of the view's origin for a content offset.</summary>
    public Vector2 ConvertContentPosToDataSrcPos(Vector2 contentPos)
    {
        var c = contentPos;
        var loop = _curIsCanLoop;
        float ax = MathF.Abs(c.X), ay = MathF.Abs(c.Y);
        return viewType switch
        {
            TableViewType.Horizontal when arrangeType == TableViewArrangeType.RightToLeft =>
                new Vector2(loop && c.X < 0 ? c.X : c.X < 0 ? 0 : ax, ay),
            TableViewType.Horizontal => new Vector2(loop && c.X > 0 ? -c.X : c.X > 0 ? 0 : ax, ay),
            TableViewType.Vertical when arrangeType == TableViewArrangeType.BottomToTop =>
                new Vector2(ax, loop && c.Y > 0 ? -c.Y : c.Y > 0 ? 0 : ay),
            TableViewType.Vertical => new Vector2(ax, loop && c.Y < 0 ? c.Y : c.Y < 0 ? 0 : ay),
            TableViewType.HorizontalGird => new Vector2(c.X > 0 ? 0 : ax, 0),
            TableViewType.VerticalGrid => new Vector2(ax, MathF.Max(c.Y, 0)),
            _ => mapStart switch
            {
                MapStartCorner.TopRight or MapStartCorner.BottomRight => new Vector2(c.X < 0 ? 0 : ax, ay),
                MapStartCorner.BottomLeft => new Vector2(ax, c.Y > 0 ? 0 : ay),
                _ => new Vector2(c.X > 0 ? 0 : ax, MathF.Max(c.Y, 0)),
            },
        };
    }

    /// <summary>A data-space position as a position inside the content.</summary>
    public Vector2 ConvertDataSrcPosToContentPos(Vector2 dataScrPos)
    {
        var d = dataScrPos;
        return viewType switch
        {
            TableViewType.Horizontal when arrangeType == TableViewArrangeType.RightToLeft => new Vector2(-d.X, d.Y),
            TableViewType.Horizontal => d,
            TableViewType.Vertical when arrangeType == TableViewArrangeType.BottomToTop => d,
            TableViewType.Map when mapStart == MapStartCorner.BottomLeft => d,
            TableViewType.Map when mapStart == MapStartCorner.TopRight => new Vector2(-d.X, d.Y),
            _ => new Vector2(d.X, -d.Y),
        };
    }

    /// <summary>The view rectangle in content space: placed at minus the content's position.</summary>
    protected Rect GetCurContentViewRange()
    {
        var view = _curViewRect;
        return new Rect(-ScrollContent.GetAnchoredPos(), view.Size);
    }

    /// <summary>The view rectangle in data space; a looping table follows its start cell rather than the content offset.</summary>
    protected Rect GetCurContentViewRangeInDataSrc(TableViewProCell? startCell)
    {
        var view = _curViewRect;
        Vector2 origin;
        if (_curIsCanLoop)
        {
            origin = startCell.IsAlive()
                ? GetPosInViewPortSpace(startCell) - ConvertDataSrcPosToContentPos(DataRectOf(startCell).Position)
                : Vector2.Zero;
        }
        else
        {
            origin = ScrollContent.GetAnchoredPos();
        }
        return new Rect(ConvertContentPosToDataSrcPos(origin), view.Size);
    }

    /// <summary>The auxiliary child "temp_child" of the viewport, made on first use (for the canvas back-end with the first template's anchors and pivot).</summary>
    protected Transform TempViewSubChild
    {
        get
        {
            if (_tempViewSubChild.IsAlive()) return _tempViewSubChild;
            SceneObject child;
            if (ScrollRect.scrollType == ScrollRectType.CANVAS)
            {
                child = new SceneObject(TempChildName, typeof(RectTransform));
                var rect = (RectTransform)child.Transform;
                if (FirstTemplate()?.Transform is RectTransform template)
                {
                    rect.AnchorMin = template.AnchorMin;
                    rect.AnchorMax = template.AnchorMax;
                    rect.Pivot = template.Pivot;
                }
            }
            else
            {
                child = new SceneObject(TempChildName);
            }
            child.Transform.SetParent(ScrollRect.viewport, false);
            child.Transform.LocalPosition = Vector3.Zero;
            _tempViewSubChild = child.Transform;
            return _tempViewSubChild;
        }
    }

    private SceneObject? FirstTemplate()
    {
        foreach (var t in cellTemplate)
        {
            if (t.IsAlive()) return t;
        }
        return null;
    }

    /// <summary>The cell's position relative to the viewport, in the back-end's convention.</summary>
    protected Vector2 GetPosInViewPortSpace(TableViewProCell cell)
    {
        var temp = TempViewSubChild;
        if (ScrollRect.scrollType == ScrollRectType.LEGACYUI) temp.SetParent(ScrollRect.viewport?.Parent, true);
        temp.Position = cell.Transform.Position;
        return CalculatePosHelper.GetAnchoredPos(ScrollRect.scrollType, arrangeType, temp, CellSizeOf(cell), ScrollRect.GetViewRect().Size);
    }

    private static Vector2 CellSizeOf(TableViewProCell cell) => new(cell.Size.Width, cell.Size.Height);

    /// <summary>The shown cell nearest the viewport's origin (the first of equals); null when none is shown.</summary>
    protected TableViewProCell? GetNearCellToViewPortStart()
    {
        TableViewProCell? best = null;
        var bestLength = float.MaxValue;
        foreach (var cell in _shownCellList)
        {
            if (!cell.IsAlive()) continue;
            var length = GetPosInViewPortSpace(cell).Length();
            if (best is not null && !(length < bestLength)) continue;
            best = cell;
            bestLength = length;
        }
        return best;
    }

    /// <summary>How far the content reaches past the view on each side, for the one-axis arrangements.</summary>
    public void GetContentAwayFromViewPort(out float toTop, out float toBottom, out float toLeft, out float toRight)
    {
        toTop = toBottom = toLeft = toRight = 0;
        var p = ScrollContent.GetAnchoredPos();
        var c = ScrollContent.GetRect().Size;
        var v = ScrollRect.GetViewRect().Size;
        float px = MathF.Abs(p.X), py = MathF.Abs(p.Y);
        switch (arrangeType)
        {
            case TableViewArrangeType.TopToBottom:
            case TableViewArrangeType.LeftToRight:
                (toTop, toBottom, toLeft, toRight) = (py, py + v.Y - c.Y, px, px + v.X - c.X);
                break;
            case TableViewArrangeType.BottomToTop:
                (toTop, toBottom, toLeft, toRight) = (py + v.Y - c.Y, py, px, px + v.X - c.X);
                break;
            case TableViewArrangeType.RightToLeft:
                (toTop, toBottom, toLeft, toRight) = (py, py + v.Y - c.Y, px + v.X - c.X, px);
                break;
        }
    }

    /// <summary>Whether the content reaches the view's far edge in the scroll direction; a map never does.</summary>
    public bool IsContentFullViewPort()
    {
        GetContentAwayFromViewPort(out var toTop, out var toBottom, out var toLeft, out var toRight);
        return (viewType, arrangeType) switch
        {
            (TableViewType.Horizontal, TableViewArrangeType.LeftToRight) or (TableViewType.HorizontalGird, TableViewArrangeType.TopToBottom) => toRight <= 0,
            (TableViewType.Horizontal, TableViewArrangeType.RightToLeft) => toLeft <= 0,
            (TableViewType.Vertical, TableViewArrangeType.TopToBottom) or (TableViewType.VerticalGrid, TableViewArrangeType.LeftToRight) => toBottom <= 0,
            (TableViewType.Vertical, TableViewArrangeType.BottomToTop) => toTop <= 0,
            _ => false,
        };
    }

    /// <summary>Whether one-axis lists stretch their data across the view.</summary>
    protected bool IsCellFullSize() => isFullCellSize && viewType is TableViewType.Vertical or TableViewType.Horizontal;

    /// <summary>
    /// The spacing between cells; with grid auto spacing the spare view across the grid is shared between its
    /// lines (a first template without extent leaves the spacing as it is).
    /// </summary>
    public Vector2 GetSpacing()
    {
        var result = spacing;
        if (!isGridAutoSpacing || viewType is not (TableViewType.HorizontalGird or TableViewType.VerticalGrid)) return result;
        var size = FirstTemplate()?.GetComponent<CellSizeComponent>();
        if (size is null) return result;
        var view = ScrollRect.GetViewRect();
        var horizontal = viewType == TableViewType.HorizontalGird;
        var extent = horizontal ? view.Height : view.Width;
        var cell = horizontal ? size.Height : size.Width;
        if (!(cell > 0)) return result;
        var n = EngineMath.ToIntNative(MathF.Floor(extent / cell));
        if (n <= 1) return result;
        var gap = MathF.Floor((extent - n * cell) / (n - 1));
        if (horizontal) result.Y = gap;
        else result.X = gap;
        return result;
    }

    /// <summary>The layout companion's size control: data take the view's width or height (or a share of it along the list).</summary>
    protected void AdjustDataSize(bool controlWidth, bool constrolHeight)
    {
        var source = DataSrc;
        var n = source.GetDataCount();
        if (n == 0 || viewType is not (TableViewType.Vertical or TableViewType.Horizontal)) return;
        var view = ScrollRect.GetViewRect();
        for (var i = 0; i < n; i++)
        {
            var data = source.GetIndexData(i)!;
            var size = source.GetDataSize(data);
            if (viewType == TableViewType.Vertical)
            {
                if (controlWidth) size.X = view.Width;
                if (constrolHeight) size.Y = view.Height / n;
            }
            else
            {
                if (constrolHeight) size.Y = view.Height;
                if (controlWidth) size.X = view.Width / n;
            }
            source.SetDataSize(data, size.X, size.Y, false);
        }
    }

    /// <summary>The layout companion's forced expansion: spare view length along a list is spread into the spacing.</summary>
    protected void AdjustDataSpacing()
    {
        var source = DataSrc;
        var view = ScrollRect.GetViewRect();
        var content = source.GetContentSize();
        var count = source.GetDataCount();
        if (count == 0) return;
        if (viewType == TableViewType.Vertical && content.Y < view.Height) autoExpandSpacing = new Vector2(0, (view.Height - content.Y) / count);
        else if (viewType == TableViewType.Horizontal && content.X < view.Width) autoExpandSpacing = new Vector2((view.Width - content.X) / count, 0);
        else return;
        source.SetCellSpacing(GetSpacing() + autoExpandSpacing, coverSpacing);
    }

    /// <summary>Finds the layout companion on the table's object; whether there is one.</summary>
    protected bool CacheLayoutPro()
    {
        _cacheTableViewProLayout = SceneObject.GetComponent<TableViewProLayout>();
        return _cacheTableViewProLayout is not null;
    }

    protected bool HasLayoutPro() => _cacheTableViewProLayout.IsAlive();

    /// <summary>Whether the layout companion takes the view rectangle from the content instead of the viewport.</summary>
    public bool NoneViewportSize() => HasLayoutPro() && _cacheTableViewProLayout!.noneViewportSize;

    protected void EditorTableViewProLayout() => SceneObject.GetComponent<TableViewProLayout>()?.OnTableViewRefresh(this);

    protected bool IsTableLayoutGroup() => this is TableLayoutGroup;

    /// <summary>Clears the table, then keeps <paramref name="count"/> content layers (made anew unless exactly they exist).</summary>
    public void SetContentLayerCount(int count)
    {
        Clear(false, true, true);
        var keep = _contentLayerRoot is { } existing && existing.Length == count && _layerCount == count && existing.All(l => l.IsAlive());
        _layerCount = count;
        _perLayerPercent = 1f / count * 0.5f;
        if (keep) return;
        if (_contentLayerRoot is not null)
        {
            foreach (var layer in _contentLayerRoot)
            {
                if (layer.IsAlive()) EngineObject.Destroy(layer.SceneObject);
            }
        }
        _contentLayerRoot = new RectTransform?[Math.Max(0, count)];
        for (var i = 0; i < count; i++) AddOneLayer(i);
    }

    /// <summary>A layer "content_layer_" + index stretched over the content.</summary>
    protected RectTransform AddOneLayer(int index)
    {
        var obj = new SceneObject(ContentLayerPrefix + index.ToString(CultureInfo.InvariantCulture), typeof(RectTransform));
        obj.Layer = SceneObject.Layer;
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(ContentTransform, true);
        rect.LocalPosition = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.LocalRotation = Quaternion.Identity;
        if (_contentLayerRoot is not null && index < _contentLayerRoot.Length) _contentLayerRoot[index] = rect;
        return rect;
    }

    /// <summary>
    /// Where a datum's cell goes: its mapped layer; else, with layers, the layer for its place in the view (the
    /// ends low, the centre high); a layer that does not exist, or no layers, the content.
    /// </summary>
    protected internal Transform? GetDataContentLayerRoot(object? data, float startPercent)
    {
        var layer = data is null ? 0 : DataMapToContentLayer.GetDataToTemplateIndex(data, out var has) is var mapped && has && mapped != -1 ? mapped : -1;
        if (layer == -1)
        {
            if (!HasLayers()) return ContentTransform;
            var p = startPercent > 0.5f ? 1 - startPercent : startPercent;
            layer = 0;
            for (var k = 0; k < _layerCount; k++)
            {
                if (p - (k + 1) * _perLayerPercent > 0) continue;
                layer = k;
                break;
            }
        }
        return LayerAt(layer) ?? ContentTransform;
    }

    /// <summary>None without layers; the content for a negative number; the layer when it exists; none otherwise.</summary>
    public RectTransform? GetDataContentLayer(int layer)
    {
        if (!HasLayers()) return null;
        if (layer < 0) return ContentTransform as RectTransform;
        return LayerAt(layer);
    }

    private bool HasLayers() => _layerCount > 0 && _contentLayerRoot is { Length: > 0 };

    private RectTransform? LayerAt(int layer)
        => _contentLayerRoot is { } layers && layer >= 0 && layer < layers.Length && layers[layer].IsAlive() ? layers[layer] : null;

    /// <summary>
    /// A cell for <paramref name="data"/> from the template's pool, or the placeholder while the pool is empty and
    /// enter animations play (with placeholders on); the pool prefers a copy still showing the datum.
    /// </summary>
    protected static SceneObject SpawnTableViewCell(TableViewPro table, SceneObject template, Transform? parent, object? data, bool isPlayingAnim,
        bool isSetDefaultPosition)
    {
        if (table.isEnableCellAdaptor && Application.IsPlaying && isPlayingAnim && table.cellAnimType != AnimType.None && template.CountPooled() == 0)
        {
            var obj = CellAdaptorTemplate.SpawnTableViewCell(parent, data, isSetDefaultPosition);
            var size = data is null ? Vector2.Zero : table.DataSrc.GetDataSize(data);
            if (obj.GetComponent<CellSizeComponent>() is { } cellSize)
            {
                cellSize.SetManualWidth(size.X);
                cellSize.SetManualHeight(size.Y);
            }
            if (obj.GetComponent<TableViewProCellAdaptor>() is { } adaptor) adaptor.cacheTemplate = template;
            if (obj.Transform is RectTransform rect)
            {
                rect.SizeDelta = size;
                // Slots are measured from the arrangement's corner, as the templates' are.
                table.AdjustRectTransform(rect);
            }
            return obj;
        }
        return template.SpawnTableViewCell(parent, data, isSetDefaultPosition);
    }

    /// <summary>The real cell takes the placeholder's place in the shown cells; the placeholder is recycled.</summary>
    public void ReplaceCellAdaptor(TableViewProCell adaptorCell, TableViewProCell cell)
    {
        for (var i = 0; i < _shownCellList.Count; i++)
        {
            if (_shownCellList[i] != adaptorCell) continue;
            SetShownCell(i, cell);
            RecycleCell(adaptorCell);
        }
    }

    /// <summary>A shown cell measured itself: after the last report since the rebuild, measured sizes that differ go to the data and the cells are rebuilt.</summary>
    public void CellSizeUpdated()
    {
        if (!CountCellSizeReport() || _shownCellList.Count == 0) return;
        var source = DataSrc;
        var changed = false;
        foreach (var cell in _shownCellList)
        {
            if (!cell.IsAlive() || cell.__cellData is not { } data) continue;
            var measured = CellSizeOf(cell);
            if (measured == source.GetDataSize(data)) continue;
            source.SetDataSize(data, measured.X, measured.Y, false);
            changed = true;
        }
        if (changed) RefreshAllShownItem(false);
    }

    /// <summary>New per-datum maps for the template index and the content layer.</summary>
    public void SetEveryDataMapToTemplate()
    {
        SetDataMapToTemplate(new EveryDataMapToData<int>());
        SetDataMapToContentLayer(new EveryDataMapToData<int>());
    }

    /// <summary>Logs the data-space view and the datum's rectangle at error level, and whether they overlap.</summary>
    public void DebugTestInsertData(int index)
    {
        var view = GetCurContentViewRangeInDataSrc(GetNearCellToViewPortStart());
        var rect = DataSrc.DataRectAt(index);
        EngineLog.LogError("the view rect is " + TextForm.Of(view) + " data rect " + TextForm.Of(rect));
        if (view.Overlaps(rect)) EngineLog.LogError("the view and data inserted");
    }

    /// <summary>The data source's change callback: the table data are dirty.</summary>
    protected void OnContentDataChange()
    {
        IsTableDataDirty = true;
        OnContentDataDirty?.Invoke();
    }

    /// <summary>A shown cell's datum's rectangle, found from the cell's data index while that still holds it.</summary>
    internal Rect DataRectOf(TableViewProCell cell) => DataRectOf(cell.__cellData, cell.DataIndex);

    internal Rect DataRectOf(object? data, int hint)
    {
        if (data is null) return DataSrc.GetDataViewRect(data!);
        var index = DataSrc.IndexOfData(data, hint);
        return DataSrc.DataRectAt(index);
    }
}
